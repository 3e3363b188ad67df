/*
 * Turns collider settings and transforms into Jitter2 shapes, and keeps shapes, body pose and mass
 * in agreement when any of them changes. Measure runs first, because it stores on the collider the
 * kind, volume, radius and frame pose that the later steps read. RefreshShapes serves rigid
 * bodies, whose offset shapes are placed around a shared centre of mass. RefreshStatic serves a
 * body with a single collider, where the body itself takes the collider's pose.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Physics;

// Colliders as Jitter2 shapes: measured in their body's frame, made once, then resized and moved in place.
public sealed partial class PhysicsWorld
{
    /// <summary>Measures every collider of a rigid body again, moves the centre of mass and reshapes in place.</summary>
    private void RefreshShapes(PhysicsBody body)
    {
        body.ShapesDirty = false;
        var j = body.JitterBody;
        var t = body.Transform;
        var p = t.Position;
        var inv = Quaternion.Conjugate(t.Rotation);
        var sum = Vector3.Zero;
        var volume = 0f;
        foreach (var c in body.Colliders)
        {
            Measure(c, p, inv, out var dims);
            if (c.Shape is ColliderOffsetShape existing)
            {
                Resize(existing.OriginalShape, dims);
            }
            else if (c.SpareShape is { RigidBody: null } spare && KindOf(spare.OriginalShape) == c.AppliedGeometry.Kind)
            {
                // A spare is reused only while no body holds it and its kind still matches, since
                // Resize changes dimensions but not the type of shape.
                Resize(spare.OriginalShape, dims);
                c.Shape = spare;
                j.AddShape(spare, MassInertiaUpdateMode.Preserve);
                ShapesAdded++;
            }
            else
            {
                // The zero offset is provisional: the centre of mass is known only after the whole
                // loop, and the next loop places each shape. Mass is likewise preserved here and
                // set once by SetMass.
                var shape = new ColliderOffsetShape(c, CreateShape(c.AppliedGeometry.Kind, dims), JVector.Zero, JMatrix.Identity);
                c.Shape = shape;
                j.AddShape(shape, MassInertiaUpdateMode.Preserve);
                ShapesAdded++;
            }

            // Weighted by volume: volumes 1 and 3 at x = 0 and x = 4 give a centre at x = 12 / 4 =
            // 3.
            sum += c.FramePosition * c.Volume;
            volume += c.Volume;
        }

        var centre = volume > 0f ? sum / volume : Vector3.Zero;
        if (Vector3.DistanceSquared(centre, body.LocalOffset) > 1e-12f || body.ShapeVersion == 0)
        {
            // Jitter2 keeps joint anchors relative to the body's origin: joints on it re-anchor.
            body.LocalOffset = centre;
            body.ShapeVersion++;
        }

        foreach (var c in body.Colliders)
        {
            var shape = (ColliderOffsetShape)c.Shape!;
            shape.Translation = (c.FramePosition - body.LocalOffset).ToJitter();
            shape.Transformation = c.FrameRotation.ToJitterMatrix();
        }

        // Must come after LocalOffset is settled and before SetMass, which squares Reach for the
        // inertia floor of jointed bodies.
        body.Reach = 0f;
        foreach (var c in body.Colliders)
        {
            body.Reach = MathF.Max(body.Reach, (c.FramePosition - body.LocalOffset).Length() + c.Radius);
        }

        SetMass(body, body.Rigidbody!.mass);
        body.AppliedMass = body.Rigidbody.mass;

        // Re-placing the body also drops cached contact points that no longer fit the shapes.
        body.PoseFromTransform(out var bp, out var bq);
        j.Position = bp.ToJitter();
        j.Orientation = bq.ToJitter();
        body.TargetPosition = bp;
        body.TargetRotation = bq;
        // Marks this transform version as handled, so SyncBeforeStep doesn't take the pose just
        // set for an outside move.
        body.SyncedVersion = t.Version;
        j.SetActivationState(true);
        foreach (var c in body.Colliders)
        {
            WakeAround(c.Shape!);
        }
    }

    /// <summary>
    /// The shape has no offset of its own: the collider's frame pose goes into LocalOffset and
    /// LocalRotation, which must be set before the body's pose is computed.
    /// </summary>
    private void RefreshStatic(PhysicsBody body)
    {
        body.ShapesDirty = false;
        var c = body.Colliders[0];
        var t = c.Transform;
        Measure(c, t.Position, Quaternion.Conjugate(t.Rotation), out var dims);
        // Woken before the resize for neighbours at the old place, and again at the end for those
        // at the new one.
        WakeAround(c.Shape!);
        Resize(c.Shape!, dims);
        body.LocalOffset = c.FramePosition;
        body.LocalRotation = c.FrameRotation;
        body.PoseFromTransform(out var p, out var q);
        body.JitterBody.Position = p.ToJitter();
        body.JitterBody.Orientation = q.ToJitter();
        body.TargetPosition = p;
        body.TargetRotation = q;
        body.SyncedVersion = t.Version;
        WakeAround(c.Shape!);
    }

    /// <summary>Reads the collider's geometry and its pose in the frame of the body's object (origin <paramref name="origin"/>, inverse rotation <paramref name="inverse"/>).</summary>
    private static void Measure(Collider c, Vector3 origin, Quaternion inverse, out Vector3 dims)
    {
        var t = c.Transform;
        var g = c.Geometry;
        // Mirrored objects have negative scale; dimensions need its size only. PollPose compares
        // against the same absolute value.
        var scale = Vector3.Abs(t.LossyScale);
        g.Resolve(scale, out dims, out var axisRotation, out var volume);
        c.AppliedGeometry = g;
        c.AppliedScale = scale;
        c.AppliedTrigger = c.isTrigger;
        c.AppliedLayer = c.SceneObject.Layer;
        c.Volume = volume;
        // A box of 2 × 4 × 6 gives 3, a capsule of radius 0.5 and length 2 gives 1.5.
        c.Radius = g.Kind switch
        {
            ColliderKind.Box => MathF.Max(dims.X, MathF.Max(dims.Y, dims.Z)) * 0.5f,
            ColliderKind.Sphere => dims.X,
            _ => dims.X + (dims.Y * 0.5f),
        };
        // With the body unrotated at x = 10, a collider centre at x = 12 becomes x = 2.
        c.FramePosition = Vector3.Transform(t.TransformPoint(g.Center) - origin, inverse);
        c.FrameRotation = Quaternion.Normalize(inverse * t.Rotation * axisRotation);
        c.SyncedVersion = t.Version;
    }

    private static RigidBodyShape CreateShape(ColliderKind kind, Vector3 dims) => kind switch
    {
        ColliderKind.Box => new BoxShape(dims.ToJitter()),
        ColliderKind.Sphere => new SphereShape(dims.X),
        _ => new CapsuleShape(dims.X, dims.Y),
    };

    private static ColliderKind KindOf(RigidBodyShape shape) => shape switch
    {
        BoxShape => ColliderKind.Box,
        SphereShape => ColliderKind.Sphere,
        _ => ColliderKind.Capsule,
    };

    /// <summary>
    /// Reads the kind from AppliedGeometry, so Measure has to run first.
    /// </summary>
    private static RigidBodyShape CreateStaticShape(Collider c, Vector3 dims) => c.AppliedGeometry.Kind switch
    {
        ColliderKind.Box => new ColliderBoxShape(c, dims.ToJitter()),
        ColliderKind.Sphere => new ColliderSphereShape(c, dims.X),
        _ => new ColliderCapsuleShape(c, dims.X, dims.Y),
    };

    /// <summary>
    /// Takes dims as CreateShape does: full edge lengths for a box, otherwise radius in X and
    /// capsule length in Y.
    /// </summary>
    private static void Resize(RigidBodyShape shape, Vector3 dims)
    {
        switch (shape)
        {
            case BoxShape box:
                box.Size = dims.ToJitter();
                break;
            case SphereShape sphere:
                sphere.Radius = dims.X;
                break;
            case CapsuleShape capsule:
                capsule.Radius = dims.X;
                capsule.Length = dims.Y;
                break;
        }
    }
}
