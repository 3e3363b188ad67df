using System.Numerics;
using FormationRun.Engine.Scenes;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace FormationRun.Engine.Physics;

/// <summary>
/// Joins the <see cref="Rigidbody"/> on its object to <see cref="connectedBody"/> (none: to the
/// world) at a shared point, free to turn only about <see cref="axis"/>. Built at the next physics
/// step once both bodies are in the world, and rebuilt when its fields change; the joined bodies no
/// longer collide with each other (unless <see cref="enableCollision"/>).
/// </summary>
/// <remarks>
/// Angles count from the pose at which the joint was built. With <see cref="useLimits"/> the
/// default limits [0, 0] hold the bodies at that relative angle: a rigid link. A zero
/// <see cref="axis"/> (as some scenes set) falls back to the default axis, local X.
/// </remarks>
public sealed class HingeJoint : Component
{
    /// <summary>The other body; null joins this body to the world.</summary>
    public Rigidbody? connectedBody;

    /// <summary>The joint point in this object's local frame.</summary>
    public Vector3 anchor;

    /// <summary>The hinge axis in this object's local frame.</summary>
    public Vector3 axis = Vector3.UnitX;

    /// <summary>When set, <see cref="connectedAnchor"/> is computed at build time to keep the current pose.</summary>
    public bool autoConfigureConnectedAnchor = true;

    /// <summary>The joint point in the connected body's local frame (world space when there is none).</summary>
    public Vector3 connectedAnchor;

    public bool useLimits;

    /// <summary>Degrees, relative to the angle when the joint was built.</summary>
    public JointLimits limits;

    /// <summary>Lets the two joined bodies collide with each other.</summary>
    public bool enableCollision;

    internal PhysicsWorld? World;
    internal JHingeJoint? Joint;
    internal JointConfig Applied;

    /// <summary>The axis actually used: <see cref="axis"/>, or local X when that is zero.</summary>
    public Vector3 EffectiveAxis => axis.LengthSquared() > 1e-12f && float.IsFinite(axis.LengthSquared()) ? Vector3.Normalize(axis) : Vector3.UnitX;

    /// <summary>True while the joint acts in the world.</summary>
    public bool IsBuilt => Joint is not null;

    /// <summary>Current angle about the axis in degrees, 0 while not built.</summary>
    public float Angle => Joint is { } j ? (float)j.HingeAngle.Angle.Degree : 0f;

    private protected override void OnBecameLive()
    {
        World ??= Scene.Physics;
        World.Register(this);
    }

    private protected override void OnStoppedLive() => World?.Unregister(this);
}
