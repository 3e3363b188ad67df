/*
 * Checks the player's chain, hang, jump, wheel and end panels by running the test course without a
 * display. A test builds its own TestCourse from timed touches, steps it with Until, Frames or
 * Seconds, and reads the controller and its eight members between steps. The chain, hang, jump and
 * allocation tests share one script, whose times fix the order of events: release at 7 s forms the
 * chain, the bar catches it, and the press at 17 s lets go. Changing a time there moves what those
 * tests look at.
 */
using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Physics;
using FormationRun.Game.levelobjects;
using static FormationRun.Engine.Input.PointerEventKind;
using Mode = FormationRun.Game.teamcontrol.PlayerControler.ControlMode;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>The player's formations on the real team prefabs and the test course's hang bar (z 60).</summary>
public sealed class TestCourseFormationTests
{
    // Intro, first press at 3 s, release on the ground stretch at 7 s: the chain runs into the bar.
    private static readonly (float, PointerEventKind)[] ChainIntoBar =
        [(0.4f, Press), (0.5f, Release), (3f, Press), (7f, Release), (17f, Press)];

    [Fact]
    public void TheChain_ArrivesMemberByMember_JointsOneStepAfterEachFlag_AndStandsUpright()
    {
        var c = new TestCourse(1, ChainIntoBar);
        c.Until(() => c.Player.m_controlMode == Mode.Chain, 8f);
        // Until sees the new mode only after the frame that set it, so one frame is taken off to
        // date the command.
        var command = c.Time - TestCourse.Dt;
        var arrived = new float[8];
        var flagged = new bool[8];
        // Joints owed from the previous look are checked before new arrivals are noted. In the
        // other order a member would need its joint in the very frame where it must still have
        // none.
        void Look()
        {
            for (var i = 0; i < 8; i++)
            {
                var m = c.Member(i);
                if (flagged[i])
                {
                    // One physics step after the flag the joint is there.
                    Assert.NotNull(m._hingeJoint);
                    flagged[i] = false;
                }

                if (m.isChainShapes && arrived[i] == 0f)
                {
                    arrived[i] = c.Time;
                    Assert.Null(m._hingeJoint);
                    flagged[i] = true;
                }
            }
        }

        // Looks once before stepping, because member 0 is due at 0.3 x 0 = 0 s and may already be
        // flagged.
        Look();
        // Waiting for the flags to clear as well gives the last member's joint its check.
        while (arrived.Contains(0f) || flagged.Contains(true))
        {
            c.Frames(1);
            Look();
            Assert.True(c.Time < command + 4f, "the chain did not complete");
        }

        for (var i = 0; i < 8; i++)
        {
            // Members come 0.3 s apart, so member 7 is due 2.1 s after the command, give or take
            // three frames.
            Assert.Equal(0.3f * i, arrived[i] - command, 0.05f);
        }

        for (var i = 1; i < 8; i++)
        {
            Assert.Same(c.Member(i - 1).rb, c.Member(i)._hingeJoint!.connectedBody);
        }

        // Two seconds of rocking later the column still stands: each member above the one below.
        var rockX = new List<float>();
        for (var f = 0; f < 120; f++)
        {
            c.Frames(1);
            var e = c.Member(0).Transform.LocalEulerAngles.X;
            // Angles read from 0 to 360, so a lean of -5 degrees comes as 355 and is brought back
            // to -5 for the range checks.
            rockX.Add(e > 180f ? e - 360f : e);
        }

        Assert.InRange(rockX.Min(), -6.5f, -3f);
        Assert.InRange(rockX.Max(), -1f, 0.5f);
        for (var i = 1; i < 8; i++)
        {
            var below = c.Member(i - 1).Transform.Position;
            var above = c.Member(i).Transform.Position;
            Assert.True(above.Y - below.Y > 0.8f, $"member {i} is not above member {i - 1}: {above} / {below}");
        }
    }

    [Fact]
    public void TheSwingingBar_HangsTheChain_AndTheGroupBodyRidesTheTargetPoint_WithTheTeamStopped()
    {
        var c = new TestCourse(1, ChainIntoBar);
        var caught = c.Until(() => c.Player.m_controlMode == Mode.Hang, 14f);
        var bar = c.Player.HangScripts!;
        Assert.Equal(HangScripts.HingMode.None, bar.m_hingMode);
        c.Frames(2);
        Assert.True(c.Player.isJump, "member 0's hang joint makes the team ready to jump");
        // Hanging turns the links round: in the chain member i holds on to i - 1, here it holds on
        // to i + 1, and member 7 to the bar.
        for (var i = 0; i < 7; i++)
        {
            Assert.True(c.Member(i).isHangeShapes);
            Assert.Same(c.Member(i + 1).rb, c.Member(i)._hingeJoint!.connectedBody);
        }

        Assert.Same(bar.hingPoint.GetComponent<Rigidbody>(), c.Member(7)._hingeJoint!.connectedBody);

        // Until the press at 17 s the controller never moves the body (isMove stays false): it is where the
        // swinging target point is, which goes 25 units forward and back in 3 s each way.
        var zs = new List<float>();
        // Stops just short of the press at 17 s, which would take the team off the bar.
        while (c.Time < 16.9f)
        {
            c.Frames(1);
            Assert.False(c.Player.isMove);
            Assert.True(c.Player.rbGroup.IsKinematic);
            var body = c.Player.AllGrp.Transform.Position;
            Assert.True(Vector3.Distance(body, bar.targetPOse.Position) < 0.5f, $"{c.Time}: body {body}, target {bar.targetPOse.Position}");
            zs.Add(body.Z);
        }

        Assert.InRange(caught, 9f, 14f);
        Assert.InRange(zs.Min(), 59f, 62f);
        // The bar hangs at z 60 and swings 25 forward, so the furthest point is near 85.
        Assert.InRange(zs.Max(), 84f, 85.5f);
    }

    [Fact]
    public void TheJumpOffTheBar_LandsTheTeam_ThenEachMemberSlidesBackInTurn_AndTheTeamRunsOn()
    {
        var c = new TestCourse(1, ChainIntoBar);
        c.Until(() => c.Player.m_controlMode == Mode.Runner, 18f);
        Assert.False(c.Player.isJump);
        Assert.All(Enumerable.Range(0, 8), i => Assert.False(c.Member(i).isRunShapes));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Null(c.Member(i)._hingeJoint));

        // Landed members stiffen for 0.3 s (member 0) or 0.4 x s, then slide home in 0.7 s.
        var rejoined = new float[8];
        // The condition also does the recording: it runs as frames are stepped and notes the first
        // time each member is back in its run shape.
        c.Until(() =>
        {
            for (var i = 0; i < 8; i++)
            {
                if (rejoined[i] == 0f && c.Member(i).isRunShapes)
                {
                    rejoined[i] = c.Time;
                }
            }

            return rejoined.All(static t => t > 0f);
        }, 8f);

        Assert.True(c.Player.isMove, "member 7's landing sets the team moving again");
        // Starts at 2 because member 0 has its own delay of 0.3 s, so its order against member 1
        // is left open.
        for (var i = 2; i < 8; i++)
        {
            Assert.True(rejoined[i] > rejoined[i - 1], $"member {i} rejoined before member {i - 1}");
        }

        // Six places at 0.4 s each put members 1 and 7 about 2.4 s apart.
        Assert.InRange(rejoined[7] - rejoined[1], 2.0f, 3.2f);
        c.Seconds(2f);
        for (var i = 0; i < 8; i++)
        {
            var home = c.Player.startPose[i].LocalPosition;
            Assert.True(Vector3.Distance(home, c.Member(i).Transform.LocalPosition) < 0.05f, $"member {i} at {c.Member(i).Transform.LocalPosition}, start pose {home}, parent {c.Member(i).Transform.Parent?.SceneObject.Name}");
            // The local positions compared above mean the same place only under the same parent,
            // so the parent is checked too.
            Assert.Same(c.Player.runnerGrp.Transform, c.Member(i).Transform.Parent);
        }
    }

    [Fact]
    public void TheWheel_TakesMemberIAfterIx002Seconds_ShowsItsSlotsInPlaceOfTheModels_AndLetsABarTakeItAfterMemberSeven()
    {
        var c = new TestCourse(3, [(0.4f, Press), (0.5f, Release), (3f, Press), (7f, Release), (20f, Press), (30f, Release)]);
        c.Until(() => c.Player.m_controlMode == Mode.Circle, 31f);
        var command = c.Time - TestCourse.Dt;
        var arrived = new float[8];
        while (arrived.Contains(0f))
        {
            for (var i = 0; i < 8; i++)
            {
                if (arrived[i] == 0f && c.Member(i).isCircleShapes)
                {
                    arrived[i] = c.Time;
                    // The flag must turn on with member 7 and not before. Arrivals are 0.02 s
                    // apart, longer than a frame of 1/60 s, so members 6 and 7 are not first seen
                    // together.
                    Assert.Equal(i == 7, c.Player.canHingCircle);
                }
            }

            Assert.True(c.Time < command + 1f, "the wheel did not complete");
            c.Frames(1);
        }

        for (var i = 0; i < 8; i++)
        {
            // Arrivals run in the tween pass, so they are seen one frame late at most.
            Assert.InRange(arrived[i] - command, 0.02f * i - 0.001f, 0.02f * i + 2.01f * TestCourse.Dt);
            Assert.True(c.Player.circles[i].ActiveSelf);
            // The model is reached by its place among the children, so reordering the runner
            // prefab's children breaks this line.
            Assert.False(c.Player.Runner[i].Transform.GetChild(2).GetChild(2).SceneObject.ActiveSelf);
        }

        Assert.True(c.Player.canHingCircle);
        Assert.False(c.Player.circlesGrp.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(c.Player.isMove);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheFinishAndTheDefeat_OnTheCourse_ShowTheirPanel_AndTheFinishItsConfetti(bool fail)
    {
        var c = new TestCourse(1, [(0.4f, Press), (0.5f, Release), (3f, Press)]);
        c.Seconds(4f);
        var confetti = c.Scene.RootObjects.Count(static o => o.Name.StartsWith("Confetti", StringComparison.Ordinal));
        if (fail)
        {
            // Sets the flag and calls the controller directly, so the panels are tested without
            // having to steer the team into a defeat.
            c.Player.isFail = true;
            c.Player.callLevelFail();
            Assert.True(c.Manager.levelFailPanel.ActiveSelf);
            c.Seconds(1f);
            // One second is longer than the 0.8 s within which a win shows its panel, so a late
            // win panel would be caught.
            Assert.False(c.Manager.levelWinlPanel.ActiveSelf);
            return;
        }

        c.Player.isFinish = true;
        c.Player.CallLevelFinish();
        c.Seconds(0.6f);
        // The win panel is delayed: still hidden at 0.6 s, shown by 0.8 s.
        Assert.False(c.Manager.levelWinlPanel.ActiveSelf);
        c.Seconds(0.2f);
        Assert.True(c.Manager.levelWinlPanel.ActiveSelf);
        Assert.False(c.Manager.levelFailPanel.ActiveSelf);
        Assert.Equal(confetti + 1, c.Scene.RootObjects.Count(static o => o.Name.StartsWith("Confetti", StringComparison.Ordinal)));
    }

    [Collection(SteadyMemory.Name)]
    public sealed class Steady
    {
        [Theory]
        [InlineData(10f, 12f)] // the rocking column, before the bar
        [InlineData(13.5f, 16.5f)] // hanging from the swinging bar
        public void SteadyPlayOnTheCourse_AllocatesNothing(float from, float to)
        {
            var c = new TestCourse(1, ChainIntoBar);
            // Plays up to the window first, so that loading and forming the chain stay out of the
            // count. The counter covers the current thread only.
            c.Seconds(from);
            var before = GC.GetAllocatedBytesForCurrentThread();
            c.Seconds(to - from);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
