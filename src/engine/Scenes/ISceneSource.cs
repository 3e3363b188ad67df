using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Scenes;

/// <summary>Builds scenes for the scene manager: from files in the build order, or in code for tests.</summary>
public interface ISceneSource
{
    /// <summary>Number of scenes in the build order.</summary>
    int SceneCount { get; }

    /// <summary>Builds (but does not start) the scene at <paramref name="buildIndex"/>; throws with a clear message on bad content.</summary>
    Scene Build(GameLoop loop, int buildIndex);
}
