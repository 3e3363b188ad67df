using System.Globalization;
using System.Runtime.InteropServices;
using FormationRun.Engine.Storage;

namespace FormationRun.App;

/// <summary>
/// The command line's paths, checked before anything runs: each names a regular file (or one that can be made) and
/// every refusal is an <see cref="ArgumentException"/> that names the option, the path and what is wrong with it.
/// A folder, a device, a FIFO or a socket is refused before it is opened, so nothing waits on it or reads it for ever.
/// </summary>
public static class PathOptions
{
    /// <summary>The largest input script read: far more than a player's presses for any level.</summary>
    public const long MaxInputFileBytes = 1024 * 1024;

    /// <summary>The largest scene file opened with --scene.</summary>
    public const long MaxSceneFileBytes = BoundedFile.DefaultMaxBytes;

    /// <summary>Checks every path option of a run.</summary>
    public static void Check(RunOptions o)
    {
        if (o.SceneFile is not null)
        {
            Input("--scene", o.SceneFile, MaxSceneFileBytes);
        }

        foreach (var file in o.InputFiles)
        {
            Input("--input-file", file, MaxInputFileBytes);
        }

        if (o.SettingsFile is not null)
        {
            Output("--settings", o.SettingsFile);
        }

        if (o.AnalyticsFile is not null)
        {
            Output("--analytics", o.AnalyticsFile);
        }

        if (o.TraceFile is not null)
        {
            Output("--trace", o.TraceFile);
        }

        if (o.RecordFile is not null)
        {
            Output("--record", o.RecordFile);
        }

        if (o.ContentFolder is not null)
        {
            Folder("--content", o.ContentFolder);
        }

        foreach (var (time, file) in o.Screenshots)
        {
            Output(string.Create(CultureInfo.InvariantCulture, $"--screenshot {time}:"), file);
        }
    }

    /// <summary>A file to read: it exists, is a regular file (or a link to one) and holds at most <paramref name="maxBytes"/>.</summary>
    public static void Input(string option, string path, long maxBytes)
    {
        Usable(option, path);
        var kind = KindOf(path);
        switch (kind)
        {
            case Kind.Missing:
                throw Bad(option, path, "no such file");
            case Kind.Regular:
                break;
            default:
                throw Bad(option, path, $"it is {Name(kind)}, not a regular file");
        }

        var length = new FileInfo(path).Length;
        if (length > maxBytes)
        {
            throw Bad(option, path, $"it is larger than {BoundedFile.Describe(maxBytes)}, the most a file read here may hold");
        }
    }

    /// <summary>A file to write: a regular file (or a link to one), or a new one in a folder that exists or can be made.</summary>
    public static void Output(string option, string path)
    {
        Usable(option, path);
        var kind = KindOf(path);
        if (kind == Kind.Regular)
        {
            return;
        }

        if (kind != Kind.Missing)
        {
            throw Bad(option, path, $"it is {Name(kind)}, not a regular file");
        }

        // The nearest folder above that exists must be a folder: a file there cannot hold the new one.
        for (var up = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(up); up = Path.GetDirectoryName(up))
        {
            var above = KindOf(up);
            if (above == Kind.Missing)
            {
                continue;
            }

            if (above != Kind.Folder)
            {
                throw Bad(option, path, $"{up} is {Name(above)}, not a folder");
            }

            return;
        }
    }

    /// <summary>A folder to read from.</summary>
    public static void Folder(string option, string path)
    {
        Usable(option, path);
        var kind = KindOf(path);
        if (kind == Kind.Missing)
        {
            throw Bad(option, path, "no such folder");
        }

        if (kind != Kind.Folder)
        {
            throw Bad(option, path, $"it is {Name(kind)}, not a folder");
        }
    }

    private static void Usable(string option, string path)
    {
        if (path.Length == 0 || string.IsNullOrWhiteSpace(path))
        {
            throw new ArgumentException($"{option}: the path is empty.");
        }

        if (path.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            throw new ArgumentException($"{option}: the path holds a character that no path may hold (a NUL).");
        }
    }

    private static ArgumentException Bad(string option, string path, string why)
    {
        var separator = option.EndsWith(':') ? string.Empty : " ";
        return new ArgumentException($"{option}{separator}{path}: {why}.");
    }

    private enum Kind
    {
        Missing,
        Regular,
        Folder,
        Fifo,
        CharDevice,
        BlockDevice,
        Socket,
        Other,
        Unreachable,
    }

    private static string Name(Kind kind) => kind switch
    {
        Kind.Regular => "a file",
        Kind.Folder => "a folder",
        Kind.Fifo => "a FIFO",
        Kind.CharDevice => "a character device",
        Kind.BlockDevice => "a block device",
        Kind.Socket => "a socket",
        Kind.Unreachable => "out of reach (no permission, or a path the system refuses)",
        _ => "a special file",
    };

    /// <summary>What the path names, links followed.</summary>
    private static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var mode = StatMode(path, out var errno);
            if (mode is { } m)
            {
                return (m & 0xF000) switch
                {
                    0x8000 => Kind.Regular,
                    0x4000 => Kind.Folder,
                    0x1000 => Kind.Fifo,
                    0x2000 => Kind.CharDevice,
                    0x6000 => Kind.BlockDevice,
                    0xC000 => Kind.Socket,
                    _ => Kind.Other,
                };
            }

            // ENOENT, and ENOTDIR (a file on the way) is "not there" too: the walk up names the file.
            if (errno is NoSuchEntry or NotAFolder)
            {
                return Kind.Missing;
            }

            if (errno is PermissionDenied)
            {
                return Kind.Unreachable;
            }

            if (errno is not null)
            {
                return Kind.Unreachable;
            }
        }

        return Directory.Exists(path) ? Kind.Folder : File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    private const int NoSuchEntry = 2;
    private const int PermissionDenied = 13;
    private const int NotAFolder = 20;
    private const int CurrentFolder = -100;
    private const uint StatxType = 0x1;

    /// <summary>The st_mode of the path (links followed), or null with the errno; errno null when statx cannot be called.</summary>
    private static int? StatMode(string path, out int? errno)
    {
        errno = null;

        // struct statx has one layout on every Linux architecture: stx_mode is the u16 at byte 28.
        var buffer = new byte[256];
        try
        {
            if (Statx(CurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return BitConverter.ToUInt16(buffer, 28);
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
