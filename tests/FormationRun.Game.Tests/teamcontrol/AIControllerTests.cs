/*
 * Drives the rival's controller through its decision cycle and checks which command it schedules,
 * when that command runs and what state it leaves. StartRunAnim schedules SetDestination, which
 * reads the stretch flags and schedules one of the run, chain or circle commands, which then sets
 * the control mode. Tests either call one of these steps directly or let simulated time pass and
 * measure the delay against its allowed range. The last tests cover smaller pieces beside the
 * cycle: the rival's look, the navigation target and the choice of hang bar.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.teamcontrol;
using Mode = FormationRun.Game.teamcontrol.AIController.ControlMode;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>The rival controller's decisions: delayed calls by name, with their random delays (seeded).</summary>
public sealed class AIControllerTests
{
    /// <summary>
    /// Pending sees only the names listed here, so a new delayed command must be added or the
    /// checks for an empty list will miss it.
    /// </summary>
    private static readonly string[] Commands = ["SetDestination", "callRunner", "callChainShapes", "callCircleShapes"];

    /// <summary>
    /// The one frame lets the components' start steps run before a test changes or reads anything.
    /// </summary>
    private static TestCourse Ready(long seed = 1)
    {
        var c = new TestCourse(seed);
        c.Frames(1);
        return c;
    }

    /// <summary>
    /// Results come in the order of Commands, not in the order the calls were scheduled or will
    /// fire.
    /// </summary>
    private static string[] Pending(AIController r) => Commands.Where(r.IsInvoking).ToArray();

    [Fact]
    public void BeforeThePlayersFirstPress_TheRivalStandsStill()
    {
        var c = Ready();
        var z = c.Rival.AllGrp.Transform.Position.Z;

        // Three seconds is longer than the 2 s upper limit of the first decision delay, so a
        // decision scheduled by mistake at the start would have shown.
        c.Seconds(3f);

        Assert.Equal(z, c.Rival.AllGrp.Transform.Position.Z);
        Assert.Empty(Pending(c.Rival));
        Assert.Equal(Mode.None, c.Rival.m_controlMode);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void StartRunAnim_RunsTheRival_AndItsFirstDecisionFollowsIn07To2Seconds(long seed)
    {
        var c = Ready(seed);
        var r = c.Rival;
        var start = c.Time;

        r.StartRunAnim();

        Assert.True(r.isMove && r.canChange);
        Assert.Equal(Mode.Runner, r.m_controlMode);
        Assert.Equal(["SetDestination"], Pending(r));
        var decided = c.Until(() => !r.IsInvoking("SetDestination"), 2.5f) - start;
        // The call is noticed only once a frame has ended, so the measured time may exceed the
        // longest delay by one frame.
        Assert.InRange(decided, 0.7f, 2f + TestCourse.Dt);
        Assert.Equal(["callRunner"], Pending(r));
    }

    [Fact]
    public void TheSameSeed_GivesTheSameDecisionTimes()
    {
        // Each call builds its own course, so equal times come from the seed and not from shared
        // state.
        float First(long seed)
        {
            var c = Ready(seed);
            var start = c.Time;
            c.Rival.StartRunAnim();
            return c.Until(() => !c.Rival.IsInvoking("SetDestination"), 2.5f) - start;
        }

        Assert.Equal(First(5), First(5));
    }

    [Fact]
    public void WithFewerThanEightStartPoses_TheRivalNeverDecides()
    {
        var c = Ready();
        // Seven poses is just below the eight the rival needs; StartRunAnim then schedules
        // nothing.
        c.Rival.startPose = c.Rival.startPose[..7];

        c.Rival.StartRunAnim();

        Assert.Empty(Pending(c.Rival));
    }

    /// <summary>
    /// The rows fix the priority of the flags. Circle wins over chain when both are set, but with
    /// hang also set chain wins. Hang without chain rules the circle out as well, so false, true,
    /// true ends in callRunner.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, "callCircleShapes", 0.3f, 0.6f, Mode.Circle)]
    [InlineData(true, false, false, "callChainShapes", 0.2f, 0.3f, Mode.Chain)]
    [InlineData(true, true, false, "callCircleShapes", 0.3f, 0.6f, Mode.Circle)]
    [InlineData(true, true, true, "callChainShapes", 0.2f, 0.3f, Mode.Chain)]
    [InlineData(false, false, false, "callRunner", 0.4f, 0.7f, Mode.Runner)]
    [InlineData(false, true, true, "callRunner", 0.4f, 0.7f, Mode.Runner)]
    public void SetDestination_SchedulesTheCommandOfItsStretch_AfterItsRandomDelay(bool chain, bool circle, bool hang, string command, float from, float to, Mode mode)
    {
        var c = Ready();
        var r = c.Rival;
        r.isChain = chain;
        r.isCircle = circle;
        r.isHang = hang;
        // The kinematic body and the speed of 42 are deliberately wrong values: SetDestination
        // must free the body and reset the speed to minSpeed at once, before the scheduled command
        // runs.
        r.rbGroup.IsKinematic = true;
        r.runnerSped = 42f;
        var start = c.Time;

        r.SetDestination();

        Assert.Equal([command], Pending(r));
        Assert.True(r.isMove);
        Assert.False(r.rbGroup.isKinematic);
        Assert.Equal(r.minSpeed, r.runnerSped);
        // Only the circle choice leaves canChange set while the command is pending.
        Assert.Equal(command == "callCircleShapes", r.canChange);

        var ran = c.Until(() => r.m_controlMode == mode, 1f) - start;
        Assert.InRange(ran, from, to + TestCourse.Dt);
        Assert.Empty(Pending(r));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AtTheFinishOrAfterDefeat_SetDestinationOnlyCancelsItsPendingCall(bool finish, bool fail)
    {
        var c = Ready();
        var r = c.Rival;
        // No frame runs, so this call can only disappear by being cancelled. With isMove still
        // false afterwards, the method did not get as far as starting a move.
        r.Invoke("SetDestination", 1f);
        r.isFinish = finish;
        r.isFail = fail;

        r.SetDestination();

        Assert.Empty(Pending(r));
        Assert.False(r.isMove);
    }

    [Fact]
    public void HangingWithoutCanChange_StillMakesTheRivalReadyToJump_AndItJumpsThreeSecondsLater()
    {
        var c = Ready();
        var r = c.Rival;
        r.isMove = true;
        r.m_controlMode = Mode.Hang;
        r.HangScripts = c.Scene.CreateObject("Bar").AddComponent<HangScripts>();
        r.HangScripts.targetPOse = c.Scene.CreateObject("BarTarget").Transform;
        for (var i = 0; i < 8; i++)
        {
            // A marker value: if it is unchanged after CallHingShapes, the call did not write to
            // the members, although it did make the team ready to jump.
            c.RivalMember(i).x = -1;
        }

        var start = c.Time;

        r.CallHingShapes();

        Assert.False(r.isMove);
        Assert.True(r.isJump && r.canChange);
        Assert.Equal(["callRunner"], Pending(r));
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(-1, c.RivalMember(i).x));

        // The scheduled callRunner is the jump itself: it fires after 3 s, switches the mode to
        // Runner and clears both isJump and canChange.
        var jumped = c.Until(() => r.m_controlMode == Mode.Runner, 3.5f) - start;
        Assert.InRange(jumped, 3f, 3f + TestCourse.Dt);
        Assert.False(r.isJump);
        Assert.False(r.canChange);
    }

    [Fact]
    public void TheCircleCommand_CancelsAPendingRun_AndEachCommandItsOwnPendingCalls()
    {
        var c = Ready();
        var r = c.Rival;
        // All three are pending with the same delay and no frame runs, so each disappearance below
        // is a cancellation. The circle command removes its own call and the run, and the chain
        // call survives until its own command runs.
        r.Invoke("callRunner", 1f);
        r.Invoke("callChainShapes", 1f);
        r.Invoke("callCircleShapes", 1f);

        r.callCircleShapes();
        Assert.Equal(["callChainShapes"], Pending(r));
        Assert.Equal(Mode.Circle, r.m_controlMode);

        r.callChainShapes();
        Assert.Empty(Pending(r));
        Assert.Equal(Mode.Chain, r.m_controlMode);
    }

    [Fact]
    public void CallLevelFinish_ActsOnce()
    {
        var c = Ready();
        var r = c.Rival;

        r.CallLevelFinish();
        Assert.True(r.AiGameOver);
        // Switching this slot on between the calls is a probe: it is still on after the second
        // call, so that call left it alone.
        r.chains[2].SetActive(true);
        r.CallLevelFinish();

        Assert.True(r.chains[2].ActiveSelf);
    }

    [Fact]
    public void TheRivalKeepsMovingWhileThePlayersFailPanelShows_AtItsUnclampedSpeed()
    {
        var c = Ready();
        var r = c.Rival;
        r.isMove = true;
        // The speed is set below minSpeed on purpose. At 2 units per second the rival covers 2 in
        // one second; raised to the minimum it would cover 4.
        r.minSpeed = 4f;
        r.runnerSped = 2f;
        c.Manager.levelFailPanel.SetActive(true);
        var z = r.AllGrp.Transform.Position.Z;

        c.Seconds(1f);

        Assert.Equal(2f, r.AllGrp.Transform.Position.Z - z, 1);
    }

    [Fact]
    public void AiRandomPlayer_ShowsTheChildOfTheActivePlayerNumber()
    {
        var c = Ready();
        // Set before the component is added, so the number is in place whenever AiRandomPlayer
        // reads it. Index 1 of three children gives hidden, shown, hidden.
        c.Rival.activePlayerNumber = 1;
        var holder = c.Scene.CreateObject("Looks");
        for (var k = 0; k < 3; k++)
        {
            c.Scene.CreateObject($"Look{k}", holder.Transform);
        }

        holder.AddComponent<AiRandomPlayer>();
        c.Frames(1);

        Assert.Equal([false, true, false], Enumerable.Range(0, 3).Select(k => holder.Transform.GetChild(k).SceneObject.ActiveSelf));
    }

    [Fact]
    public void NavController_SendsItsAgentToTheTargetOnce()
    {
        var c = Ready();
        var walker = c.Scene.CreateObject("Walker");
        var agent = walker.AddComponent<FormationRun.Engine.Navigation.NavigationAgent>();
        var nav = walker.AddComponent<NavController>();
        var target = c.Scene.CreateObject("NavTarget").Transform;
        target.Position = new Vector3(3, 0, 9);
        // The field is set by its name as a string, so renaming it in NavController breaks this
        // test only when it runs.
        ComponentFields.Find(typeof(NavController), "target")!.SetValue(nav, target);

        c.Frames(1);

        Assert.Equal(new Vector3(3, 0, 9), agent.Destination);
        // Moving the target afterwards must not move the destination, which shows that the agent
        // was sent once and does not follow.
        target.Position = Vector3.Zero;
        c.Frames(2);
        Assert.Equal(new Vector3(3, 0, 9), agent.Destination);
    }

    [Fact]
    public void HangReturnCall_UsesTheControllersOwnBar()
    {
        var c = Ready();
        var r = c.Rival;
        var own = c.Scene.CreateObject("OwnBar").AddComponent<HangScripts>();
        var other = c.Scene.CreateObject("OtherBar").AddComponent<HangScripts>();
        r.HangScripts = own;

        // The bar passed in differs from the controller's own, so the assertion can tell which of
        // the two the member received.
        r.HangReturnCall(3, other);

        Assert.Same(own, c.RivalMember(3)._hangScripts);
    }
}
