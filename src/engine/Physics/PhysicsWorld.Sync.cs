using System.Numerics;
using FormationRun.Engine.Scenes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Physics;

// Keeping bodies and transforms in step around the world step.
public sealed partial class PhysicsWorld
{
    private bool _warnedNonFinite;

    // The scene's layer epoch at the last poll. Every collider in the world had its object's layer then (or had its body
    // reshaped right after, which reads it), so while the epoch stays the same no layer needs reading.
    private int _layersPolled = int.MinValue;

    // Static bodies whose transforms moved since they were last synced (told by the transform, so statics are never polled
    // for it), and the statics that have started to move and are driven as kinematic bodies from then on, in creation order.
    private readonly List<PhysicsBody> _touchedStatics = [];
    private readonly List<PhysicsBody> _drivenStatics = [];

    /// <summary>The transform of one or more static colliders moved, or a parent of it did.</summary>
    internal void OnStaticMoved(Transform t)
    {
        if (_disposed)
        {
            return;
        }

        var comps = t.SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { Body: { Rigidbody: null, Touched: false } b } && b.Transform == t)
            {
                b.Touched = true;
                _touchedStatics.Add(b);
            }
        }
    }

    /// <summary>Scene fields and transforms may change at any time: pick up what changed since the last step.</summary>
    private void PollChanges()
    {
        var layersKnown = Scene.LayerEpoch == _layersPolled;
        foreach (var b in _bodies)
        {
            var rb = b.Rigidbody!;
            if (rb.isKinematic != b.AppliedKinematic || rb.useGravity != b.AppliedGravity || rb.mass != b.AppliedMass
                || (b.AppliedKinematic ? RigidbodyConstraints.None : rb.constraints) != b.AppliedConstraints
                || rb.drag != b.AppliedDrag || rb.angularDrag != b.AppliedAngularDrag)
            {
                ApplySettings(rb);
            }

            var colliders = b.Colliders;
            for (var i = 0; i < colliders.Count; i++)
            {
                var c = colliders[i];
                if (PollFields(c, b, layersKnown))
                {
                    PollPose(c, b);
                }
            }
        }

        // The scene fields of static colliders may change at any time too (their moves are told: see OnStaticMoved).
        // Most never do: the collider alone shows that nothing changed.
        var statics = _staticColliders;
        for (var i = 0; i < statics.Count; i++)
        {
            var c = statics[i];
            if (!c.Matches(c.AppliedGeometry) || c.isTrigger != c.AppliedTrigger || (!layersKnown && c.SceneObject.Layer != c.AppliedLayer))
            {
                PollFields(c, _statics[i], layersKnown);
            }
        }

        _layersPolled = Scene.LayerEpoch;

        foreach (var b in _touchedStatics)
        {
            if (!b.Removed && !b.ShapesDirty)
            {
                PollPose(b.Colliders[0], b);
            }
        }
    }

    /// <summary>The collider's shape fields, trigger flag and layer (unless no layer changed since the last poll); false when the body is to be reshaped anyway.</summary>
    private bool PollFields(Collider c, PhysicsBody body, bool layersKnown)
    {
        if (body.ShapesDirty)
        {
            return false;
        }

        if (!c.Matches(c.AppliedGeometry))
        {
            MarkShapesDirty(body);
            return false;
        }

        if (c.isTrigger != c.AppliedTrigger || (!layersKnown && c.SceneObject.Layer != c.AppliedLayer))
        {
            // The filter reads both live, but a contact cached from before would hold bodies up for a while.
            c.AppliedTrigger = c.isTrigger;
            c.AppliedLayer = c.SceneObject.Layer;
            body.JitterBody.ClearContactCache();
            body.JitterBody.SetActivationState(true);
            if (c.Shape is { } shape)
            {
                WakeAround(shape);
            }
        }

        return true;
    }

    /// <summary>The collider's scale, and its place inside its rigid body, after its transform moved.</summary>
    private void PollPose(Collider c, PhysicsBody body)
    {
        var t = c.Transform;
        var version = t.Version;
        if (version == c.SyncedVersion)
        {
            return;
        }

        c.SyncedVersion = version;
        if (Vector3.Abs(t.LossyScale) != c.AppliedScale)
        {
            MarkShapesDirty(body);
            return;
        }

        if (body.Rigidbody is null || t == body.Transform)
        {
            return;
        }

        // A child collider moved inside its body.
        var bt = body.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        var framePosition = Vector3.Transform(t.TransformPoint(c.AppliedGeometry.Center) - bt.Position, inv);
        c.AppliedGeometry.Resolve(c.AppliedScale, out _, out var axisRotation, out _);
        var frameRotation = Quaternion.Normalize(inv * t.Rotation * axisRotation);
        if (Vector3.DistanceSquared(framePosition, c.FramePosition) > 1e-10f || MathF.Abs(Quaternion.Dot(frameRotation, c.FrameRotation)) < 1f - 1e-7f)
        {
            MarkShapesDirty(body);
        }
    }

    private void MarkShapesDirty(PhysicsBody body)
    {
        body.ShapesDirty = true;
        _pending = true;
    }

    /// <summary>
    /// Before the world step: kinematic and moved static bodies get the velocity that takes them to
    /// their transform; dynamic bodies that something else moved are put there (keeping their
    /// velocity); gathered forces become velocity.
    /// </summary>
    private void SyncBeforeStep(float dt)
    {
        var invDt = 1f / dt;
        var gravityStep = _world.Gravity.Length() * dt;
        foreach (var b in _bodies)
        {
            var rb = b.Rigidbody!;
            var version = b.Transform.Version;
            if (b.AppliedKinematic)
            {
                if (version != b.SyncedVersion)
                {
                    b.PoseFromTransform(out b.TargetPosition, out b.TargetRotation);
                    b.SyncedVersion = version;
                }

                if (!b.IsResting(invDt))
                {
                    DriveKinematic(b, invDt);
                }

                if (b.JitterBody.EnableCcd)
                {
                    b.JitterBody.EnableCcd = false;
                }

                if (rb.HasPendingMotion)
                {
                    rb.ClearPendingMotion();
                }
            }
            else
            {
                if (version != b.SyncedVersion)
                {
                    Teleport(b);
                    b.SyncedVersion = version;
                }

                if (rb.HasPendingMotion)
                {
                    ApplyPendingMotion(rb, b);
                }

                // A sleeping body is not swept: only one that still has it switched on needs a look.
                if (b.JitterBody.IsActive || b.JitterBody.EnableCcd)
                {
                    UpdateCcd(b.JitterBody, gravityStep);
                }
            }

            b.WasActive = b.JitterBody.IsActive;
        }

        if (_touchedStatics.Count > 0)
        {
            // A static collider that a tween or a behaviour moves: driven like a kinematic body from now on, so it pushes.
            var kept = 0;
            for (var i = 0; i < _touchedStatics.Count; i++)
            {
                var b = _touchedStatics[i];
                if (b.Removed)
                {
                    b.Touched = false;
                    continue;
                }

                if (!b.Moving && !b.Driven && b.Transform.Version != b.SyncedVersion)
                {
                    b.Driven = true;
                    StartDriving(b);
                }

                // The collider's own check waits while its body is reshaped: it stays on the list until that is done.
                if (b.Colliders[0].SyncedVersion != b.Transform.Version)
                {
                    _touchedStatics[kept++] = b;
                }
                else
                {
                    b.Touched = false;
                }
            }

            _touchedStatics.RemoveRange(kept, _touchedStatics.Count - kept);
        }

        foreach (var b in _drivenStatics)
        {
            var version = b.Transform.Version;
            if (version != b.SyncedVersion)
            {
                b.PoseFromTransform(out b.TargetPosition, out b.TargetRotation);
                b.SyncedVersion = version;
                if (!b.Moving)
                {
                    b.Moving = true;
                    b.JitterBody.MotionType = MotionType.Kinematic;
                }
            }

            DriveKinematic(b, invDt);
        }
    }

    /// <summary>Joins the driven statics, in creation order (the order in which they are driven); it turns kinematic there.</summary>
    private void StartDriving(PhysicsBody b)
    {
        var at = _drivenStatics.Count;
        while (at > 0 && _drivenStatics[at - 1].Id > b.Id)
        {
            at--;
        }

        _drivenStatics.Insert(at, b);
    }

    /// <summary>
    /// A dynamic body that may cover more than a fraction of a collider in one step (a thrown member,
    /// a wheel falling under strong gravity) gets Jitter2's continuous collision: without it the
    /// overlap is found deep inside the floor, or past it, and the body drops through.
    /// </summary>
    private static void UpdateCcd(Jitter2.Dynamics.RigidBody j, float gravityStep)
    {
        var fast = j.IsActive && j.Velocity.Length() + gravityStep > CcdSpeed;
        if (fast != j.EnableCcd)
        {
            j.EnableCcd = fast;
        }
    }

    private static void Teleport(PhysicsBody b)
    {
        b.PoseFromTransform(out var p, out var q);
        var j = b.JitterBody;
        if (MathF.Abs(Quaternion.Dot(q, j.Orientation.ToNumerics())) < 1f - 1e-7f)
        {
            JitterPlacement.Place(j, p.ToJitter(), q.ToJitter());
        }
        else
        {
            j.Position = p.ToJitter();
        }
    }

    private static void DriveKinematic(PhysicsBody b, float invDt)
    {
        var j = b.JitterBody;
        var delta = b.TargetPosition - j.Position.ToNumerics();
        var turn = b.TargetRotation * Quaternion.Conjugate(j.Orientation.ToNumerics());
        if (turn.W < 0f)
        {
            turn = -turn;
        }

        var sinHalf = new Vector3(turn.X, turn.Y, turn.Z).Length();
        var angle = 2f * MathF.Atan2(sinHalf, turn.W);
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance || angle > 1f)
        {
            j.Position = b.TargetPosition.ToJitter();
            j.Orientation = b.TargetRotation.ToJitter();
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            return;
        }

        // Below these the body counts as arrived, so that a resting kinematic body can sleep.
        var velocity = delta.LengthSquared() > 1e-12f ? delta * invDt : Vector3.Zero;
        var angular = angle > 1e-6f ? new Vector3(turn.X, turn.Y, turn.Z) * (angle * invDt / sinHalf) : Vector3.Zero;
        j.Velocity = velocity.ToJitter();
        j.AngularVelocity = angular.ToJitter();
        if (velocity == Vector3.Zero && angular == Vector3.Zero)
        {
            b.MarkResting(invDt);
        }
    }

    private static void ApplyPendingMotion(Rigidbody rb, PhysicsBody b)
    {
        var j = b.JitterBody;
        var dv = rb.DeltaVelocity + (rb.LinearImpulse / SafeMass(rb.mass));
        var q = j.Orientation.ToNumerics();
        var localImpulse = Vector3.Transform(rb.AngularImpulse, Quaternion.Conjugate(q));
        var dw = rb.DeltaAngularVelocity + Vector3.Transform(Conversion.Multiply(j.InverseInertia, localImpulse), q);
        j.Velocity = (j.Velocity.ToNumerics() + dv).ToJitter();
        j.AngularVelocity = (j.AngularVelocity.ToNumerics() + dw).ToJitter();
        j.SetActivationState(true);
        rb.ClearPendingMotion();
    }

    /// <summary>After the world step: dynamic bodies that moved write their pose to their transforms, parents first.</summary>
    private void WriteBack()
    {
        foreach (var b in _bodies)
        {
            if (b.AppliedKinematic || !(b.WasActive || b.JitterBody.IsActive))
            {
                continue;
            }

            var j = b.JitterBody;
            if (!IsFinite(j))
            {
                Recover(b);
                continue;
            }

            var rotation = Quaternion.Normalize(j.Orientation.ToNumerics() * Quaternion.Conjugate(b.LocalRotation));
            var position = j.Position.ToNumerics() - Vector3.Transform(b.LocalOffset, rotation);
            b.Transform.SetPositionAndRotation(position, rotation);
            b.SyncedVersion = b.Transform.Version;
        }
    }

    private static bool IsFinite(Jitter2.Dynamics.RigidBody j) =>
        IsFinite(j.Position) && IsFinite(j.Velocity) && IsFinite(j.AngularVelocity)
        && float.IsFinite(j.Orientation.X) && float.IsFinite(j.Orientation.Y) && float.IsFinite(j.Orientation.Z) && float.IsFinite(j.Orientation.W);

    private static bool IsFinite(in JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Last line of defence: a body the solver left with a non-finite pose or velocity goes back to its
    /// transform (the last good pose) at rest, so a NaN never reaches the scene. Warns once per world.
    /// </summary>
    private void Recover(PhysicsBody b)
    {
        var j = b.JitterBody;
        b.PoseFromTransform(out var p, out var q);
        j.Position = p.ToJitter();
        j.Orientation = q.ToJitter();
        j.Velocity = JVector.Zero;
        j.AngularVelocity = JVector.Zero;
        j.ClearContactCache();
        b.SyncedVersion = b.Transform.Version;
        if (!_warnedNonFinite)
        {
            _warnedNonFinite = true;
            Scene.Loop.Log.Warning($"Physics: '{b.Transform.SceneObject.Name}' got a non-finite pose or velocity; put back at its last pose.");
        }
    }
}
