/*
 * Checks that hinge joints hold chains of bodies together, respect their axis and limits, and can
 * be added or removed while the scene runs. The two long tests build eight capsules with Members,
 * link neighbours with Join and let a Rocker swing a kinematic body at one end, while every step
 * measures bend, gap or drift. The shorter tests hang one body from the world or from a kinematic
 * box. Joint fields are set before the next step, when the scene runs with them.
 */
using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Physics;

public sealed class HingeJointTests
{
    /// <summary>
    /// Distance between the origins of neighbouring members. Seven links make the standing column
    /// 9.898 high, and eight put the lowest hanging member 11.312 below the bar.
    /// </summary>
    private const float Link = 1.414f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EightCapsules_OnLimitedHinges_StayARigidColumn_WhileTheBottomOneRocks(bool allCapsulesOn)
    {
        var s = new PhysicsScene();
        s.Floor();
        var members = Members(s, i => new Vector3(0, i * Link, 0));
        var bottom = members[0];
        // The bottom member is moved by the Rocker alone; the others are made dynamic in Join and
        // follow through their joints.
        bottom.isKinematic = true;
        bottom.constraints = RigidbodyConstraints.FreezeRotation;
        bottom.SceneObject.AddComponent<HingeJoint>();
        bottom.SceneObject.AddComponent<Rocker>().axis = Vector3.UnitZ;
        for (var i = 1; i < 8; i++)
        {
            // As the game builds it: members 1 to 6 lose their capsule, the top one keeps it.
            if (i < 7 && !allCapsulesOn)
            {
                members[i].SceneObject.GetComponent<CapsuleCollider>()!.Enabled = false;
            }

            // The anchor lies one link up in the lower member's local space, which is where this
            // member's origin belongs. The gap below is measured from that same point.
            Join(members[i], members[i - 1], new Vector3(0, Link, 0));
        }

        float maxBend = 0, maxGap = 0;
        // 3000 steps are 60 s, or 30 full swings at the Rocker's default period of 2 s, so slow
        // build-up of error has time to show.
        for (var step = 0; step < 3000; step++)
        {
            s.Steps(1);
            var baseRotation = bottom.Transform.Rotation;
            for (var i = 1; i < 8; i++)
            {
                var t = members[i].Transform;
                Assert.True(float.IsFinite(t.Position.Y), "no NaN");
                // Measured against the bottom member, not the neighbour, so small bends that add
                // up along the column count in full at the top.
                maxBend = MathF.Max(maxBend, AngleBetween(baseRotation, t.Rotation));
                var below = members[i - 1].Transform;
                maxGap = MathF.Max(maxGap, Vector3.Distance(below.TransformPoint(new Vector3(0, Link, 0)), t.Position));
            }
        }

        Assert.True(maxBend < 3f, $"bent by {maxBend} degrees");
        Assert.True(maxGap < 0.02f, $"joint gap {maxGap}");
        var top = members[7].Transform;
        // Undoing the bottom's rotation stands the column upright again. The bottom's origin stays
        // at zero, so no offset has to be taken away first.
        Assert.Equal(7 * Link, Vector3.Transform(top.Position, Quaternion.Conjugate(bottom.Transform.Rotation)).Y, 1);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void EightCapsules_HangingBelowASwingingKinematicBar_KeepTheirLength_WithoutDrift(bool gravity, bool capsulesOn)
    {
        var s = new PhysicsScene();
        var bar = s.Object("Bar", new Vector3(0, 15, 0));
        var barBody = s.Body(bar, kinematic: true);
        var rocker = bar.AddComponent<Rocker>();
        rocker.amplitude = 30f;
        rocker.period = 3f;

        // Placed a little off the line: the joints pull them into place.
        var members = Members(s, x => new Vector3(0.1f * x, 15 - ((8 - x) * Link), 0.05f));
        for (var x = 0; x < 8; x++)
        {
            members[x].SceneObject.GetComponent<CapsuleCollider>()!.Enabled = capsulesOn;
            members[x].useGravity = gravity;
            // Member 7 hangs from the bar and each other member from the one with the next higher
            // index, so member 0 is the free end.
            Join(members[x], x == 7 ? barBody : members[x + 1], new Vector3(0, -Link, 0));
        }

        float early = 0, late = 0;
        for (var step = 0; step < 3000; step++)
        {
            s.Steps(1);
            for (var x = 0; x < 8; x++)
            {
                var above = x == 7 ? bar.Transform : members[x + 1].Transform;
                var length = Vector3.Distance(above.Position, members[x].Transform.Position);
                Assert.True(float.IsFinite(length), "no NaN");
                // The members start off the line, so the first half second is left for the joints
                // to pull them in before link lengths must hold within 2 %.
                if (step > 25)
                {
                    Assert.InRange(length, Link * 0.98f, Link * 1.02f);
                }
            }

            // Where the lowest member would be if bar and chain were one rigid piece.
            var rigid = bar.Transform.TransformPoint(new Vector3(0, -8 * Link, 0));
            var drift = Vector3.Distance(rigid, members[0].Transform.Position);
            // The early and late windows each last about 10 s, more than three swings of 3 s, so
            // both contain the peaks and their maxima can be compared.
            if (step is > 50 and < 550)
            {
                early = MathF.Max(early, drift);
            }
            else if (step >= 2500)
            {
                late = MathF.Max(late, drift);
            }
        }

        Assert.True(late < 1f, $"bottom {late} m off the swinging line");
        Assert.True(late <= early + 0.05f, $"drift grew from {early} to {late}");
    }

    [Fact]
    public void ZeroAxis_FallsBackToLocalX()
    {
        var s = new PhysicsScene();
        var arm = s.DynamicBox("Arm", new Vector3(1, 5, 0), new Vector3(2, 0.2f, 0.2f));
        var joint = arm.SceneObject.AddComponent<HingeJoint>();
        joint.axis = Vector3.Zero;
        // The arm is 2 long and centred at x = 1, so this local anchor puts the hinge at its left
        // end, at (0, 5, 0).
        joint.anchor = new Vector3(-1, 0, 0);
        // Turns about Y and Z only, the two directions a hinge about X must block.
        arm.AddTorque(new Vector3(0, 50, 50), ForceMode.VelocityChange);
        s.Steps(30);

        Assert.Equal(Vector3.UnitX, joint.EffectiveAxis);
        Assert.True(joint.IsBuilt);
        Assert.True(float.IsFinite(arm.Transform.Position.X));

        // Free to turn only about X, which runs along the arm: its axis stays put.
        Assert.Equal(1f, Vector3.Dot(arm.Transform.Right, Vector3.UnitX), 2);
        Assert.Equal(new Vector3(1, 5, 0).X, arm.Transform.Position.X, 2);
    }

    [Fact]
    public void HingeToTheWorld_SwingsAboutItsAxisOnly_WithinItsLimits()
    {
        var s = new PhysicsScene();
        var arm = s.DynamicBox("Arm", new Vector3(1, 5, 0), new Vector3(2, 0.2f, 0.2f));
        var joint = arm.SceneObject.AddComponent<HingeJoint>();
        joint.axis = Vector3.UnitZ;
        joint.anchor = new Vector3(-1, 0, 0);
        joint.useLimits = true;
        joint.limits = new JointLimits(-30, 30);

        var lowest = 0f;
        for (var i = 0; i < 150; i++)
        {
            s.Steps(1);
            var p = arm.Transform.Position;
            Assert.Equal(0f, p.Z, 3);
            Assert.Equal(1f, Vector3.Distance(p, new Vector3(0, 5, 0)), 2);
            // Angle of the arm's centre about the hinge, 0 when level and negative below. Gravity
            // takes it down to the -30 degree limit, with 3 degrees of tolerance.
            lowest = MathF.Min(lowest, MathF.Atan2(p.Y - 5, p.X) * MathUtil.Rad2Deg);
        }

        Assert.InRange(lowest, -33f, -27f);
        // The test never sets the connected anchor. With no connected body it is filled in as the
        // hinge's world position.
        Assert.Equal(new Vector3(0, 5, 0), joint.connectedAnchor);
    }

    [Fact]
    public void AutoConfiguredAnchor_KeepsTheOffset_AndJoinedBodiesDoNotCollide()
    {
        var s = new PhysicsScene();
        var top = s.DynamicBox("Top", new Vector3(0, 5, 0), kinematic: true);
        // The boxes are 1 high with centres 0.8 apart, so they overlap by 0.2. If joined bodies
        // collided, Low would be pushed away and its log would not be empty. The offset of 4.2 - 5
        // gives the anchor of -0.8.
        var low = s.DynamicBox("Low", new Vector3(0, 4.2f, 0));
        var joint = low.SceneObject.AddComponent<HingeJoint>();
        joint.connectedBody = top;
        joint.useLimits = true;
        var log = PhysicsScene.Log(low.SceneObject);

        s.Steps(60);

        Assert.Equal(-0.8f, joint.connectedAnchor.Y, 4);
        Assert.Equal(4.2f, low.Transform.Position.Y, 2);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void RemovingAJointAtRunTime_FreesTheBody_AndAddingOneAgainHoldsIt()
    {
        var s = new PhysicsScene();
        var top = s.DynamicBox("Top", new Vector3(0, 5, 0), kinematic: true);
        var low = s.DynamicBox("Low", new Vector3(0, 3, 0));
        var joint = Join(low, top, new Vector3(0, -2, 0));
        s.Steps(30);
        Assert.Equal(3f, low.Transform.Position.Y, 2);

        low.SceneObject.RemoveComponent(joint);
        s.Steps(30);
        Assert.True(low.Transform.Position.Y < 2f);

        // Clears the speed gained while falling, so the new joint only has to close the distance
        // back to y = 3.
        low.Velocity = Vector3.Zero;
        Join(low, top, new Vector3(0, -2, 0));
        s.Steps(60);
        Assert.Equal(3f, low.Transform.Position.Y, 1);
    }

    /// <summary>
    /// Creates the members from M7 down to M0, while the array index still matches the number in
    /// the name. Each capsule reaches from its origin to 1.4 above it, just short of the next
    /// member at 1.414.
    /// </summary>
    private static Rigidbody[] Members(PhysicsScene s, Func<int, Vector3> place)
    {
        var members = new Rigidbody[8];
        for (var i = 7; i >= 0; i--)
        {
            var o = s.Object($"M{i}", place(i));
            members[i] = s.Body(o);
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.center = new Vector3(0, 0.7f, 0);
            capsule.radius = 0.3f;
            capsule.height = 1.4f;
        }

        return members;
    }

    /// <summary>The member joint of the game: no auto anchor, limits on, zero axis, a connected anchor on the neighbour.</summary>
    private static HingeJoint Join(Rigidbody body, Rigidbody to, Vector3 connectedAnchor)
    {
        var joint = body.SceneObject.AddComponent<HingeJoint>();
        joint.autoConfigureConnectedAnchor = false;
        joint.useLimits = true;
        // A zero axis makes the joint use local X, as ZeroAxis_FallsBackToLocalX checks.
        joint.axis = Vector3.Zero;
        joint.connectedAnchor = connectedAnchor;
        joint.connectedBody = to;
        body.IsKinematic = false;
        return joint;
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The cap at 1
    /// keeps rounding from pushing the dot product out of range, where Acos returns NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * MathUtil.Rad2Deg;

    /// <summary>Rocks its kinematic body about an axis, ± amplitude degrees, every physics step.</summary>
    private sealed class Rocker : Behaviour
    {
        public float amplitude = 6f;
        public float period = 2f;
        public Vector3 axis = Vector3.UnitX;
        private float _time;

        protected internal override void OnPhysicsStep()
        {
            // The angle is worked out from the total time and replaces the rotation, so no error
            // adds up. It starts at 0 and with the defaults reaches 6 degrees after 0.5 s.
            _time += Time.DeltaTime;
            var angle = amplitude * MathUtil.Deg2Rad * MathF.Sin(2 * MathF.PI * _time / period);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(axis, angle);
        }
    }
}
