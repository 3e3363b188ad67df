/*
 * Finds the repository's content folder by walking up from the test binaries, once, as the type
 * initializes, and loads the showcase scene from it. Load builds a new loop and scene on each
 * call, so callers share just the folder path, and it leaves opening the scene and drawing frames
 * to them.
 */
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Game;

namespace FormationRun.Render.Tests;

/// <summary>The repository's content folder and its showcase scene, loaded into a fresh loop.</summary>
public static class Showcase
{
    public static string Content { get; } = FindContent();

    public static string ScenePath => Path.Combine(Content, "scenes", "showcase.scene.json");

    public static (GameLoop Loop, Scene Scene) Load(long seed = 3)
    {
        var project = ProjectFile.Load(Path.Combine(Content, "project.json"));
        var loop = new GameLoop(new GameLoopOptions { Seed = seed, Project = project, RethrowExceptions = true });
        var scene = SceneFiles.Load(loop, ScenePath, ComponentRegistry.Create(GameComponents.Assembly));
        return (loop, scene);
    }

    private static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // A content folder that holds project.json but has no src folder beside it is passed
            // over, and the climb goes on.
            if (File.Exists(Path.Combine(candidate, "project.json")) && Directory.Exists(Path.Combine(dir.FullName, "src")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's content folder was not found above the test binaries.");
    }
}
