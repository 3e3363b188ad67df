using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tweening;

/// <summary>The tweens of one scene, updated once per frame after the routines. (Stub.)</summary>
public sealed class TweenRunner
{
    internal TweenRunner(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Update(float dt)
    {
    }

    internal void DropRemoved()
    {
    }

    internal void Clear()
    {
    }
}
