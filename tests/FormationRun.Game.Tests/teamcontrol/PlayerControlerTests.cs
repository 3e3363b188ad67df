/*
 * Plays the player controller through scripted pointer events on the team rig, from creation and
 * the camera intro to running and changing formation. Events are pairs of seconds and kind, and
 * tests step to a chosen time with Until, then alter flags so that the next event finds them.
 * Control passes through stages: the first release starts the camera flight, isGameStart turns
 * true two seconds later, and the next press sets both teams running. After that, releases choose
 * a mode from isChain and isCircle, presses return to Runner, and canChange lets a repeated
 * command act once.
 */
using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.UI;
using FormationRun.Game.teamcontrol;
using static FormationRun.Engine.Input.PointerEventKind;
using Mode = FormationRun.Game.teamcontrol.PlayerControler.ControlMode;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>The player controller on the real team rig: creation, camera intro, touch handling, forward motion.</summary>
public sealed class PlayerControlerTests
{
    // A tap at 0.4/0.5 starts the intro (done at 2.5 s); the first press of play comes at 3 s.
    private static readonly (float, PointerEventKind)[] IntroThenFirstPress = [(0.4f, Press), (0.5f, Release), (3f, Press)];

    private static string StartText(TestCourse c) => c.Manager.startPanel.Transform.GetChild(0).SceneObject.GetComponent<Label>()!.text;

    /// <summary>
    /// The height follower sits on the same object that the intro flies; it is off at creation and
    /// comes on with the first press of play.
    /// </summary>
    private static CamerYClamp Clamp(TestCourse c) => c.Player.camStartPose.GetComponent<CamerYClamp>()!;

    [Fact]
    public void Creation_PlacesEveryMemberAtItsStartPose_HidesTheSlots_AndHangsEachCameraPointOnItsMember()
    {
        var c = new TestCourse();
        c.Frames(1);

        var p = c.Player;
        for (var i = 0; i < 8; i++)
        {
            Assert.True(Vector3.Distance(p.startPose[i].Position, p.Runner[i].Transform.Position) < 1e-3f, $"member {i}");
            Assert.False(p.chains[i].ActiveSelf);
            Assert.False(p.circles[i].ActiveSelf);
            // Parenting plus an equal position means that the camera point travels with its member
            // from here on.
            Assert.Same(p.Runner[i].Transform, p.camPose[i].Parent);
            Assert.True(Vector3.Distance(p.Runner[i].Transform.Position, p.camPose[i].Position) < 1e-3f);
        }

        Assert.False(p.canChange || p.isFail || p.isFinish || p.isGameStart);
        Assert.False(Clamp(c).Enabled);
        Assert.Equal(Mode.None, p.m_controlMode);
    }

    [Fact]
    public void BeforePlay_TheCameraOrbitsTheTeamAtTenDegreesASecond_AndPressesDoNothing()
    {
        // The press falls inside the measured second and no release follows, so it must neither
        // disturb the orbit nor begin the intro.
        var c = new TestCourse(1, (0.5f, Press));
        var cam = c.Player.camStartPose.Transform;
        var centre = c.Player.AllGrp.Transform.Position;
        c.Frames(1);
        var before = cam.Position - centre;

        c.Seconds(1f);

        var after = cam.Position - centre;
        // Atan2 of x and z gives the heading around the vertical axis in radians, so the
        // difference is the angle turned. The equal lengths checked below show that the distance
        // to the team stays the same.
        var turned = MathF.Atan2(after.X, after.Z) - MathF.Atan2(before.X, before.Z);
        Assert.Equal(10f, turned * 180f / MathF.PI, 1);
        Assert.Equal(before.Length(), after.Length(), 3);
        Assert.True(c.Manager.startPanel.ActiveSelf);
        Assert.False(c.Player.isRun);
        Assert.False(c.Player.isMove);
    }

    [Fact]
    public void TheFirstRelease_FliesTheCameraIntoItsPlayingPoseInTwoSeconds_ThenPlayIsReady()
    {
        var c = new TestCourse(1, (0.4f, Press), (0.5f, Release));
        c.Seconds(0.55f);
        Assert.Equal(string.Empty, StartText(c));

        var ready = c.Until(() => c.Player.isGameStart, 3f);

        // Release at 0.5 plus a flight of 2 seconds gives 2.5, with two frames of tolerance either
        // way.
        Assert.InRange(ready, 2.5f - (2 * TestCourse.Dt), 2.5f + (2 * TestCourse.Dt));
        Assert.Equal("Hold to Run", StartText(c));
        var cam = c.Player.camStartPose.Transform;
        Assert.True(Vector3.Distance(c.Player.camTargetPose.Transform.Position, cam.Position) < 1e-3f);
        // A quaternion and its negative describe the same rotation, hence the absolute value. A
        // dot product of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(c.Player.camTargetPose.Transform.Rotation, cam.Rotation)) > 0.9999f);
        Assert.True(c.Manager.startPanel.ActiveSelf);
        Assert.False(c.Player.isMove);
    }

    [Fact]
    public void AReleaseDuringTheIntro_RestartsTheFlightFromWhereTheCameraIs()
    {
        var c = new TestCourse(1, (0.4f, Press), (0.5f, Release), (1.4f, Press), (1.5f, Release));

        var ready = c.Until(() => c.Player.isGameStart, 4f);

        // The second release at 1.5 begins a full two seconds again, so play is ready at 3.5
        // instead of 2.5.
        Assert.InRange(ready, 3.5f - (2 * TestCourse.Dt), 3.5f + (2 * TestCourse.Dt));
        Assert.True(Vector3.Distance(c.Player.camTargetPose.Transform.Position, c.Player.camStartPose.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void TheFirstPress_StartsBothTeamsRunning_ButLeavesTheModeAtNone()
    {
        var c = new TestCourse(1, IntroThenFirstPress);
        c.Until(() => c.Time >= 3f, 4f);
        var p = c.Player;

        Assert.False(c.Manager.startPanel.ActiveSelf);
        Assert.True(p.isRun && p.canChange && p.isMove);
        Assert.False(p.isHang || p.isMouseUp || p.isChain || p.isCircle);
        Assert.Equal(Mode.None, p.m_controlMode);
        Assert.Equal(p.maxSpeed, p.runnerSped);
        Assert.True(Clamp(c).Enabled);
        Assert.Equal(AIController.ControlMode.Runner, c.Rival.m_controlMode);
        // The rival's SetDestination is still a pending timed call at this moment, so its effect
        // on the rival should not be expected yet.
        Assert.True(c.Rival.isMove && c.Rival.IsInvoking("SetDestination"));

        // No command is dispatched in None mode, so canChange stays set and the team runs at full speed.
        var z = p.AllGrp.Transform.Position.Z;
        c.Seconds(1f);
        Assert.True(p.canChange);
        Assert.Equal(p.maxSpeed, p.AllGrp.Transform.Position.Z - z, 1);
    }

    /// <summary>
    /// Without either flag a release stays in Runner, and when both are set the circle wins over
    /// the chain.
    /// </summary>
    [Theory]
    [InlineData(false, false, Mode.Runner)]
    [InlineData(true, false, Mode.Chain)]
    [InlineData(false, true, Mode.Circle)]
    [InlineData(true, true, Mode.Circle)]
    public void ARelease_PicksTheModeOfTheStretch_AndItsCommandActsOnce(bool onChain, bool onCircle, Mode expected)
    {
        // The press at 3 s leaves the mode at None, so a further release and press are needed to
        // reach Runner; the release at 4.5 s is the one under test.
        var c = new TestCourse(1, [.. IntroThenFirstPress, (3.5f, Release), (4f, Press), (4.5f, Release)]);
        c.Until(() => c.Time >= 4f, 5f);
        var p = c.Player;
        Assert.Equal(Mode.Runner, p.m_controlMode);
        Assert.True(p.isRun && !p.isMouseUp);

        // The flags go in after the press at 4 s, which would clear them, and before the release
        // that reads them.
        p.isChain = onChain;
        p.isCircle = onCircle;
        c.Until(() => c.Time >= 4.5f, 1f);

        Assert.Equal(expected, p.m_controlMode);
        Assert.True(p.isMouseUp);
        Assert.False(p.isRun);
        Assert.False(p.canChange);
        Assert.Equal(p.minSpeed, p.runnerSped);

        // The dispatch repeats the command in every frame, but it does not act again until the next change.
        p.runnerSped = 42f;
        p.isChain = p.isCircle = false;
        c.Frames(5);
        Assert.Equal(42f, p.runnerSped);
        Assert.False(p.canChange);
    }

    [Fact]
    public void AnOrdinaryPress_ClearsTheStretchAndHangFlags_SetsRunnerMode_AndSwitchesTheHeightFollowerOn()
    {
        var c = new TestCourse(1, [.. IntroThenFirstPress, (3.5f, Release), (4f, Press)]);
        c.Until(() => c.Time >= 3.6f, 4f);
        var p = c.Player;
        // Everything is put into the opposite state between two events, so the press at 4 s is
        // what has to undo it.
        p.isHang = p.isChain = p.isCircle = true;
        Clamp(c).Enabled = false;

        c.Until(() => c.Time >= 4f, 1f);

        Assert.Equal(Mode.Runner, p.m_controlMode);
        Assert.False(p.isHang || p.isChain || p.isCircle || p.isMouseUp);
        Assert.True(p.isRun);
        Assert.True(Clamp(c).Enabled);
    }

    [Fact]
    public void AtTheFinish_AReleaseIssuesNothing_AndEachPressCallsTheRunCommandOnce()
    {
        var c = new TestCourse(1, [.. IntroThenFirstPress, (4f, Release), (5f, Press)]);
        c.Until(() => c.Time >= 3.5f, 4f);
        var p = c.Player;
        p.isFinish = true;
        p.canChange = false;
        // Mode and flag say chain, so the unchanged mode alone would not tell a release that acted
        // from one that did not; canChange staying false is checked as well.
        p.m_controlMode = Mode.Chain;
        p.isChain = true;

        c.Until(() => c.Time >= 4f, 1f);
        Assert.False(p.canChange);
        Assert.Equal(Mode.Chain, p.m_controlMode);

        // The marker 42 turning into minSpeed shows that the run command got past its guard. As
        // canChange was false before the press, the press must have opened it, and the command
        // closed it again.
        p.runnerSped = 42f;
        p.isHang = true;
        c.Until(() => c.Time >= 5f, 2f);
        Assert.False(p.isHang);
        Assert.False(p.canChange);
        Assert.Equal(p.minSpeed, p.runnerSped);
    }

    [Fact]
    public void OnLevelOne_AReleaseClearsTheTutorialText()
    {
        var c = new TestCourse(1, [.. IntroThenFirstPress, (4f, Release)]);
        c.Until(() => c.Time >= 3.5f, 4f);
        // Level and text are set by hand after the first press, leaving the release at 4 s to
        // empty the label.
        c.Manager.currentLevelNumber = 1;
        var label = c.Manager.TutotialsTxt.GetComponent<Label>()!;
        label.text = "Release To Team Work";

        c.Until(() => c.Time >= 4f, 1f);

        Assert.Equal(string.Empty, label.text);
    }

    [Theory]
    [InlineData(1f, 4f)]
    [InlineData(7f, 7f)]
    public void ThePhysicsStep_MovesTheGroupBodyForward_NeverSlowerThanMinSpeed(float speed, float expected)
    {
        var c = new TestCourse();
        c.Frames(1);
        var p = c.Player;
        // The larger of the two speeds applies: a speed of 1 is raised to 4, while 7 is kept.
        // currentSpeed reports the speed actually used, not the requested one.
        p.minSpeed = 4f;
        p.runnerSped = speed;
        p.isMove = true;
        var z = p.AllGrp.Transform.Position.Z;

        c.Seconds(1f);

        Assert.Equal(expected, p.AllGrp.Transform.Position.Z - z, 1);
        Assert.Equal(expected, p.currentSpeed);
    }

    [Fact]
    public void WhileTheFailPanelShows_TheGroupBodyStaysPut()
    {
        var c = new TestCourse();
        c.Frames(1);
        var p = c.Player;
        // At speed 8 the group would cover 4 units in the half second if the panel did not hold
        // it.
        p.isMove = true;
        p.runnerSped = 8f;
        c.Manager.levelFailPanel.SetActive(true);
        // Despite its name, z holds the whole position, so the check below covers all three axes.
        var z = p.AllGrp.Transform.Position;

        c.Seconds(0.5f);

        Assert.Equal(z, p.AllGrp.Transform.Position);
    }
}
