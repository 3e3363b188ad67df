/*
 * Loads the project file from the content folder, has the validator check the given files against
 * it and the session's registry, and turns the outcome into an exit code, with findings on stderr
 * and the all-sound line on stdout.
 */
using FormationRun.Engine.Serialization;

namespace FormationRun.App;

/// <summary>The validate subcommand: checks scene and prefab files without running them.</summary>
public static class Validation
{
    public static int Run(IReadOnlyList<string> files, string? contentFolder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            var contentRoot = ContentLocator.Find(contentFolder);
            var project = ProjectFile.Load(Path.Combine(contentRoot, ContentLocator.ProjectFileName));
            var errors = SceneValidator.Validate(files, GameSession.CreateRegistry(), project);
            foreach (var e in errors)
            {
                stderr.WriteLine($"{e.File}: {e.JsonPath}: {e.Message}");
            }

            if (errors.Count == 0)
            {
                stdout.WriteLine($"{files.Count} file(s) sound.");
                return Program.ExitOk;
            }

            return Program.ExitBadInput;
        }
        catch (Exception e) when (e is ArgumentException or SceneFileException or IOException)
        {
            // These exceptions come out as one message and the bad-input code, as findings do; any
            // other kind passes through to the caller.
            stderr.WriteLine(e.Message);
            return Program.ExitBadInput;
        }
    }
}
