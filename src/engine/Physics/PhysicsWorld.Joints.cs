using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace FormationRun.Engine.Physics;

// Hinge joints: built once both bodies are in the world, rebuilt when their settings or bodies change.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Compliance of the hinge's angle and limit. With Jitter2's default (1e-3) a column of eight
    /// on locked hinges bends by about 13 degrees while its base rocks ±6°; 3e-5 keeps it under 2;
    /// 3e-6 diverges. Stable for capsules too thanks to the inertia floor of jointed bodies (SetMass).
    /// </summary>
    internal const float AngleSoftness = 3e-5f;

    /// <summary>Compliance of the shared point (Jitter2's default for linear constraints).</summary>
    internal const float PointSoftness = 1e-5f;

    /// <summary>How fast a limit's error is corrected: twice Jitter2's default, so equal limits hold like a weld.</summary>
    internal const float LimitBias = 0.2f;

    private readonly List<HingeJoint> _joints = [];

    internal void Register(HingeJoint joint)
    {
        if (_disposed || _joints.Contains(joint))
        {
            return;
        }

        _joints.Add(joint);
    }

    internal void Unregister(HingeJoint joint)
    {
        if (_disposed)
        {
            return;
        }

        DestroyJoint(joint);
        _joints.Remove(joint);
    }

    /// <summary>Runs after the pose sync, so the bodies are where their transforms say when a joint captures them.</summary>
    private void PollJoints()
    {
        foreach (var joint in _joints)
        {
            var own = joint.SceneObject.GetComponent<Rigidbody>()?.Body;
            var connected = joint.connectedBody;
            var other = connected?.Body;
            if (own is null || (connected is not null && other is null) || other == own)
            {
                DestroyJoint(joint);
                continue;
            }

            var config = ConfigOf(joint, own, other);
            if (joint.Joint is not null)
            {
                if (config == joint.Applied)
                {
                    continue;
                }

                DestroyJoint(joint);
            }

            BuildJoint(joint, own, other);
        }
    }

    private static JointConfig ConfigOf(HingeJoint joint, PhysicsBody own, PhysicsBody? other) => new(
        own,
        own.ShapeVersion,
        other,
        other?.ShapeVersion ?? 0,
        joint.anchor,
        joint.axis,
        joint.autoConfigureConnectedAnchor,
        joint.autoConfigureConnectedAnchor ? default : joint.connectedAnchor,
        joint.useLimits,
        joint.useLimits ? joint.limits.min : 0f,
        joint.useLimits ? joint.limits.max : 0f,
        joint.enableCollision);

    private void BuildJoint(HingeJoint joint, PhysicsBody own, PhysicsBody? other)
    {
        SnapToTransform(own);
        if (other is not null)
        {
            SnapToTransform(other);
        }

        var t = joint.Transform;
        var worldAnchor = t.TransformPoint(joint.anchor);
        Vector3 worldConnected;
        if (joint.autoConfigureConnectedAnchor)
        {
            worldConnected = worldAnchor;
            joint.connectedAnchor = other is not null ? other.Transform.InverseTransformPoint(worldAnchor) : worldAnchor;
        }
        else
        {
            worldConnected = other is not null ? other.Transform.TransformPoint(joint.connectedAnchor) : joint.connectedAnchor;
        }

        var worldAxis = Vector3.Transform(joint.EffectiveAxis, t.Rotation);
        var limit = joint.useLimits ? AngularLimit.FromDegree(joint.limits.min, joint.limits.max) : AngularLimit.Full;
        var body1 = other?.JitterBody ?? _world.NullBody;
        var hinge = new JHingeJoint(_world, body1, own.JitterBody, worldAnchor.ToJitter(), worldAxis.ToJitter(), limit);

        // The constructor anchors both bodies at one point; the connected anchor may lie elsewhere.
        hinge.BallSocket.Anchor1 = worldConnected.ToJitter();
        hinge.BallSocket.Anchor2 = worldAnchor.ToJitter();
        hinge.BallSocket.Softness = PointSoftness;
        hinge.HingeAngle.Softness = AngleSoftness;
        hinge.HingeAngle.LimitSoftness = AngleSoftness;
        hinge.HingeAngle.LimitBias = LimitBias;

        joint.Joint = hinge;
        joint.Applied = ConfigOf(joint, own, other);
        CountJoint(own, +1);
        if (other is not null)
        {
            CountJoint(other, +1);
        }

        if (other is not null && !joint.enableCollision)
        {
            own.NoCollide.Add(other);
            other.NoCollide.Add(own);
            own.JitterBody.ClearContactCache();
        }

        own.JitterBody.SetActivationState(true);
        other?.JitterBody.SetActivationState(true);
    }

    /// <summary>Puts a body exactly where its transform is (a kinematic body may still be on its way).</summary>
    private static void SnapToTransform(PhysicsBody b)
    {
        b.PoseFromTransform(out var p, out var q);
        b.JitterBody.Position = p.ToJitter();
        b.JitterBody.Orientation = q.ToJitter();
        b.SyncedVersion = b.Transform.Version;
        b.TargetPosition = p;
        b.TargetRotation = q;
        if (b.AppliedKinematic && b.Rigidbody is not null)
        {
            b.JitterBody.Velocity = JVector.Zero;
            b.JitterBody.AngularVelocity = JVector.Zero;
        }
    }

    private void DestroyJoint(HingeJoint joint)
    {
        if (joint.Joint is not { } hinge)
        {
            return;
        }

        joint.Joint = null;
        var valid = true;
        foreach (var c in hinge.Constraints)
        {
            valid &= c.IsValid;
        }

        if (valid && !_disposed)
        {
            hinge.Remove();
        }

        var applied = joint.Applied;
        CountJoint(applied.Own, -1);
        CountJoint(applied.Connected, -1);
        if (applied.Own is { } own && applied.Connected is { } other && !applied.EnableCollision)
        {
            own.NoCollide.Remove(other);
            other.NoCollide.Remove(own);
        }

        Wake(applied.Own);
        Wake(applied.Connected);
    }

    /// <summary>The first joint on a body raises its inertia floor, the last one leaving drops it.</summary>
    private static void CountJoint(PhysicsBody? b, int change)
    {
        if (b is null)
        {
            return;
        }

        var before = b.Joints;
        b.Joints += change;
        if ((before == 0) != (b.Joints == 0) && !b.Removed && b.Rigidbody is { } rb)
        {
            SetMass(b, rb.mass);
        }
    }

    private static void Wake(PhysicsBody? b)
    {
        if (b is { Removed: false })
        {
            b.JitterBody.SetActivationState(true);
        }
    }

    private void RemoveJointsOf(PhysicsBody body)
    {
        foreach (var joint in _joints)
        {
            if (joint.Joint is not null && (joint.Applied.Own == body || joint.Applied.Connected == body))
            {
                DestroyJoint(joint);
            }
        }
    }
}
