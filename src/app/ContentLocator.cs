using System.Reflection;

namespace FormationRun.App;

/// <summary>
/// Finds the game's content folder: the one given; else, in a player's build (published for a
/// platform), the content/ beside the program and nothing else; else content/ above the working
/// folder, then beside the program.
/// </summary>
public static class ContentLocator
{
    public const string ProjectFileName = "project.json";

    /// <summary>The assembly metadata a published build carries (see the app's project file).</summary>
    public const string StandaloneKey = "FormationRun.Standalone";

    /// <summary>True in a build published for a platform: its content travels beside the program.</summary>
    public static bool IsStandalone { get; } = typeof(ContentLocator).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .Any(static a => a.Key == StandaloneKey && a.Value == "true");

    public static string Find(string? given) =>
        Find(given, Directory.GetCurrentDirectory(), AppContext.BaseDirectory, IsStandalone);

    internal static string Find(string? given, string workingFolder, string programFolder, bool standalone)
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

        var beside = Path.Combine(programFolder, "content");
        if (standalone)
        {
            return File.Exists(Path.Combine(beside, ProjectFileName))
                ? beside
                : throw new ArgumentException($"The game's content folder is missing: no {ProjectFileName} in {beside} (unpack the whole archive, or pass --content DIR).");
        }

        for (var dir = new DirectoryInfo(workingFolder); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, ProjectFileName)))
            {
                return candidate;
            }
        }

        if (File.Exists(Path.Combine(beside, ProjectFileName)))
        {
            return beside;
        }

        throw new ArgumentException($"The game's content folder was not found (looked for content/{ProjectFileName} above the working folder and beside the program); pass --content DIR.");
    }
}
