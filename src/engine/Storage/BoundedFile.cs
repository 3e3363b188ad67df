using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace FormationRun.Engine.Storage;

/// <summary>
/// Reads files that someone else named (content, stored settings, command-line files) without
/// trusting them: regular files only (a folder, device, FIFO or socket is refused before a byte is
/// read, so nothing hangs), at most a given size, read through a bounded buffer. Every refusal is an
/// <see cref="IOException"/> whose message says what is wrong, never what is in the file
/// (<see cref="NotRegularFileException"/> for a folder, device, FIFO or socket).
/// </summary>
public static partial class BoundedFile
{
    /// <summary>The largest scene, prefab or command-line file read: 16 MB.</summary>
    public const long DefaultMaxBytes = 16L * 1024 * 1024;

    /// <summary>The bytes of the regular file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">Missing, not a regular file, larger than <paramref name="maxBytes"/>, or unreadable.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new IOException("the path contains a NUL character");
        }

        if (path.Length == 0)
        {
            throw new IOException("the path is empty");
        }

        if (Directory.Exists(path))
        {
            throw new NotRegularFileException("it is a folder, not a file");
        }

        try
        {
            using var stream = OpenRegular(path);
            return ReadBounded(stream, maxBytes);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <summary>The text (UTF-8, a leading byte-order mark dropped) of the regular file at <paramref name="path"/>.</summary>
    /// <exception cref="IOException">As <see cref="ReadAllBytes"/>.</exception>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        var span = bytes.AsSpan();
        if (span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>"16 MB", "1 KB": a limit as the errors name it.</summary>
    public static string Describe(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024 * 1024)} MB")
        : bytes >= 1024 && bytes % 1024 == 0 ? string.Create(CultureInfo.InvariantCulture, $"{bytes / 1024} KB")
        : string.Create(CultureInfo.InvariantCulture, $"{bytes} bytes");

    private static byte[] ReadBounded(FileStream stream, long maxBytes)
    {
        var tooLarge = $"it is larger than {Describe(maxBytes)}, the most a file read here may hold";
        if (stream.CanSeek && stream.Length > maxBytes)
        {
            throw new IOException(tooLarge);
        }

        // The length may be 0 or change under us; the buffer grows as bytes come, never past the cap.
        var buffer = new MemoryStream(stream.CanSeek ? (int)Math.Min(stream.Length, maxBytes) : 4096);
        var chunk = new byte[81920];
        while (true)
        {
            var n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length));
            if (n == 0)
            {
                break;
            }

            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes)
            {
                throw new IOException(tooLarge);
            }
        }

        return buffer.ToArray();
    }

    private static FileStream OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Elsewhere the size cap still bounds a device; only a FIFO could wait for its writer.
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }

        int fd;
        try
        {
            // Non-blocking, so that opening a FIFO returns at once instead of waiting for a writer.
            fd = Open(path, ReadOnly | NonBlock | CloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        }

        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            throw errno == NoSuchFile
                ? new FileNotFoundException("file not found", path)
                : new IOException(Marshal.GetPInvokeErrorMessage(errno));
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var kind = FileType(fd);
            if (kind is { } k && k != RegularFile)
            {
                throw new NotRegularFileException($"it is {KindName(k)}, not a regular file");
            }

            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The S_IFMT bits of an open file, or null when they cannot be asked for.</summary>
    private static int? FileType(int fd)
    {
        // struct statx has the same layout on every Linux architecture: stx_mode is the u16 at byte 28.
        var buffer = new byte[256];
        try
        {
            if (Statx(fd, string.Empty, EmptyPath, StatxType, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }

        return BitConverter.ToUInt16(buffer, 28) & TypeMask;
    }

    private static string KindName(int kind) => kind switch
    {
        0x1000 => "a FIFO",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    private const int ReadOnly = 0;
    private const int NonBlock = 0x800;
    private const int CloseOnExec = 0x80000;
    private const int NoSuchFile = 2;
    private const int EmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000;
    private const int RegularFile = 0x8000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, [Out] byte[] buffer);
}
