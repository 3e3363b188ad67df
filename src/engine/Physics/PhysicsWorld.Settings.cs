using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Physics;

// A rigid body's scene settings (kinematic, gravity, mass, constraints, drag) as Jitter2 sees them.
public sealed partial class PhysicsWorld
{
    /// <summary>Hands the rigid body's scene settings to Jitter2 where they differ from what it has.</summary>
    internal void ApplySettings(Rigidbody rb)
    {
        if (_disposed || rb.Body is not { } b)
        {
            return;
        }

        var j = b.JitterBody;
        if (rb.isKinematic != b.AppliedKinematic)
        {
            b.AppliedKinematic = rb.isKinematic;
            j.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            if (!rb.isKinematic)
            {
                CapCarriedVelocity(j);
            }

            b.AppliedConstraints = (RigidbodyConstraints)(-1);

            // Re-read the transform next step: the kinematic target, or the pose a dynamic body starts from.
            b.SyncedVersion = int.MinValue;
        }

        if (rb.useGravity != b.AppliedGravity)
        {
            b.AppliedGravity = rb.useGravity;
            j.AffectedByGravity = rb.useGravity;
        }

        if (rb.mass != b.AppliedMass)
        {
            b.AppliedMass = rb.mass;
            SetMass(b, rb.mass);
        }

        var constraints = b.AppliedKinematic ? RigidbodyConstraints.None : rb.constraints;
        if (constraints != b.AppliedConstraints)
        {
            b.AppliedConstraints = constraints;
            j.AllowedMotion = ToAxes(constraints);
        }

        if (rb.drag != b.AppliedDrag || rb.angularDrag != b.AppliedAngularDrag)
        {
            b.AppliedDrag = rb.drag;
            b.AppliedAngularDrag = rb.angularDrag;
            j.Damping = (StepDamping(rb.drag), StepDamping(rb.angularDrag));
        }
    }

    /// <summary>
    /// Mass and inertia from the shapes. A body on a joint gets each principal inertia raised to at
    /// least mass × reach² (reach: how far its shapes extend from the centre of mass): slender bodies,
    /// a capsule on its long axis above all, otherwise turn so easily that a chain of them on locked
    /// hinges shakes itself apart at four substeps. Free bodies keep their true inertia.
    /// </summary>
    internal static void SetMass(PhysicsBody body, float mass)
    {
        var j = body.JitterBody;
        mass = SafeMass(mass);
        j.SetMassInertia(mass);
        if (body.Joints == 0 || body.Colliders.Count == 0 || !JSymmetricMatrix.Inverse(j.InverseInertia, out var inertia))
        {
            return;
        }

        var floor = mass * body.Reach * body.Reach;
        if (inertia.M11 >= floor && inertia.M22 >= floor && inertia.M33 >= floor)
        {
            return;
        }

        inertia.M11 = MathF.Max(inertia.M11, floor);
        inertia.M22 = MathF.Max(inertia.M22, floor);
        inertia.M33 = MathF.Max(inertia.M33, floor);
        j.SetMassInertia(inertia, mass);
    }

    /// <summary>
    /// A kinematic body is driven with the velocity that reaches its transform in one step, so one that
    /// was snapped a few units (a member put into its place in a formation) holds up to
    /// <see cref="TeleportDistance"/> / dt. Turning dynamic it keeps its velocity, but not more than
    /// <see cref="MaxCarriedSpeed"/>: a snap is not a throw.
    /// </summary>
    private static void CapCarriedVelocity(Jitter2.Dynamics.RigidBody j)
    {
        var v = j.Velocity;
        var speed = v.Length();
        if (speed > MaxCarriedSpeed)
        {
            j.Velocity = v * (MaxCarriedSpeed / speed);
        }
    }

    private float StepDamping(float perSecond)
    {
        var k = MathF.Max(perSecond, 0f) * _project.FixedDeltaTime;
        return Math.Clamp(k / (1f + k), 0f, 1f);
    }

    private static float SafeMass(float mass) => float.IsFinite(mass) && mass > 1e-6f ? mass : 1e-6f;

    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0)
        {
            axes &= ~MotionAxes.LinearX;
        }

        if ((c & RigidbodyConstraints.FreezePositionY) != 0)
        {
            axes &= ~MotionAxes.LinearY;
        }

        if ((c & RigidbodyConstraints.FreezePositionZ) != 0)
        {
            axes &= ~MotionAxes.LinearZ;
        }

        if ((c & RigidbodyConstraints.FreezeRotationX) != 0)
        {
            axes &= ~MotionAxes.AngularX;
        }

        if ((c & RigidbodyConstraints.FreezeRotationY) != 0)
        {
            axes &= ~MotionAxes.AngularY;
        }

        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0)
        {
            axes &= ~MotionAxes.AngularZ;
        }

        return axes;
    }
}
