using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

/// <summary>A build order of scenes made in code: each index has a builder that fills a fresh scene.</summary>
internal sealed class TinySceneSource(params Action<Scene>[] builders) : ISceneSource
{
    public int SceneCount => builders.Length;

    public int Builds { get; private set; }

    public Scene Build(GameLoop loop, int buildIndex)
    {
        Builds++;
        var scene = loop.CreateScene($"scene{buildIndex}", buildIndex);
        builders[buildIndex](scene);
        return scene;
    }
}
