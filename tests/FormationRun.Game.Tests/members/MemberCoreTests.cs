/*
 * Exercises a single team member: its start step, its per-frame step, and the calls that move it
 * into and out of the chain, run and hang shapes. MemberRig places the prefab team in a small
 * code-built level and runs one frame before returning, so each test begins after the start step.
 * A test then sets flags or calls a shape method, steps frames where the result needs them, and
 * reads the body, puppet, joint and flags. Theories with a rival flag put both teams through the
 * same steps and branch where their results differ.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

public sealed class MemberCoreTests
{
    [Theory]
    [InlineData(false, 1.4f)]
    [InlineData(true, 1.2f)]
    public void TheStartStep_SetsUpPuppetBodyAndSpeed_WithinTheTeamsRange(bool rival, float maxSpeed)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();

        foreach (var m in rig.Members)
        {
            var puppet = MemberRig.PuppetOf(m);
            Assert.True(puppet.Enabled);
            Assert.Equal(0.1f, puppet.blendTime);
            // For member zero this compares the constant with itself, which leaves it out of the
            // check: its own step holds its pin weight at 1, not 0.63.
            Assert.Equal(0.63f, m.idNumber == 0 ? 0.63f : puppet.pinWeight);
            Assert.True(m.rb.IsKinematic);
            Assert.True(m.isRunShapes);
            Assert.False(m.isChainShapes || m.isHangeShapes || m.isCircleShapes || m.isCheck || m.isGround);
            Assert.InRange(m.animSpeed, 0.7f, maxSpeed);
            // The rival has drawn its animSpeed by now, but its animator still reads 0; only the
            // player's animator already carries the value.
            Assert.Equal(rival ? 0f : m.animSpeed, MemberRig.AnimOf(m).GetFloat("Speed"));
        }

        // For the player, at least one of the eight speeds must pass 1.2, the rival's upper limit,
        // which shows the wider range is really in use. For the rival the condition holds for any
        // member.
        Assert.Contains(rig.Members, m => m.animSpeed > 1.2f || rival);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MemberZero_IsHeldAtFullPinAndMuscle_EveryStep(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        var puppet = MemberRig.PuppetOf(rig.Members[0]);
        // Both weights are lowered first, so finding 1 afterwards can only come from the member's
        // step. Member 1 keeping 0.63 shows that the hold does not spread to it.
        puppet.pinWeight = 0.2f;
        puppet.muscleWeight = 0.3f;

        rig.Run.Frames(2);

        Assert.Equal(1f, puppet.pinWeight);
        Assert.Equal(1f, puppet.muscleWeight);
        Assert.Equal(0.63f, MemberRig.PuppetOf(rig.Members[1]).pinWeight);
    }

    [Fact]
    public void APlayerMember_DoesNothingInItsStep_WhileTheTeamHasFailed()
    {
        var rig = MemberRig.Player();
        rig.P.isFail = true;
        var m = rig.Members[0];
        // Both values are ones a running step would change: member zero's pin weight would return
        // to 1 and isCheck would be cleared by the return push. Finding them untouched after three
        // frames shows that isFail stops both.
        MemberRig.PuppetOf(m).pinWeight = 0.2f;
        m.isCheck = true;

        rig.Run.Frames(3);

        Assert.Equal(0.2f, MemberRig.PuppetOf(m).pinWeight);
        Assert.True(m.isCheck);
    }

    [Fact]
    public void Setup_WakesThePuppet_AndCancelsAPendingSetup()
    {
        var rig = MemberRig.Player();
        var m = rig.Members[3];
        MemberRig.PuppetOf(m).mode = PuppetMode.Kinematic;
        // No frame runs in this test, so the five-second call cannot fire by itself; only the
        // direct Setup call can have removed it.
        m.Invoke("Setup", 5f);

        m.Setup();

        Assert.Equal(PuppetMode.Active, MemberRig.PuppetOf(m).mode);
        Assert.False(m.IsInvoking("Setup"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheReturnPush_ThrowsAPlayerMemberHome_ButTheRivalOnlyInCircleMode(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        var m = rig.Members[2];
        rig.SetMode(PlayerControler.ControlMode.Runner);
        // The starting gravity differs from the -20 that the player's push sets, so the final
        // value tells whether the push replaced it.
        rig.Scene.Physics.Gravity = new Vector3(0, -9, 0);
        m.isCheck = true;

        rig.Run.Frames(2);

        Assert.Equal(rival, m.isCheck);
        if (rival)
        {
            // In Runner mode the rival keeps both the request and its kinematic body. One frame in
            // Circle mode is enough to clear isCheck and free the body, and the scene's gravity
            // stays at -9.
            Assert.True(m.rb.IsKinematic);
            rig.SetMode(PlayerControler.ControlMode.Circle);
            rig.Run.Frames(1);
            Assert.False(m.isCheck);
            Assert.Equal(new Vector3(0, -9, 0), rig.Scene.Physics.Gravity);
        }
        else
        {
            Assert.Equal(new Vector3(0, -20, 0), rig.Scene.Physics.Gravity);
        }

        Assert.False(m.rb.IsKinematic);
        Assert.True(m.rb.useGravity);
    }

    [Fact]
    public void AContactEnd_ClearsIsGround()
    {
        var rig = MemberRig.Player();
        var m = rig.Members[1];
        m.isGround = true;

        MemberRig.ContactEnd(m, rig.AllGrp);

        Assert.False(m.isGround);
    }

    [Fact]
    public void ARivalMemberLeftInTheChainByTheRun_IsFreedByItsFrameStep()
    {
        var rig = MemberRig.Opponent();
        rig.SetMode(PlayerControler.ControlMode.Chain);
        var m = rig.Members[2];
        m.AddChainSpahes(2);
        rig.Run.Seconds(1f);
        Assert.NotNull(m._hingeJoint);
        rig.SetMode(PlayerControler.ControlMode.Runner);

        // For a rival, AddRunShapes leaves the chain joint in place and the next frame step
        // removes it. Code that reads _hingeJoint right after the call must expect it to be still
        // there.
        m.AddRunShapes(2);
        Assert.NotNull(m._hingeJoint);
        rig.Run.Frames(1);

        Assert.Null(m._hingeJoint);
        Assert.Null(m.SceneObject.GetComponent<HingeJoint>());
        Assert.True(m.SceneObject.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(m.rb.useGravity);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTopMemberOfAHang_FromABarWithoutABody_StaysUnconnected_ButFreesTheRunnerGroup(bool rival)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        // Without a Rigidbody on the hang point the joint has nothing to connect to, so
        // connectedBody stays null. The member's body must still be released and the runner group
        // still detached from its parent.
        rig.Bar.hingPoint.RemoveComponent(rig.Bar.hingPoint.GetComponent<Rigidbody>()!);
        rig.SetMode(PlayerControler.ControlMode.Hang);
        var top = rig.Members[7];
        top.isChainShapes = true;

        top.AddHangShapes(7, rig.Bar);
        rig.Run.Frames(1);

        Assert.Null(top._hingeJoint!.connectedBody);
        Assert.False(top.rb.IsKinematic);
        Assert.Null(rig.RunnerGrp.Transform.Parent);
        Assert.Equal(new Vector3(0, -1.414f, 0), top._hingeJoint.connectedAnchor);
    }

    [Fact]
    public void TheHangJointOfAPlayersTopMember_SwitchesTheLimbSolverOn()
    {
        var rig = MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Hang);
        var top = rig.Members[7];
        // Set by hand because this member never went through the chain; the test starts straight
        // from the state it needs for the hang.
        top.isChainShapes = true;

        top.AddHangShapes(7, rig.Bar);
        rig.Run.Frames(1);

        Assert.True(top.SceneObject.GetComponentInChildren<LimbSolver>(true)!.Enabled);
    }
}
