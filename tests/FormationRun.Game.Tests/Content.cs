/*
 * Finds the repository's content folder and gives tests its settings and scenes, so they run on
 * the real files; the folder and the registry are worked out once, while project settings and
 * scene sources are made anew on each call.
 */
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.Game.Tests;

/// <summary>The repository's content folder: the real build order, scenes and prefabs.</summary>
internal static class Content
{
    public static string Root { get; } = Find();

    public static ComponentRegistry Registry { get; } = ComponentRegistry.Create(GameComponents.Assembly);

    public static ProjectSettings Project() => ProjectFile.Load(Path.Combine(Root, "project.json"));

    public static ContentScenes Scenes(ProjectSettings project) => new(project, Registry);

    private static string Find()
    {
        // Walks up from the test binaries until a folder holds FormationRun.slnx, so the depth of
        // the build output does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FormationRun.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException($"No FormationRun.slnx above {AppContext.BaseDirectory}.");
    }
}
