using System.Runtime.InteropServices;

namespace FormationRun.Engine.Storage;

/// <summary>
/// Replaces a file so that a crash at any moment leaves either the old or the new contents:
/// write a temp file in the same folder, flush it to disk, rename it over the target, flush the folder.
/// </summary>
internal static partial class AtomicFile
{
    public const string TempSuffix = ".tmp";

    /// <param name="beforeRename">Test hook: runs once the temp file is on disk, before the rename (a writer killed there leaves the old file).</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents, Action<string>? beforeRename = null)
    {
        // A link is written through: its target is replaced and the link stays.
        var full = Target(Path.GetFullPath(path));
        var folder = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(folder);
        if (Directory.Exists(full))
        {
            throw new IOException($"'{full}' is a folder, not a file");
        }

        var temp = full + TempSuffix;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }

            beforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write that failed leaves nothing behind (a kill still may; the next launch ignores that temp file).
            TryDelete(temp);
            throw;
        }

        FlushFolder(folder);
    }

    /// <summary>The file a path finally names: links (and links to links) followed; the path itself when it is no link.</summary>
    public static string Target(string full)
    {
        try
        {
            return File.ResolveLinkTarget(full, returnFinalTarget: true)?.FullName ?? full;
        }
        catch (IOException)
        {
            // A loop of links: left to fail where it is used.
            return full;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the next write replaces it.
        }
    }

    /// <summary>Makes the rename itself durable; best effort, and only where folders can be synced.</summary>
    private static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD())
        {
            return;
        }

        try
        {
            var fd = Open(folder, 0);
            if (fd < 0)
            {
                return;
            }

            _ = Fsync(fd);
            _ = Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No C library under that name here: the rename is still atomic, only less sure to survive a power cut.
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
