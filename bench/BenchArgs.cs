namespace FormationRun.Bench;

/// <summary>What every benchmark reads from its command line and where it finds the game's content.</summary>
internal static class BenchArgs
{
    /// <summary>The value after <paramref name="name"/>, or null when the option is absent.</summary>
    public static string? Arg(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>The content folder (the one holding project.json) above the working folder, else above the program.</summary>
    public static string FindContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "project.json")))
                {
                    return candidate;
                }
            }
        }

        throw new DirectoryNotFoundException("content/project.json not found above the working folder or the program.");
    }
}
