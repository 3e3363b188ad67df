/*
 * Follows what happens when a member touches something, above all the landing: the member stiffens
 * for a wait set by its index x, slides home into the runner group and then runs or takes its
 * place in the chain. Contacts are not left to the physics; the tests hand a bare Ground object to
 * MemberRig.ContactBegin and then step the game. The later tests start a landing while a run home
 * or a jump is under way, or the other way round, so that two moves of one member overlap. Those
 * rest on the order of the moments noted beside the calls.
 */
using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

public sealed class ContactsTests
{
    /// <summary>
    /// The defaults describe a surface that counts as ground for a landing: layer 7 and no special
    /// tag.
    /// </summary>
    private static SceneObject Ground(MemberRig rig, string tag = "Untagged", int layer = 7)
    {
        var g = rig.Scene.CreateObject("Ground");
        g.Tag = tag;
        g.Layer = layer;
        return g;
    }

    /// <summary>
    /// The wait is 0.4 seconds times x, so 2.8 for member 7, except that member 0 waits 0.3 instead
    /// of nothing.
    /// </summary>
    [Theory]
    [InlineData(0, 0.3f)]
    [InlineData(1, 0.4f)]
    [InlineData(7, 2.8f)]
    public void ALanding_StiffensOverTheStaggeredWait_ThenSlidesHome_AndRejoinsTheRun(int x, float wait)
    {
        var rig = MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Runner);
        var m = rig.Members[x];
        m.AddRunShapes(x);
        rig.Run.Frames(1);
        rig.RunnerSped = 5f;

        MemberRig.ContactBegin(m, Ground(rig));

        Assert.True(m.isGround);
        Assert.Equal(wait, m.waitTime, 5);
        Assert.True(m.rb.IsKinematic);
        var puppet = MemberRig.PuppetOf(m);
        rig.Run.Seconds(wait / 2);
        if (x != 0)
        {
            Assert.InRange(puppet.pinWeight, 0.3f, 0.95f);
        }

        // SecondsUntil counts from its own call, so the half of the wait already played is added
        // back. The puppet turning kinematic marks the start of the slide.
        var slid = rig.SecondsUntil(() => puppet.mode == PuppetMode.Kinematic, 3f) + (wait / 2);
        Assert.InRange(slid, wait - 0.001f, wait + (3 * GameRun.Dt));
        Assert.Same(rig.RunnerGrp.Transform, m.Transform.Parent);

        // The slide home takes 0.7 seconds, so the member has just rejoined the run.
        rig.Run.Seconds(0.75f);
        Assert.True(m.isRunShapes);
        Assert.Equal(PuppetMode.Active, puppet.mode);
        Assert.Equal(x == 0 ? 1f : 0.63f, puppet.muscleWeight);
        Assert.True((rig.StartPose[x].LocalPosition - m.Transform.LocalPosition).Length() < 1e-3f);
        // Member 7 restarts the team (at the lowest speed, the touch is up) before the raise.
        Assert.Equal(x == 7 ? rig.MinSpeed + 1f : 6f, rig.RunnerSped);
    }

    [Fact]
    public void AMemberLandingWhileTheTeamChains_GoesOnIntoItsChainSlot()
    {
        var rig = MemberRig.Player();
        var m = rig.Members[2];
        m.AddRunShapes(2);
        rig.Run.Frames(1);
        MemberRig.ContactBegin(m, Ground(rig));
        // The mode changes after the contact and no chain command is given, so the member must
        // find its slot by itself, from the mode and its stored x, once it is home.
        rig.SetMode(PlayerControler.ControlMode.Chain);

        // The stiffening of member 2 (0.4 * 2), the slide home, and the 0.6 seconds to chain slot
        // 2 with a little to spare.
        rig.Run.Seconds(0.8f + 0.7f + 0.8f);

        Assert.True(m.isChainShapes);
        Assert.Equal(2, m.x);
        Assert.NotNull(m._hingeJoint);
    }

    /// <summary>
    /// Each of the first three rows differs from the landing in the last row by one thing. Hang
    /// mode or the attached tag stops everything, while a wrong layer still brings the runner group
    /// back but lands nobody.
    /// </summary>
    [Theory]
    [InlineData(PlayerControler.ControlMode.Hang, "Untagged", 7, false, false)]
    [InlineData(PlayerControler.ControlMode.Runner, "attached", 7, false, false)]
    [InlineData(PlayerControler.ControlMode.Runner, "Untagged", 3, true, false)]
    [InlineData(PlayerControler.ControlMode.Runner, "Untagged", 7, true, true)]
    public void AContact_MovesTheRunnerGroupOutsideHangOrAttached_AndOnlyTheGroundLands(
        PlayerControler.ControlMode mode, string tag, int layer, bool moved, bool landed)
    {
        var rig = MemberRig.Player();
        rig.SetMode(mode);
        // Detached first, so that finding it under the group body again can only come from the
        // contact.
        rig.RunnerGrp.Transform.SetParent(null, worldPositionStays: true);
        var m = rig.Members[4];

        MemberRig.ContactBegin(m, Ground(rig, tag, layer));

        Assert.Equal(moved, rig.RunnerGrp.Transform.Parent == rig.AllGrp.Transform);
        Assert.Equal(landed, m.isGround);
        Assert.Equal(landed, m.rb.IsKinematic && rig.Scene.Tweens.Count == 1);
    }

    [Fact]
    public void ARivalMember_SetsIsGroundOnEveryContact_EvenWhileHanging()
    {
        var rig = MemberRig.Opponent();
        rig.SetMode(PlayerControler.ControlMode.Hang);
        var m = rig.Members[1];

        // Hang mode and layer 3 would each keep a player's member from landing. The rival's still
        // gets the flag, but the missing tween shows that no landing has begun.
        MemberRig.ContactBegin(m, Ground(rig, layer: 3));

        Assert.True(m.isGround);
        Assert.Equal(0, rig.Scene.Tweens.Count);
    }

    [Fact]
    public void ARivalMemberSentRunningWhileItStiffens_SlidesHomeWithoutJumping()
    {
        var rig = MemberRig.Opponent();
        rig.SetMode(PlayerControler.ControlMode.Runner);
        var m = rig.Members[7];
        m.x = 7;
        MemberRig.ContactBegin(m, Ground(rig)); // stiffens for 2.8 s, then slides home
        rig.Run.Seconds(2.5f);
        m.AddRunShapes(7); // its run home, 0.7 s in the team's space, is still going when the slide starts

        var last = m.Transform.Position;
        var biggestStep = 0f;
        for (var f = 0; f < 120; f++)
        {
            rig.Run.Frames(1);
            // Measured in world space, so the team's own travel counts as well. A change of parent
            // that lost the world position would show here as one big step.
            biggestStep = MathF.Max(biggestStep, (m.Transform.Position - last).Length());
            last = m.Transform.Position;
        }

        Assert.True(biggestStep < 0.5f, $"the member jumped {biggestStep} units in one frame");
        Assert.Same(rig.RunnerGrp.Transform, m.Transform.Parent);
        Assert.True((rig.StartPose[7].LocalPosition - m.Transform.LocalPosition).Length() < 1e-3f);
    }

    [Fact]
    public void ARivalMemberLandingWhileItsRunHomeIsPending_StillArrives_RaisingTheSpeedAndComingAlive()
    {
        var rig = MemberRig.Opponent();
        rig.SetMode(PlayerControler.ControlMode.Runner);
        var m = rig.Members[7];
        m.x = 7;
        MemberRig.ContactBegin(m, Ground(rig)); // slides home at 2.8 s
        rig.Run.Seconds(2.5f);
        m.AddRunShapes(7); // arrives at 3.2 s: after the slide has begun
        var puppet = MemberRig.PuppetOf(m);
        // This and the hang pose and speed below are put into states that the arrival of the run
        // home must change, so the checks can tell whether it took place.
        puppet.state = PuppetState.Dead;
        rig.A.HangScripts = rig.Bar;
        var hangPose = rig.Bar.hangPose[7].SceneObject;
        hangPose.SetActive(true);
        rig.RunnerSped = 5f;

        // The slide starts about 0.3 seconds from here, before the run home would have ended by
        // itself. The effects of the arrival are checked at that moment, so the slide must
        // complete the pending run rather than drop it.
        Assert.True(rig.SecondsUntil(() => puppet.mode == PuppetMode.Kinematic, 1f) > 0f);

        Assert.Equal(6f, rig.RunnerSped);
        Assert.Equal(PuppetState.Alive, puppet.state);
        Assert.False(hangPose.ActiveSelf);
        Assert.Same(rig.RunnerGrp.Transform, m.Transform.Parent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AJumpStillInTheAirWhenTheLandingSlidesHome_StillEndsWithItsLandingStep(bool finished)
    {
        var rig = MemberRig.Player();
        rig.SetMode(PlayerControler.ControlMode.Runner);
        var m = rig.Members[7];
        // The two indices differ on purpose: x 0 gives the shortest wait, so the slide cuts into
        // the jump, while the 7 passed to the jump selects member 7's landing step.
        m.x = 0;
        MemberRig.ContactBegin(m, Ground(rig)); // slides home after 0.3 s
        rig.P.isFinish = finished;
        rig.HangReadyToJump();
        m.AddJumpShapes(7); // lands after 0.6 to 0.8 s
        var camPose = rig.P.camPose[7];
        // Taken off its parent, so that the check below shows whether the landing step put it
        // back.
        camPose.SetParent(null, worldPositionStays: true);

        Assert.True(rig.SecondsUntil(() => m.Transform.Parent == rig.RunnerGrp.Transform, 1f) > 0f);

        if (finished)
        {
            // The finish jump's own end: a loose body under gravity.
            Assert.False(m.rb.IsKinematic);
            Assert.True(m.rb.useGravity);
            Assert.Null(camPose.Parent);
        }
        else
        {
            // Member 7's landing step: the camera pose back on the group body, the jump over for the team.
            Assert.Same(rig.AllGrp.Transform, camPose.Parent);
            Assert.False(rig.IsJump);
        }
    }
}
