namespace FormationRun.App;

/// <summary>Finds the game's content folder: the one given, else content/ above the working folder, else beside the program.</summary>
public static class ContentLocator
{
    public const string ProjectFileName = "project.json";

    public static string Find(string? given)
    {
        if (given is not null)
        {
            var full = Path.GetFullPath(given);
            if (!File.Exists(Path.Combine(full, ProjectFileName)))
            {
                throw new ArgumentException($"--content {given}: no {ProjectFileName} in that folder.");
            }

            return full;
        }

        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ProjectFileName)))
            {
                return candidate;
            }
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, ProjectFileName)))
        {
            return beside;
        }

        throw new ArgumentException($"The game's content folder was not found (looked for content/{ProjectFileName} above the working folder and beside the program); pass --content DIR.");
    }
}
