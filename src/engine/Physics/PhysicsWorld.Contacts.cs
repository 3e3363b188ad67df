using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Physics;

// Contacts as the solver gets them: normals cleaned for bodies on locked axes.
public sealed partial class PhysicsWorld
{
    /// <summary>A contact normal component smaller than this next to a locked axis is taken as zero.</summary>
    internal const float NormalSnap = 1e-4f;

    private void SetUpContacts()
    {
        _world.NarrowPhaseFilter = new ContactFilter(_world.NarrowPhaseFilter);
    }

    /// <summary>
    /// A body that may move along one or two world axes only (a wheel that only falls) has an effective
    /// mass of one over the square of a tangent's component along its free axis: a contact normal a hair
    /// off a world axis leaves a component near 1e-20, the solver's mass overflows and the step turns the
    /// body's pose to NaN. Such normals are put on the axis.
    /// </summary>
    internal static bool SnapNormal(ref JVector normal)
    {
        var x = MathF.Abs(normal.X) < NormalSnap ? 0f : normal.X;
        var y = MathF.Abs(normal.Y) < NormalSnap ? 0f : normal.Y;
        var z = MathF.Abs(normal.Z) < NormalSnap ? 0f : normal.Z;
        if ((x == normal.X && y == normal.Y && z == normal.Z) || (x == 0f && y == 0f && z == 0f))
        {
            return false;
        }

        var snapped = new JVector(x, y, z);
        normal = snapped * (1f / snapped.Length());
        return true;
    }

    private static bool HasLinearLock(RigidBodyShape shape) =>
        shape.RigidBody is { MotionType: MotionType.Dynamic } b && (b.AllowedMotion & MotionAxes.Linear) != MotionAxes.Linear;

    /// <summary>Runs Jitter2's own filter first (mesh edges), then cleans what it keeps.</summary>
    private sealed class ContactFilter(INarrowPhaseFilter? inner) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration))
            {
                return false;
            }

            if (HasLinearLock(shapeA) || HasLinearLock(shapeB))
            {
                SnapNormal(ref normal);
            }
            return true;
        }
    }
}
