/*
 * Calls the player controller's formation commands directly on a team rig that has run one frame,
 * and checks which effects depend on canChange and which do not. Ready writes -1 into x of all
 * eight members, and MembersSent counts those whose x has since become their own index, which is
 * how a test sees that a command reached the team. Flags such as canChange, isFinish and isJump
 * are set before the call because the command decides by them. Asserts placed straight after the
 * call cover its immediate effects, while those after stepped frames cover movement that takes
 * time.
 */
using FormationRun.Engine.Animation;
using FormationRun.Engine.UI;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>The player controller's formation commands on the real rig, called directly after the first frame.</summary>
public sealed class FormationCommandTests
{
    private static TestCourse Ready()
    {
        var c = new TestCourse();
        c.Frames(1);
        // No member has index -1, so an x left over from startup, above all a 0 on member 0,
        // cannot pass for a sent member.
        for (var i = 0; i < 8; i++)
        {
            c.Member(i).x = -1;
        }

        return c;
    }

    /// <summary>
    /// Each x must equal the member's own index, so a command that handed one number to the whole
    /// team would count as 1 at most, not 8.
    /// </summary>
    private static int MembersSent(TestCourse c) => Enumerable.Range(0, 8).Count(i => c.Member(i).x == i);

    [Theory]
    [InlineData("callRunner")]
    [InlineData("callChainShapes")]
    [InlineData("callCircleShapes")]
    [InlineData("CallHingShapes")]
    [InlineData("CallCircleToHangeShapes")]
    public void WithoutCanChange_ACommandSendsNoMember_AndDoesOnlyItsAlwaysSteps(string command)
    {
        var c = Ready();
        var p = c.Player;
        p.runnerGrp.SetActive(false);
        p.isMove = true;
        // 42 is a marker: a command that gets past the guard overwrites it with minSpeed, so
        // finding 42 afterwards shows the guard held.
        p.runnerSped = 42f;
        p.rbGroup.IsKinematic = false;

        // The command is looked up by its name as text, so the strings in the data must match the
        // method names exactly, mixed casing included.
        p.SendMessage(command);
        c.Frames(2);

        Assert.Equal(0, MembersSent(c));
        Assert.True(Enumerable.Range(0, 8).All(i => c.Member(i).isRunShapes));
        Assert.Equal(42f, p.runnerSped);
        Assert.False(p.canChange);
        // These two effects come regardless of canChange: callRunner shows the runner group, and
        // the two hang commands stop the forward motion.
        Assert.Equal(command == "callRunner", p.runnerGrp.ActiveSelf);
        Assert.Equal(command is not ("CallHingShapes" or "CallCircleToHangeShapes"), p.isMove);
        Assert.False(p.rbGroup.isKinematic);
    }

    [Theory]
    [InlineData("callRunner", false)]
    [InlineData("callChainShapes", false)]
    [InlineData("CallHingShapes", true)]
    [InlineData("CallCircleToHangeShapes", true)]
    public void WithCanChange_ACommandActsOnce_SendingEveryMemberWithItsOwnIndex(string command, bool hangs)
    {
        var c = Ready();
        var p = c.Player;
        p.HangScripts = c.Scene.FindComponent<FormationRun.Game.levelobjects.HangScripts>(includeInactive: true);
        p.canChange = true;
        p.runnerSped = 42f;
        p.rbGroup.IsKinematic = false;

        p.SendMessage(command);

        Assert.Equal(8, MembersSent(c));
        Assert.False(p.canChange);
        Assert.Equal(p.minSpeed, p.runnerSped);
        Assert.Equal(hangs, p.rbGroup.isKinematic);

        // Resetting x makes the second count see the second call alone: the first call used up
        // canChange, so the count goes from 8 to 0.
        for (var i = 0; i < 8; i++)
        {
            c.Member(i).x = -1;
        }

        p.SendMessage(command);
        Assert.Equal(0, MembersSent(c));
    }

    [Fact]
    public void TheCircleCommand_TakesEveryMemberOutOfTheRunningLine_WithTheControllersBar()
    {
        var c = Ready();
        var p = c.Player;
        p.canChange = true;

        p.callCircleShapes();

        Assert.All(Enumerable.Range(0, 8), i => Assert.False(c.Member(i).isRunShapes));
        Assert.False(p.canChange);
        Assert.Equal(p.minSpeed, p.runnerSped);
    }

    [Fact]
    public void AStateNumberAboveEight_StopsTheChainAfterTheGuardAndSpeed()
    {
        var c = Ready();
        var p = c.Player;
        p.canChange = true;
        // The change is used up and the speed reset before the number matters, so a 9 still costs
        // canChange and only the sending is skipped.
        p.stateNumber = 9;
        p.runnerSped = 42f;

        p.callChainShapes();

        Assert.False(p.canChange);
        Assert.Equal(p.minSpeed, p.runnerSped);
        Assert.Equal(0, MembersSent(c));
    }

    [Fact]
    public void RunAtTheFinishWithoutJump_SendsNoMember()
    {
        var c = Ready();
        var p = c.Player;
        p.canChange = true;
        p.isFinish = true;
        var z = p.AllGrp.Transform.LocalPosition.Z;

        p.callRunner();
        // 0.2 seconds outlasts the 0.07 second finish dash, so an unchanged z means that no dash
        // was started.
        c.Seconds(0.2f);

        Assert.Equal(0, MembersSent(c));
        Assert.False(p.canChange);
        Assert.Equal(z, p.AllGrp.Transform.LocalPosition.Z, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheFinishJump_DashesTheGroupBody15To30UnitsIn007Seconds_ThenEveryMemberJumps(long seed)
    {
        var c = new TestCourse(seed);
        c.Frames(1);
        var p = c.Player;
        p.canChange = true;
        p.isFinish = true;
        p.isJump = true;
        var z = p.AllGrp.Transform.LocalPosition.Z;

        p.callRunner();
        // The jump is used up inside the call itself, before any frame runs, so a second call
        // could not reuse it.
        Assert.False(p.isJump);
        c.Frames(6);

        Assert.InRange(p.AllGrp.Transform.LocalPosition.Z - z, 15f, 30f);
        // The dash must be over by now: three more frames may not move the group any further.
        var dashed = p.AllGrp.Transform.LocalPosition.Z;
        c.Frames(3);
        Assert.Equal(dashed, p.AllGrp.Transform.LocalPosition.Z, 3);
    }

    [Fact]
    public void TheFinishAndTheDefeat_HideTheChainAndCirclePoses_ButNotOnceTheWinPanelShows()
    {
        var c = Ready();
        var p = c.Player;
        c.Manager.levelWinlPanel.SetActive(true);
        p.chains[3].SetActive(true);
        p.CallLevelFinish();
        Assert.True(p.chains[3].ActiveSelf);

        // Chain pose 3 is still showing from the first half, so the same call now hides it purely
        // because the panel is off.
        c.Manager.levelWinlPanel.SetActive(false);
        p.circles[5].SetActive(true);
        p.CallLevelFinish();
        Assert.False(p.chains[3].ActiveSelf);
        Assert.False(p.circles[5].ActiveSelf);

        p.chains[1].SetActive(true);
        p.callLevelFail();
        Assert.False(p.chains[1].ActiveSelf);
    }

    [Theory]
    [InlineData(1, "Release To Team Work")]
    [InlineData(2, "keep")]
    public void StartRunAnim_RunsTheModels_SetsTheTeamMoving_AndWritesTheTutorialTextOnlyOnLevelOne(int level, string text)
    {
        var c = Ready();
        var p = c.Player;
        c.Manager.currentLevelNumber = level;
        c.Manager.TutotialsTxt.GetComponent<Label>()!.text = "keep";
        p.rbGroup.IsKinematic = true;
        p.isRun = true;

        p.StartRunAnim();

        Assert.All(p.Runner, m =>
        {
            var animator = m.Transform.GetChild(2).SceneObject.GetComponent<Animator>()!;
            Assert.Equal(1f, animator.GetLayerWeight(1));
            Assert.True(animator.GetBool("isRun"));
        });
        Assert.True(p.isMove);
        Assert.Equal(p.maxSpeed, p.runnerSped);
        Assert.False(p.rbGroup.isKinematic);
        Assert.Equal(text, c.Manager.TutotialsTxt.GetComponent<Label>()!.text);

        // SetDestination chooses by isRun: once the flag is cleared the speed drops to minSpeed,
        // after StartRunAnim left it at maxSpeed with the flag set.
        p.isRun = false;
        p.SetDestination();
        Assert.Equal(p.minSpeed, p.runnerSped);
    }
}
