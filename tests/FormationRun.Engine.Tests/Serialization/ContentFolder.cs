using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.Engine.Tests.Serialization;

/// <summary>A throwaway content folder of small files written by the test; its project knows a few layer names.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "formationrun-serial-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Project = new ProjectSettings { ContentRoot = Root };
        Project.LayerNames[7] = "Ground";
        Project.LayerNames[11] = "TeamBody";
    }

    public static ComponentRegistry Registry { get; } = new([], [typeof(KitchenSink), typeof(Tally), typeof(NeedsChild)]);

    public string Root { get; }

    public ProjectSettings Project { get; }

    /// <summary>Writes <paramref name="json"/> to <paramref name="rel"/> (single quotes stand for double quotes) and returns its full path.</summary>
    public string Write(string rel, string json)
    {
        var path = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, json.Replace('\'', '"'));
        return path;
    }

    public GameLoop NewLoop(ISceneSource? scenes = null) =>
        new(new GameLoopOptions { Project = Project, Scenes = scenes, RethrowExceptions = true });

    /// <summary>Loads the scene file <paramref name="rel"/> with the test registry.</summary>
    public Scene Load(GameLoop loop, string rel) => SceneFiles.Load(loop, Path.Combine(Root, rel), Registry);

    /// <summary>The errors of loading <paramref name="rel"/> as build index 0, so errors name it as written; fails when it loads.</summary>
    public IReadOnlyList<SceneError> Errors(string rel)
    {
        Project.BuildOrder.Clear();
        Project.BuildOrder.Add(rel);
        var scenes = new ContentScenes(Project, Registry);
        return Assert.Throws<SceneFileException>(() => scenes.Build(NewLoop(scenes), 0)).Errors;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
