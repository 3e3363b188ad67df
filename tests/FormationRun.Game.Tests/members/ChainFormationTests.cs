/*
 * Covers the chain formation, in which the eight members stack into a column jointed one on
 * another. ChainCommand puts a MemberRig into chain mode and sends out the members; the tests then
 * step the rig's game and read flags, joints and positions. Member i reaches its slot about 0.3 *
 * i seconds after the command, so the waits follow from the 2.1 seconds of member 7. The theories
 * run for the player's team and for the rival's, which must behave alike.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Tweening;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

public sealed class ChainFormationTests
{
    /// <summary>
    /// Gives the chain command to the whole team with the mode set first and the speed at a known
    /// 20, from which the arrival test counts down. No frame has run when it returns, so callers
    /// measure time from the command.
    /// </summary>
    private static MemberRig ChainCommand(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Chain);
        rig.RunnerSped = 20f;
        for (var i = 0; i < MemberRig.Count; i++)
        {
            // As after a run: the column must hold up under gravity.
            rig.Members[i].rb.useGravity = true;
            rig.Members[i].AddChainSpahes(i);
        }

        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MemberI_ArrivesAtItsSlot_PointThreeISecondsAfterTheCommand(bool rival)
    {
        var rig = ChainCommand(rival);
        var arrived = new float[MemberRig.Count];
        var t = 0f;
        var speedBeforeTop = 0f;
        // Zero in arrived means not there yet. That works because t grows before the flags are
        // read, so even member 0, which has no delay, gets a time above zero. The 3 second limit
        // ends the loop if a member never arrives.
        while (t < 3f && arrived.Any(static a => a == 0f))
        {
            rig.Run.Frames(1);
            t += GameRun.Dt;
            for (var i = 0; i < MemberRig.Count; i++)
            {
                if (arrived[i] == 0f && rig.Members[i].isChainShapes)
                {
                    arrived[i] = t;
                    // Read as member 6 arrives, before member 7 changes the speed again: 20 less
                    // one for each of members 0 to 6 gives 13.
                    speedBeforeTop = i == 6 ? rig.RunnerSped : speedBeforeTop;
                }
            }
        }

        for (var i = 0; i < MemberRig.Count; i++)
        {
            // The upper bound leaves three and a half frames of slack, so member 4 must arrive
            // between 1.2 seconds and 1.2 seconds plus that slack.
            Assert.InRange(arrived[i], (0.3f * i) - 0.001f, 0.3f * i + 3.5f * GameRun.Dt);
            Assert.False(rig.Members[i].isRunShapes);
        }

        // Each arrival slows the team by one while it is above the minimum (member 7's then restarts it).
        Assert.Equal(13f, speedBeforeTop);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheJoint_IsBuiltOneStepAfterTheFlag_WithTheChainSettings(bool rival)
    {
        var rig = ChainCommand(rival);
        var m4 = rig.Members[4];
        var flaggedAt = -1;
        // The loop stops once the joint exists. A joint built in the same frame as the flag fails
        // the null check, and one that takes two frames or more fails the equality: a flag seen at
        // frame 80 allows only frame 81.
        for (var f = 0; f < 200 && m4.SceneObject.GetComponent<HingeJoint>() is null; f++)
        {
            rig.Run.Frames(1);
            if (flaggedAt < 0 && m4.isChainShapes)
            {
                flaggedAt = f;
                Assert.Null(m4.SceneObject.GetComponent<HingeJoint>());
            }
            else if (flaggedAt >= 0)
            {
                Assert.Equal(flaggedAt + 1, f);
            }
        }

        var joint = m4.SceneObject.GetComponent<HingeJoint>()!;
        Assert.Same(joint, m4._hingeJoint);
        Assert.False(joint.autoConfigureConnectedAnchor);
        Assert.True(joint.useLimits);
        Assert.Equal(Vector3.Zero, joint.axis);
        // Member 4 is tied to member 3 below it, so the anchor points up; the hang formation uses
        // the same length downwards.
        Assert.Equal(new Vector3(0, 1.414f, 0), joint.connectedAnchor);
        Assert.Same(rig.Members[3].rb, joint.connectedBody);
        Assert.False(m4.rb.IsKinematic);
        Assert.False(m4.SceneObject.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.Equal(PuppetMode.Kinematic, MemberRig.PuppetOf(m4).mode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheColumn_IsJointedOnMemberZero_RocksAfterMemberSeven_AndStaysUpright(bool rival)
    {
        var rig = ChainCommand(rival);
        // Member 7 arrives at about 2.1 seconds, so by 2.4 the column is complete and its joints
        // are built.
        rig.Run.Seconds(2.4f);

        var bottom = rig.Members[0];
        var j0 = bottom.SceneObject.GetComponent<HingeJoint>()!;
        // Member 0 has no body to hang on to and stays kinematic, which makes it the fixed foot
        // that carries the others, while member 4 in the joint test is left to the physics.
        Assert.Null(j0.connectedBody);
        Assert.True(bottom.rb.IsKinematic);
        Assert.Equal(RigidbodyConstraints.FreezeRotation, bottom.rb.constraints);
        Assert.Equal(PuppetMode.Kinematic, MemberRig.PuppetOf(bottom).mode);
        var top = rig.Members[7];
        Assert.True(top.SceneObject.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(MemberRig.AnimOf(top).GetBool("TopBlance"));
        Assert.True(MemberRig.AnimOf(rig.Members[3]).GetBool("GrapBlance"));
        Assert.True(MemberRig.AnimOf(bottom).GetBool("GrapRun"));
        // The arrival moves are over by now, so the one tween left is the rocking of member 0.
        Assert.Equal(1, rig.Scene.Tweens.Count);

        rig.Run.Seconds(3f);

        // The tilt of member 0 rocks the whole column, but the column stays stacked above it.
        var baseTilt = bottom.Transform.LocalEulerAngles.X;
        // Angles read from 0 to 360, so a slight backward tilt shows up just under 360. The range
        // therefore rules out only a tilt of nearly zero on either side.
        Assert.True(baseTilt is > 0.01f and < 359.99f);
        var basePos = bottom.Transform.Position;
        for (var i = 1; i < MemberRig.Count; i++)
        {
            var p = rig.Members[i].Transform.Position;
            // The column may lean and sag, but member i must keep its i steps of height to within
            // 1.5 units; a collapsed column fails at the upper members first.
            Assert.True(p.Y > basePos.Y + (rig.ChainStep * i) - 1.5f, $"member {i} at {p}");
            Assert.InRange(MathF.Abs(p.X - basePos.X), 0f, 2f);
        }
    }

    [Fact]
    public void TheTiltOfMemberZero_RocksTheTopOfTheColumn()
    {
        var rig = ChainCommand(rival: false);
        rig.Run.Seconds(2.5f);
        var top = rig.Members[7].Transform;
        var group = rig.AllGrp.Transform;
        var least = float.MaxValue;
        var most = float.MinValue;
        for (var f = 0; f < 60; f++)
        {
            rig.Run.Frames(1);

            // Measured from the group body, which carries the column forward.
            var z = top.Position.Z - group.Position.Z;
            least = MathF.Min(least, z);
            most = MathF.Max(most, z);
        }

        // A 6 degree tilt at about ten units up swings the top by about one unit.
        Assert.InRange(most - least, 0.4f, 2.5f);
    }

    [Fact]
    public void AMemberOutOfTheRunningLine_TakesTheIndexButDoesNotMove()
    {
        var rig = MemberRig.Player();
        var m = rig.Members[2];
        m.isRunShapes = false;
        // Raised beforehand, so that finding it false shows the command clears it even for a
        // member that does not move.
        rig.P.canHingCircle = true;
        var before = m.Transform.LocalPosition;

        m.AddChainSpahes(5);
        // A running member would reach slot 5 after 1.5 seconds, so two seconds are enough to show
        // that this one stays where it is.
        rig.Run.Seconds(2f);

        Assert.Equal(5, m.x);
        Assert.False(rig.P.canHingCircle);
        Assert.Equal(before, m.Transform.LocalPosition);
        Assert.False(m.isChainShapes);
    }
}
