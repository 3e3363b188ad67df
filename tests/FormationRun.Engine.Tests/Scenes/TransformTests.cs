/*
 * Checks the transform maths: world poses composed through parents, reparenting, Euler angles, and
 * the moving and turning methods. Make builds each transform from local values, in a scene whose
 * loop is never stepped, so results must be right as soon as they are read. Most expected values
 * are small hand-worked cases with quarter turns and whole numbers, compared through Approx to
 * allow for float rounding. The tests near the end read a pose first and then change the chain
 * above it, so that an outdated world pose would be noticed.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

public class TransformTests
{
    private readonly Scene _scene = new TestLoop().Scene;

    [Fact]
    public void TheWorldPose_ComposesThroughTheParentChain()
    {
        var parent = Make("parent", new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("child", new Vector3(0, 0, 1), new Vector3(0, 0, 0), Vector3.One, parent);

        // Parent yaw 90 turns the child's +Z offset to +X, scaled by 2.
        Approx.Equal(new Vector3(12, 0, 0), child.Position);
        Approx.Equal(Vector3.UnitX, child.Forward);
        Approx.Equal(new Vector3(2, 2, 2), child.LossyScale);
        Approx.Equal(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        // Setting a world position works back through the parent: (10, 4, 0) less (10, 0, 0) is
        // (0, 4, 0), and dividing by the scale of 2 gives a local (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Approx.Equal(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_KeepsTheWorldPose_UnlessToldNot(bool worldPositionStays)
    {
        var from = Make("from", new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(1, 2, 1));
        var to = Make("to", new Vector3(-5, 0, 4), new Vector3(0, -45, 15), new Vector3(2, 2, 2));
        var child = Make("child", new Vector3(0, 1, 2), new Vector3(5, 0, 0), Vector3.One, from);
        // Taken before the move, as both the world and the local values change meaning once the
        // parent is another.
        var (pos, rot, local, localRot) = (child.Position, child.Rotation, child.LocalPosition, child.LocalRotation);

        child.SetParent(to, worldPositionStays);
        Assert.Same(to, child.Parent);
        Assert.Equal(1, to.ChildCount);
        Assert.Equal(0, from.ChildCount);
        if (worldPositionStays)
        {
            Approx.Equal(pos, child.Position);
            Approx.SameRotation(rot, child.Rotation);
            // Keeping the world size divides the old world scale by the new parent's, axis by
            // axis: (1, 2, 1) over (2, 2, 2).
            Approx.Equal(new Vector3(0.5f, 1f, 0.5f), child.LocalScale);
        }
        else
        {
            Assert.Equal(local, child.LocalPosition);
            Approx.SameRotation(localRot, child.LocalRotation);
            // Guards the test itself: if both parents gave the same world position, the two modes
            // could not be told apart.
            Assert.NotEqual(pos, child.Position);
        }

        child.SetParent(null);
        Assert.Null(child.Parent);
        Assert.Contains(child.SceneObject, _scene.RootObjects);
    }

    /// <summary>
    /// A transform below itself would make a loop, and a walk up the parents would never end. The
    /// refusal must also leave the existing link as it was.
    /// </summary>
    [Fact]
    public void ParentingUnderItsOwnDescendant_IsRefused()
    {
        var a = Make("a", Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", Vector3.Zero, Vector3.Zero, Vector3.One, a);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void EulerAngles_ApplyZThenXThenY()
    {
        var e = new Vector3(30, 40, 50);
        var v = new Vector3(0.3f, -1.2f, 2f);
        // Read from the inside out: Z first, then X, then Y. Three different angles and an uneven
        // vector make a wrong order show.
        var expected = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, Axis(Vector3.UnitZ, e.Z)), Axis(Vector3.UnitX, e.X)), Axis(Vector3.UnitY, e.Y));
        Approx.Equal(expected, Vector3.Transform(v, MathUtil.FromEuler(e)));
    }

    /// <summary>
    /// Forward starts as +Z. Yaw 90 takes it to +X, pitch 90 points it down to -Y, and roll leaves
    /// it alone, which is why roll is checked through Right.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(0, 0, 90, 0, 0, 1)]
    public void PositiveTurns_FollowTheLeftHandedAxes(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = Make("t", Vector3.Zero, new Vector3(x, y, z), Vector3.One);
        Approx.Equal(new Vector3(fx, fy, fz), t.Forward);
        if (z != 0)
        {
            // Roll about the forward axis: +90 turns right into up.
            Approx.Equal(Vector3.UnitY, t.Right);
        }
    }

    /// <summary>
    /// Pitch reads back within 90 degrees of level, so 100 becomes 180 - 100 = 80 with yaw and roll
    /// each turned by 180. Pitch 300 is the same as -60 and stays.
    /// </summary>
    [Theory]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-10, -20, -30, 350, 340, 330)]
    [InlineData(0, 370, 0, 0, 10, 0)]
    [InlineData(0, -0.001f, 0, 0, 359.999f, 0)]
    [InlineData(100, 0, 0, 80, 180, 180)]
    [InlineData(300, 200, 100, 300, 200, 100)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void EulerAngles_ReadBackIn0To360_AndRoundTrip(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = Make("t", Vector3.Zero, Vector3.Zero, Vector3.One);
        t.LocalEulerAngles = new Vector3(x, y, z);
        var back = t.LocalEulerAngles;

        // 360 itself is out of range. A tiny negative angle with 360 added can round to exactly
        // 360 in a float, which this would catch.
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.9999f));
        Approx.Equal(new Vector3(ex, ey, ez), back, 2e-3f);
        Approx.SameRotation(MathUtil.FromEuler(x, y, z), MathUtil.FromEuler(back));
    }

    /// <summary>
    /// At pitch 90 or -90, yaw and roll turn about the same line, so different angles can mean one
    /// rotation: (90, 30, 40) equals (90, 350, 0). Hence only the rotation is compared, never the
    /// angles.
    /// </summary>
    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(270, 30, 0)]
    [InlineData(90, 30, 40)]
    [InlineData(-90, 0, 70)]
    public void EulerAnglesAtThePole_StillRoundTripTheRotation(float x, float y, float z)
    {
        var q = MathUtil.FromEuler(x, y, z);
        var back = MathUtil.ToEuler(q);
        Assert.All([back.X, back.Y, back.Z], a => Assert.InRange(a, 0f, 359.9999f));
        Approx.SameRotation(q, MathUtil.FromEuler(back), 1e-3f);
    }

    [Fact]
    public void WorldEulerAngles_AddUpThroughTheParent()
    {
        var parent = Make("p", Vector3.Zero, new Vector3(0, 100, 0), Vector3.One);
        var child = Make("c", Vector3.Zero, new Vector3(0, 300, 0), Vector3.One, parent);
        // 100 + 300 = 400, which reads back as 40.
        Approx.Equal(new Vector3(0, 40, 0), child.EulerAngles, 1e-3f);

        child.EulerAngles = new Vector3(0, 10, 0);
        // A world yaw of 10 under a parent at 100 needs a local -90, read back as 270.
        Approx.Equal(new Vector3(0, 270, 0), child.LocalEulerAngles, 1e-3f);
    }

    [Theory]
    [InlineData(0, 0, 5)]
    [InlineData(3, 0, 0)]
    [InlineData(-1, 2, -1)]
    [InlineData(0, 0, -4)]
    public void LookAt_TurnsForwardToTheTarget_WithUpKeptUp(float x, float y, float z)
    {
        // Starts rolled by 45 degrees and away from the origin, so the test fails if LookAt keeps
        // the old roll or takes the target for a direction.
        var t = Make("t", new Vector3(1, 1, 1), new Vector3(0, 0, 45), Vector3.One);
        var target = new Vector3(1 + x, 1 + y, 1 + z);
        t.LookAt(target);
        Approx.Equal(Vector3.Normalize(target - t.Position), t.Forward);
        // A level Right means no roll is left, and a positive Up.Y rules out the upside-down
        // solution.
        Assert.Equal(0f, t.Right.Y, 1e-4f);
        Assert.True(t.Up.Y > 0);
    }

    [Fact]
    public void LookAt_HonoursTheUpHint_AndSurvivesLookingAlongIt()
    {
        var t = Make("t", Vector3.Zero, Vector3.Zero, Vector3.One);
        t.LookAt(new Vector3(0, 0, 3), Vector3.UnitX);
        Approx.Equal(Vector3.UnitZ, t.Forward);
        Approx.Equal(Vector3.UnitX, t.Up);

        // Here the direction runs along the default up, so that hint cannot settle the roll. Only
        // the forward axis and a perpendicular Up are required.
        t.LookAt(new Vector3(0, 9, 0));
        Approx.Equal(Vector3.UnitY, t.Forward);
        Assert.Equal(0f, Vector3.Dot(t.Forward, t.Up), 1e-4f);

        var before = t.Rotation;
        // A target at its own position gives no direction, so the rotation must stay exactly as it
        // was.
        t.LookAt(t.Position);
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void Translate_MovesAlongOwnAxesByDefault_IgnoringScale()
    {
        var parent = Make("p", Vector3.Zero, Vector3.Zero, new Vector3(3, 3, 3));
        var t = Make("t", Vector3.Zero, new Vector3(0, 90, 0), Vector3.One, parent);
        t.Translate(new Vector3(0, 0, 1));
        // Own +Z points along world +X after the yaw of 90. The distance is 1 and not 3, because
        // the parent's scale is left out.
        Approx.Equal(new Vector3(1, 0, 0), t.Position);

        t.Translate(new Vector3(0, 0, 1), Space.World);
        Approx.Equal(new Vector3(1, 0, 1), t.Position);
    }

    [Fact]
    public void Rotate_TurnsAboutOwnAxesByDefault_AndAboutWorldAxesWhenAsked()
    {
        var own = Make("own", Vector3.Zero, new Vector3(0, 90, 0), Vector3.One);
        own.Rotate(new Vector3(90, 0, 0));
        // After the yaw, forward is +X and Right is -Z. Pitching about that own Right axis tips
        // forward down and leaves Right in place.
        Approx.Equal(-Vector3.UnitY, own.Forward);
        Approx.Equal(-Vector3.UnitZ, own.Right);

        var world = Make("world", Vector3.Zero, new Vector3(0, 90, 0), Vector3.One);
        world.Rotate(new Vector3(90, 0, 0), Space.World);
        // Forward already lies on the world X axis, so turning about it changes only Up, from +Y
        // to +Z.
        Approx.Equal(Vector3.UnitX, world.Forward);
        Approx.Equal(Vector3.UnitZ, world.Up);
    }

    [Fact]
    public void RotateAround_MovesPositionAndRotation_AboutAWorldAxisThroughAPoint()
    {
        var parent = Make("p", new Vector3(0, 5, 0), Vector3.Zero, Vector3.One);
        var t = Make("t", new Vector3(0, -5, 0), Vector3.Zero, Vector3.One, parent);
        // The child starts at the world origin, as its offset cancels the parent's. Seen from the
        // pivot it is at (-1, 0, 0), which a yaw of 90 takes to (0, 0, 1), so it ends at (1, 0,
        // 1).
        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, 90);
        Approx.Equal(new Vector3(1, 0, 1), t.Position);
        Approx.Equal(Vector3.UnitX, t.Forward);

        t.RotateAround(new Vector3(1, 0, 0), Vector3.UnitY, -90);
        Approx.Equal(Vector3.Zero, t.Position);
        Approx.Equal(Vector3.UnitZ, t.Forward);
    }

    [Fact]
    public void MovingAParent_CountsAsAPoseChangeOfItsChildren()
    {
        var parent = Make("p", Vector3.Zero, Vector3.Zero, Vector3.One);
        var child = Make("c", Vector3.Zero, Vector3.Zero, Vector3.One, parent);
        var before = child.Version;
        parent.Position = new Vector3(0, 1, 0);
        // Only a difference is asked for; callers should not count on how far or in which
        // direction the version moves.
        Assert.NotEqual(before, child.Version);
    }

    [Theory]
    [InlineData("top moves")]
    [InlineData("middle turns")]
    [InlineData("middle scales")]
    [InlineData("middle moves to another parent")]
    [InlineData("top goes under another parent")]
    [InlineData("leaf moves itself")]
    public void AWorldPoseReadBeforeAChangeUpTheChain_IsWorkedOutAgain(string change)
    {
        // The same chain twice: one read before the change, one built after it and read only once.
        (Transform Top, Transform Middle, Transform Leaf, Transform Other) Chain(string prefix)
        {
            var top = Make(prefix + "top", new Vector3(1, 2, 3), new Vector3(0, 30, 0), new Vector3(2, 2, 2));
            var middle = Make(prefix + "middle", new Vector3(0, 1, 2), new Vector3(10, 0, 5), new Vector3(1, 3, 1), top);
            var leaf = Make(prefix + "leaf", new Vector3(0.5f, 0, 1), new Vector3(0, 0, 40), Vector3.One, middle);
            var other = Make(prefix + "other", new Vector3(-4, 0, 0), new Vector3(0, -90, 0), new Vector3(1, 1, 0.5f));
            return (top, middle, leaf, other);
        }

        void Apply((Transform Top, Transform Middle, Transform Leaf, Transform Other) c)
        {
            // The default arm serves "leaf moves itself". A new case name needs its own arm, or it
            // would quietly repeat that one.
            switch (change)
            {
                case "top moves": c.Top.Position += new Vector3(0, 5, 0); break;
                case "middle turns": c.Middle.LocalEulerAngles = new Vector3(0, 90, 0); break;
                case "middle scales": c.Middle.LocalScale = new Vector3(4, 1, 1); break;
                // The local pose is kept on purpose: keeping the world pose would leave the leaf
                // where it was, with little to notice.
                case "middle moves to another parent": c.Middle.SetParent(c.Other, worldPositionStays: false); break;
                case "top goes under another parent": c.Top.SetParent(c.Other, worldPositionStays: false); break;
                default: c.Leaf.LocalPosition = new Vector3(0, 0, -3); break;
            }
        }

        var read = Chain("a");
        // These reads are the point of the test. Without them no world pose would have been read
        // before the change, and both chains would be treated alike.
        _ = (read.Leaf.Position, read.Leaf.Rotation, read.Leaf.LossyScale, read.Middle.Position);
        Apply(read);
        var fresh = Chain("b");
        Apply(fresh);

        // Compared exactly, without Approx, since both chains go through the same values and the
        // same change.
        Assert.Equal(fresh.Leaf.Position, read.Leaf.Position);
        Assert.Equal(fresh.Leaf.Rotation, read.Leaf.Rotation);
        Assert.Equal(fresh.Leaf.LossyScale, read.Leaf.LossyScale);
        Assert.Equal(fresh.Leaf.TransformPoint(Vector3.One), read.Leaf.TransformPoint(Vector3.One));
    }

    [Fact]
    public void SetPositionAndRotation_UnderATurnedScaledParent_PlacesItInTheWorld_AndCarriesItsChildren()
    {
        var parent = Make("p", new Vector3(3, 1, -2), new Vector3(10, 60, 0), new Vector3(2, 1, 3));
        var child = Make("c", new Vector3(1, 0, 0), Vector3.Zero, Vector3.One, parent);
        var grandchild = Make("g", new Vector3(0, 0, 2), Vector3.Zero, Vector3.One, child);
        // Read before the move, so that the final check also shows the grandchild's pose being
        // worked out again.
        _ = grandchild.Position;
        var rotation = Quaternion.CreateFromYawPitchRoll(-0.4f, 0.3f, 1.1f);

        child.SetPositionAndRotation(new Vector3(-5, 4, 7), rotation);

        Approx.Equal(new Vector3(-5, 4, 7), child.Position);
        Approx.SameRotation(rotation, child.Rotation);
        // The grandchild's local position is (0, 0, 2), so the child's own mapping of that point
        // tells where it must now be.
        Approx.Equal(child.TransformPoint(new Vector3(0, 0, 2)), grandchild.Position);
    }

    /// <summary>
    /// CreateFromAxisAngle takes radians and expects a unit axis, hence the conversion.
    /// </summary>
    private static Quaternion Axis(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad);

    /// <summary>
    /// The values are local, so under a parent they are relative to it. With no parent the object
    /// is a root and they are its world pose too.
    /// </summary>
    private Transform Make(string name, Vector3 position, Vector3 euler, Vector3 scale, Transform? parent = null)
    {
        var t = _scene.CreateObject(name, parent).Transform;
        t.LocalPosition = position;
        t.LocalEulerAngles = euler;
        t.LocalScale = scale;
        return t;
    }
}
