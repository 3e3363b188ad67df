namespace FormationRun.Engine.Serialization;

/// <summary>
/// Resolves the paths that content files name (prefabs, the build order's scenes) and keeps them
/// inside the content folder: "..", absolute paths and links that lead out are refused, so a
/// content file never makes the game read anything else on the machine.
/// </summary>
internal static class ContentPath
{
    private const int MaxLinkHops = 40;

    /// <summary>
    /// The real full path (links resolved) of <paramref name="rel"/> under <paramref name="contentRoot"/>, or null
    /// with <paramref name="error"/> set; <paramref name="missing"/> tells a file that is not there from a path that is refused.
    /// </summary>
    public static string? Resolve(string contentRoot, string rel, string what, out string? error, out bool missing)
    {
        missing = false;
        if (rel.Contains('\0', StringComparison.Ordinal))
        {
            error = $"{what} path \"{rel.Replace("\0", "\\0", StringComparison.Ordinal)}\" contains a NUL character";
            return null;
        }

        if (rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains('\\', StringComparison.Ordinal))
        {
            error = $"{what} path \"{rel}\" must be relative to the content folder, with '/' between folders";
            return null;
        }

        var root = Real(Path.GetFullPath(contentRoot)) ?? Path.GetFullPath(contentRoot);
        var lexical = Path.GetFullPath(Path.Combine(root, rel));
        if (!Inside(root, lexical))
        {
            error = $"{what} path \"{rel}\" leads outside the content folder";
            return null;
        }

        var real = Real(lexical);
        if (real is null)
        {
            missing = true;
            error = $"{what} file '{rel}' not found";
            return null;
        }

        if (!Inside(root, real))
        {
            error = $"{what} path \"{rel}\" leads outside the content folder (through a link)";
            return null;
        }

        error = null;
        return real;
    }

    /// <summary>The real full path of a file named on its own (the command line), for telling files apart; as given when it cannot be resolved.</summary>
    public static string Identity(string path)
    {
        var full = Path.GetFullPath(path);
        return Real(full) ?? full;
    }

    private static bool Inside(string root, string path) =>
        path.Length > root.Length && path.StartsWith(root, StringComparison.Ordinal) &&
        (root.EndsWith(Path.DirectorySeparatorChar) || path[root.Length] == Path.DirectorySeparatorChar);

    /// <summary>The path with every link along it resolved, or null when some part of it does not exist (or links loop).</summary>
    private static string? Real(string full)
    {
        var current = Path.GetPathRoot(full)!;
        var pending = new Stack<string>(Parts(full).Reverse());
        var hops = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Join(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++hops > MaxLinkHops)
                {
                    return null;
                }

                if (Path.IsPathRooted(target))
                {
                    current = Path.GetPathRoot(target)!;
                }

                foreach (var p in Parts(target).Reverse())
                {
                    pending.Push(p);
                }

                continue;
            }

            if (!info.Exists && !Directory.Exists(next))
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    private static IEnumerable<string> Parts(string path) =>
        path[Path.GetPathRoot(path)!.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
}
