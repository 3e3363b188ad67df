using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>Loads scene files into scenes of a loop: all or nothing.</summary>
public static class SceneFiles
{
    /// <summary>
    /// Builds (but does not start) the scene in <paramref name="path"/>, e.g. a test course outside
    /// the build order. Prefab paths are relative to the loop's content root; component types come
    /// from the loop's <see cref="ContentScenes"/> registry, or the engine's alone when it has none.
    /// </summary>
    /// <exception cref="SceneFileException">The file or a prefab it uses is broken; nothing was built.</exception>
    public static Scene Load(GameLoop loop, string path, int buildIndex = -1) =>
        Load(loop, path, (loop.SceneSource as ContentScenes)?.Registry ?? ComponentRegistry.Engine, buildIndex);

    /// <inheritdoc cref="Load(GameLoop, string, int)"/>
    public static Scene Load(GameLoop loop, string path, ComponentRegistry registry, int buildIndex = -1) =>
        Load(loop, path, path, registry, loop.Project, buildIndex);

    internal static Scene Load(GameLoop loop, string fullPath, string file, ComponentRegistry registry, ProjectSettings project, int buildIndex)
    {
        var errors = new ErrorList();
        using var reader = new SceneReader(registry, project, errors);
        var content = Read(reader, fullPath, file, errors);
        errors.ThrowIfAny();
        var scene = SceneBuilder.Build(loop, content!.Name, buildIndex, content.Roots, out var built);
        LiveLevel.Remember(loop, scene, fullPath, file, content.Roots, built);
        return scene;
    }

    /// <summary>Reads and checks a scene file; null when it cannot be read at all (the errors say why).</summary>
    internal static SceneContent? Read(SceneReader reader, string fullPath, string file, ErrorList errors)
    {
        if (!File.Exists(fullPath))
        {
            errors.Add(file, JsonPath.Root, "file not found");
            return null;
        }

        if (!reader.TryParse(fullPath, file, out var root))
        {
            return null;
        }

        var content = reader.ReadScene(root, file);
        if (content is not null)
        {
            new FieldChecker(content.Roots, errors).Check();
            new RunChecker(errors, file, reader.Project).Check(content.Roots);
        }

        return content;
    }
}
