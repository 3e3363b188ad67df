using System.Numerics;
using FormationRun.Engine.Scenes;
using Jitter2.Collision.Shapes;

namespace FormationRun.Engine.Physics;

/// <summary>
/// Base of the box, capsule and sphere colliders. A collider belongs to the nearest live
/// <see cref="Rigidbody"/> on its object or above it; without one it is static. A disabled collider
/// takes no part: it is passed through and gets no events, and overlaps it was in end silently.
/// The object's lossy scale scales the shape.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and is never pushed, nor pushes.</summary>
    public bool isTrigger;

    internal PhysicsWorld? World;

    private PhysicsBody? _body;

    /// <summary>The body whose shape this collider is, while it is in the world.</summary>
    internal PhysicsBody? Body
    {
        get => _body;
        set
        {
            _body = value;

            // Which rigid body's object hears this collider's events may have changed with it.
            World?.CollidersRebound();
        }
    }

    internal RigidBodyShape? Shape;

    /// <summary>The shape it had on its rigid body before it left; taken up again when it comes back, so toggling a collider makes no garbage.</summary>
    internal ColliderOffsetShape? SpareShape;

    /// <summary>Creation order in its world; orders pairs and events.</summary>
    internal int Id;

    internal bool PendingBind;

    /// <summary>Geometry and scale that the current shape was made from.</summary>
    internal ColliderGeometry AppliedGeometry;

    internal Vector3 AppliedScale;

    /// <summary>Trigger flag and layer at the last step: a change drops the contacts they now forbid.</summary>
    internal bool AppliedTrigger;

    internal int AppliedLayer;

    /// <summary>The transform version at which the pose inside the body was last measured.</summary>
    internal int SyncedVersion;

    /// <summary>Centre and rotation of the shape in the frame of its body's object (rotated, unscaled metres).</summary>
    internal Vector3 FramePosition;

    internal Quaternion FrameRotation = Quaternion.Identity;

    internal float Volume;

    /// <summary>Half the shape's longest extent.</summary>
    internal float Radius;

    /// <summary>Same as <see cref="isTrigger"/>; may change at any time.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>The rigid body this collider belongs to, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => Body is not null ? Body.Rigidbody : PhysicsWorld.FindOwner(this);

    internal bool InWorld => Body is not null;

    internal abstract ColliderGeometry Geometry { get; }

    /// <summary>Whether the scene fields still describe <paramref name="applied"/> (checked every step, so kept cheap).</summary>
    internal abstract bool Matches(in ColliderGeometry applied);

    private protected override void OnBecameLive()
    {
        World ??= Scene.Physics;
        World.Register(this);
    }

    private protected override void OnStoppedLive() => World?.Unregister(this);
}
