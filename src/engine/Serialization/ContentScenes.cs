using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>The scenes of the build order in project.json, read from the content folder each time one loads.</summary>
public sealed class ContentScenes : ISceneSource
{
    /// <summary>Name of the project file in errors about the build order.</summary>
    public const string ProjectFileName = "project.json";

    public ContentScenes(ProjectSettings project, ComponentRegistry registry)
    {
        Project = project;
        Registry = registry;
    }

    public ProjectSettings Project { get; }

    public ComponentRegistry Registry { get; }

    public int SceneCount => Project.BuildOrder.Count;

    /// <exception cref="SceneFileException">No scene at that index, or its file is broken; nothing was built.</exception>
    public Scene Build(GameLoop loop, int buildIndex)
    {
        var n = Project.BuildOrder.Count;
        if (buildIndex < 0 || buildIndex >= n)
        {
            throw new SceneFileException([new SceneError(ProjectFileName, "$.buildOrder", n == 0
                ? $"no scene at build index {buildIndex}: the build order is empty"
                : $"no scene at build index {buildIndex}: the build order has {n} (0 to {n - 1})")]);
        }

        var rel = Project.BuildOrder[buildIndex];
        var fullPath = ContentPath.Resolve(Project.ContentRoot, rel, "scene", out var refused, out var missing);
        if (fullPath is null)
        {
            throw new SceneFileException([new SceneError(ProjectFileName, JsonPath.Index("$.buildOrder", buildIndex), missing
                ? $"scene file '{rel}' of build index {buildIndex} not found"
                : refused!)]);
        }

        return SceneFiles.Load(loop, fullPath, rel, Registry, Project, buildIndex);
    }
}
