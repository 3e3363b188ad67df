using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Physics;

/// <summary>
/// A body that physics moves (dynamic) or that its transform moves (kinematic). The colliders on
/// its object and on children without a rigid body of their own are its shapes; the centre of mass
/// is their volume-weighted centre. Scene fields may change at any time and apply at the next step;
/// <see cref="IsKinematic"/> applies at once.
/// </summary>
/// <remarks>
/// Forces, torques and impulses are gathered and become velocity at the start of the next physics
/// step. A kinematic body is driven with the velocity that takes it to its transform in one step,
/// so it pushes dynamic bodies; it keeps that velocity when it turns dynamic (a resting one has none).
/// </remarks>
public sealed class Rigidbody : Component
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public RigidbodyConstraints constraints;

    /// <summary>Linear damping per second.</summary>
    public float drag;

    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;

    internal PhysicsWorld? World;
    internal PhysicsBody? Body;
    internal bool PendingBuild;

    // Gathered since the last step, in velocity terms except the impulses, which still need mass or inertia.
    internal Vector3 DeltaVelocity;
    internal Vector3 LinearImpulse;
    internal Vector3 DeltaAngularVelocity;
    internal Vector3 AngularImpulse;
    internal bool HasPendingMotion;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Switches between kinematic and dynamic at once; the pose stays where it is.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            World?.ApplySettings(this);
        }
    }

    /// <summary>Linear velocity in world space; writes to a kinematic body are ignored.</summary>
    public Vector3 Velocity
    {
        get => Body is { } b ? b.JitterBody.Velocity.ToNumerics() : _velocity;
        set => SetVelocity(_velocity = value, angular: false);
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? b.JitterBody.AngularVelocity.ToNumerics() : _angularVelocity;
        set => SetVelocity(_angularVelocity = value, angular: true);
    }

    /// <summary>The centre of mass in world space (the colliders' volume-weighted centre).</summary>
    public Vector3 WorldCenterOfMass => World is { } w ? w.WorldCenterOfMass(this) : Transform.Position;

    /// <summary>A dynamic body at rest that the solver has put to sleep.</summary>
    public bool IsSleeping => Body is { } b && !b.AppliedKinematic && !b.JitterBody.IsActive;

    public void WakeUp() => Body?.JitterBody.SetActivationState(true);

    /// <summary>
    /// Adds a force at the centre of mass. <see cref="ForceMode.Force"/> and
    /// <see cref="ForceMode.Acceleration"/> act over one physics step; the other two act at once.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Gather(ref LinearImpulse, ref DeltaVelocity, force, mode);

    /// <summary>Adds a torque (world space); the modes read as in <see cref="AddForce"/>.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => Gather(ref AngularImpulse, ref DeltaAngularVelocity, torque, mode);

    /// <summary>
    /// Gathers a push for the next step: forces and impulses as impulses (they still need mass or inertia), accelerations
    /// and velocity changes as velocity; the first two over one physics step.
    /// </summary>
    private void Gather(ref Vector3 impulse, ref Vector3 deltaVelocity, Vector3 amount, ForceMode mode)
    {
        var dt = Loop.Time.FixedDeltaTime;
        switch (mode)
        {
            case ForceMode.Force:
                impulse += amount * dt;
                break;
            case ForceMode.Acceleration:
                deltaVelocity += amount * dt;
                break;
            case ForceMode.Impulse:
                impulse += amount;
                break;
            default:
                deltaVelocity += amount;
                break;
        }

        HasPendingMotion = true;
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>, measured to the centre of mass:
    /// the push falls off linearly to nothing at <paramref name="explosionRadius"/> (0: no falloff, no
    /// limit). Its direction is taken from a centre lowered by <paramref name="upwardsModifier"/>, which
    /// lifts what it throws.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var com = WorldCenterOfMass;
        var distance = Vector3.Distance(com, explosionPosition);
        if (explosionRadius > 0f && distance >= explosionRadius)
        {
            return;
        }

        var falloff = explosionRadius > 0f ? 1f - (distance / explosionRadius) : 1f;
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = com - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * falloff), mode);
    }

    /// <summary>Moves the body's transform; a kinematic body gets there with the velocity that pushes what is in its way.</summary>
    public void MovePosition(Vector3 position) => Transform.Position = position;

    public void MoveRotation(Quaternion rotation) => Transform.Rotation = rotation;

    /// <summary>Hands a written velocity to a built dynamic body and wakes it; before the build it waits as the initial one.</summary>
    private void SetVelocity(Vector3 value, bool angular)
    {
        if (Body is not { AppliedKinematic: false } b)
        {
            return;
        }

        if (angular)
        {
            b.JitterBody.AngularVelocity = value.ToJitter();
        }
        else
        {
            b.JitterBody.Velocity = value.ToJitter();
        }

        b.JitterBody.SetActivationState(true);
    }

    internal Vector3 InitialVelocity => _velocity;

    internal Vector3 InitialAngularVelocity => _angularVelocity;

    internal void ClearPendingMotion()
    {
        DeltaVelocity = default;
        LinearImpulse = default;
        DeltaAngularVelocity = default;
        AngularImpulse = default;
        HasPendingMotion = false;
    }

    private protected override void OnBecameLive()
    {
        World ??= Scene.Physics;
        World.Register(this);
    }

    private protected override void OnStoppedLive() => World?.Unregister(this);
}
