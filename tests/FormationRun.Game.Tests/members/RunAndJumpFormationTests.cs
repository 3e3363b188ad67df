/*
 * Checks how members go back to running and how they jump off a bar, for the player's team and the
 * rival's. Each test builds a rig, sets the mode or flags the call depends on, calls AddRunShapes
 * or AddJumpShapes, and lets simulated time pass until the move has ended. The two teams get home
 * differently: a player's member turns into a loose ragdoll that the next step pushes, while a
 * rival's member is carried over a time that grows with its index. Ranges stand where a result is
 * random or falls on a frame boundary.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.UI;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

public sealed class RunAndJumpFormationTests
{
    [Fact]
    public void APlayerMemberLeavingTheChain_IsALooseRagdoll_PushedHomeInTheNextStep()
    {
        var rig = MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Chain);
        var m = rig.Members[3];
        m.AddChainSpahes(3);
        // The chain joint appears only after the member has had time to arrive, so the wait must
        // come before the joint is checked.
        rig.Run.Seconds(1.2f);
        Assert.NotNull(m._hingeJoint);
        rig.SetMode(PlayerControler.ControlMode.Runner);

        m.AddRunShapes(3);

        Assert.Null(m._hingeJoint);
        Assert.Null(m.SceneObject.GetComponent<HingeJoint>());
        Assert.True(m.SceneObject.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.False(m.rb.IsKinematic);
        Assert.True(m.isCheck);
        // The member is between shapes here: it has left the chain but does not count as running,
        // and isCheck alone asks for the push home.
        Assert.False(m.isRunShapes || m.isChainShapes);
        var puppet = MemberRig.PuppetOf(m);
        Assert.InRange(puppet.pinWeight, 0.07f, 0.1f);
        Assert.InRange(puppet.muscleWeight, 0.01f, 0.2f);
        Assert.InRange(puppet.mappingWeight, 0.9f, 1f);
        Assert.Same(rig.Team.Transform, m.Transform.Parent);
        Assert.True(MemberRig.EffectsOf(m).ActiveSelf);

        rig.Run.Frames(1);

        Assert.False(m.isCheck);
        Assert.Equal(new Vector3(0, -20, 0), rig.Scene.Physics.Gravity);
        Assert.True(m.rb.useGravity);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void OnlyMemberSevenOnTheTutorialLevel_ShowsTheTeamWorkHint(int level)
    {
        var rig = MemberRig.Player(level);
        var label = rig.Manager.TutotialsTxt.GetComponent<Label>()!;
        // Member 6 goes first to show that the hint is tied to member 7 and not to any return to
        // running.
        rig.Members[6].AddRunShapes(6);
        Assert.Equal(string.Empty, label.text);

        rig.Members[7].AddRunShapes(7);

        Assert.Equal(level == 1 ? "Release To Team Work" : string.Empty, label.text);
    }

    [Fact]
    public void ARivalMember_IsCarriedHome_InPointOneISeconds_AndSpeedsTheTeamUp()
    {
        var rig = MemberRig.Opponent();
        rig.RunnerSped = 4f;
        var m7 = rig.Members[7];
        // Gravity off and a dead puppet are set up as opposites of the landed state, so seeing
        // them change proves that the arrival did it.
        m7.rb.useGravity = false;
        MemberRig.PuppetOf(m7).state = PuppetState.Dead;

        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].AddRunShapes(i);
        }

        // The carry takes 0.1 s per index, so member 7 needs 7 x 0.1 = 0.7 s, with up to two
        // frames of slack. SecondsUntil returns -1 if the puppet is not alive within 2 s, which
        // falls outside the range and fails.
        var seconds = rig.SecondsUntil(() => MemberRig.PuppetOf(m7).state == PuppetState.Alive, 2f);
        Assert.InRange(seconds, 0.7f - 0.001f, 0.7f + (2 * GameRun.Dt));
        Assert.Equal(PuppetState.Alive, MemberRig.PuppetOf(m7).state);
        Assert.InRange(MemberRig.PuppetOf(m7).pinWeight, 0.1f, 0.2f);
        Assert.Equal(1f, MemberRig.AnimOf(m7).GetLayerWeight(1));
        Assert.True(m7.rb.IsKinematic);

        // The body drops under gravity a little later.
        rig.Run.Seconds(0.1f);
        Assert.True(m7.rb.useGravity);
        Assert.False(m7.rb.IsKinematic);
        Assert.True(rig.RunnerSped > 4f);
    }

    /// <summary>
    /// The closing member differs by team: index 7 for the player and index 6 for the rival. The
    /// wait differs too, 0.85 s against 1.05 s.
    /// </summary>
    [Theory]
    [InlineData(false, 7)]
    [InlineData(true, 6)]
    public void TheJump_LandsAroundTheGroupBody_AndItsLastMemberEndsItForTheTeam(bool rival, int closer)
    {
        var rig = rival ? MemberRig.Opponent() : MemberRig.Player();
        rig.HangReadyToJump();

        for (var i = 0; i < MemberRig.Count; i++)
        {
            rig.Members[i].AddJumpShapes(i);
        }

        var group = rig.AllGrp.Transform.LocalPosition;
        // Right after the call the player's body is already free, while the rival's is still
        // kinematic.
        Assert.Equal(!rival, !rig.Members[2].rb.IsKinematic);
        Assert.True(MemberRig.AnimOf(rig.Members[2]).GetBool("isJump"));
        rig.Run.Seconds(rival ? 1.05f : 0.85f);

        Assert.False(rig.IsJump);
        foreach (var m in rig.Members)
        {
            Assert.False(m.isRunShapes);
            Assert.Equal(PuppetMode.Active, MemberRig.PuppetOf(m).mode);
        }

        var closing = rig.Members[closer];
        Assert.Equal(rival ? 0.4f : 0.1f, MemberRig.PuppetOf(closing).pinWeight);
        if (!rival)
        {
            // The landing's gravity is replaced by the return push right after.
            Assert.Equal(new Vector3(0, -20, 0), rig.Scene.Physics.Gravity);
            // Compared with the group position recorded at take-off, and only sideways, since this
            // checks the spread around the group.
            Assert.InRange(MathF.Abs(closing.Transform.LocalPosition.X - group.X), 0f, 3.5f);
        }
    }

    [Fact]
    public void TheRivalsFinishJump_LandsTenToFifteenAhead()
    {
        var rig = MemberRig.Opponent();
        rig.A.isFinish = true;
        var group = rig.AllGrp.Transform.LocalPosition;
        var m = rig.Members[4];

        m.AddJumpShapes(4);
        rig.Run.Seconds(1.05f);

        // The distance is measured from where the group stood at take-off; the extra 0.01 at each
        // end absorbs rounding.
        Assert.InRange(m.Transform.LocalPosition.Z - group.Z, 10f - 0.01f, 15.01f);
        Assert.False(m.rb.IsKinematic);
        Assert.True(m.rb.useGravity);
    }

    [Fact]
    public void APlayerFinishJump_MakesNoReturnPush_AndLeavesTheGravity()
    {
        var rig = MemberRig.Player();
        rig.P.isFinish = true;
        // A gravity other than the push's -20 makes a push visible. It must still be -9 after the
        // landing, and the puppet stays Kinematic where an ordinary jump ends in Active.
        rig.Scene.Physics.Gravity = new Vector3(0, -9, 0);
        var m = rig.Members[1];

        m.AddJumpShapes(1);
        rig.Run.Seconds(1f);

        Assert.False(m.isCheck);
        Assert.Equal(new Vector3(0, -9, 0), rig.Scene.Physics.Gravity);
        Assert.False(m.rb.IsKinematic);
        Assert.Equal(PuppetMode.Kinematic, MemberRig.PuppetOf(m).mode);
    }
}
