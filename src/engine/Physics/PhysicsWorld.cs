using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Physics;

/// <summary>The rigid-body world of one scene. (Stub until the physics bridge lands.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    internal void Step(float dt)
    {
    }

    public void Dispose()
    {
    }
}

/// <summary>Base of the box, capsule and sphere colliders.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
}

/// <summary>A contact as a behaviour hears of it: the other object and the contact points.</summary>
public sealed class Collision
{
    public Collision(SceneObject other) => SceneObject = other;

    /// <summary>The other object of the contact.</summary>
    public SceneObject SceneObject { get; }
}
