using System.Numerics;
using FormationRun.Engine.Physics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Animation;

// The ground under the figure: the world's ray, less the test of the member's own capsule where that test can only miss.
public sealed partial class Puppet
{
    [ThreadStatic]
    private static bool t_testOwnShape;

    /// <summary>Set on a thread to have the ground rays test the member's own shapes too: the reference the shortcut is compared with.</summary>
    internal static bool TestOwnShape
    {
        get => t_testOwnShape;
        set => t_testOwnShape = value;
    }

    /// <summary>Finds the ground under the model: the first solid collider that is static or kinematic, not the member's own.</summary>
    private void FindGround(Vector3 origin, Vector3 gravity, float size)
    {
        _hasGround = false;
        if (!Scene.HasPhysics)
        {
            return;
        }

        var down = gravity.LengthSquared() > 1e-8f ? Vector3.Normalize(gravity) : -Vector3.UnitY;
        var reach = GroundReach * MathF.Max(size, 1e-3f);
        var physics = Scene.Physics;
        var length = down.Length();
        if (!(reach > 0f) || !(length > 1e-12f) || !float.IsFinite(length))
        {
            // No ray is cast (the world would refuse this direction), so nothing is built either.
            return;
        }

        // What joins the world is built before the own shape is looked at, as the first ray would build it.
        physics.Flush();
        for (var tries = 0; tries < 4 && reach > 0f; tries++)
        {
            if (!physics.Raycast(origin, down, out var hit, reach, _groundMask, hitTriggers: false, OwnShapeAround(origin)))
            {
                return;
            }

            var body = hit.Rigidbody;
            if (body is not null && (body == _ownBody || !body.isKinematic))
            {
                origin = hit.Point + (down * 0.02f);
                reach -= hit.Distance + 0.02f;
                continue;
            }

            var normal = hit.Normal;
            var n = normal.Length();
            normal = n > 1e-6f && float.IsFinite(n) ? normal / n : -down;
            if (Vector3.Dot(normal, -down) < 0.3f)
            {
                normal = -down;
            }

            _groundPoint = hit.Point;
            _groundNormal = normal;
            _hasGround = true;
            return;
        }
    }

    /// <summary>
    /// The shape of the member's own body that <paramref name="origin"/> lies deep inside, if any. The world's ray tests a capsule by
    /// walking towards the ray's origin, and its hit distance grows only once a support plane of the capsule has the origin outside it;
    /// from deep inside there is none, so the test ends at distance 0, a hit the ray throws away: leaving the test out gives the same answer.
    /// </summary>
    private IDynamicTreeProxy? OwnShapeAround(Vector3 origin)
    {
        if (t_testOwnShape || _ownBody?.Body is not { } body)
        {
            return null;
        }

        var colliders = body.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].Shape is { } shape && DeepInside(shape, origin))
            {
                return shape;
            }
        }

        return null;
    }

    /// <summary>
    /// Whether <paramref name="origin"/> lies inside the capsule <paramref name="shape"/> of a body by more than the rounding of the ray's
    /// test could reach, in the body's frame as the ray's test computes it.
    /// </summary>
    internal static bool DeepInside(RigidBodyShape shape, Vector3 origin)
    {
        if (shape.RigidBody is not { } rigidBody)
        {
            return false;
        }

        // As the shape's own ray test turns the origin into the body's frame.
        ref var data = ref rigidBody.Data;
        var p = JVector.ConjugatedTransform(origin.ToJitter() - data.Position, in data.Orientation);
        CapsuleShape capsule;
        var offset = 0f;
        var skew = 0f;
        if (shape is CapsuleShape own)
        {
            capsule = own;
        }
        else if (shape is TransformedShape { OriginalShape: CapsuleShape inner } moved)
        {
            // The capsule inside the body: turned by a rotation (checked) and moved.
            capsule = inner;
            var m = moved.Transformation;
            var t = moved.Translation;
            skew = Skew(in m);
            if (!(skew < 1e-4f))
            {
                return false;
            }

            offset = t.Length();
            p = JVector.TransposedTransform(p - t, in m);
        }
        else
        {
            return false;
        }

        var radius = capsule.Radius;
        var half = capsule.Length * 0.5f;
        var along = MathF.Max(-half, MathF.Min(half, p.Y));
        var dx = p.X;
        var dy = p.Y - along;
        var dz = p.Z;
        var distance = MathF.Sqrt((dx * dx) + (dy * dy) + (dz * dz));

        // The test's sums and products are of lengths about the capsule's size and its place in the body: a thousandth of those is far
        // beyond their rounding; a rotation that is not quite one bends the capsule by its skew.
        var size = 1f + radius + half + offset + p.Length();
        var margin = (1e-3f * size) + (skew * 4f * size);
        return distance < radius - margin;
    }

    /// <summary>The largest entry of MᵀM − I: how far the matrix is from a rotation.</summary>
    private static float Skew(in JMatrix m)
    {
        var c1 = new JVector(m.M11, m.M21, m.M31);
        var c2 = new JVector(m.M12, m.M22, m.M32);
        var c3 = new JVector(m.M13, m.M23, m.M33);
        var skew = MathF.Abs(JVector.Dot(c1, c1) - 1f);
        skew = MathF.Max(skew, MathF.Abs(JVector.Dot(c2, c2) - 1f));
        skew = MathF.Max(skew, MathF.Abs(JVector.Dot(c3, c3) - 1f));
        skew = MathF.Max(skew, MathF.Abs(JVector.Dot(c1, c2)));
        skew = MathF.Max(skew, MathF.Abs(JVector.Dot(c1, c3)));
        skew = MathF.Max(skew, MathF.Abs(JVector.Dot(c2, c3)));
        return float.IsFinite(skew) ? skew : float.PositiveInfinity;
    }
}
