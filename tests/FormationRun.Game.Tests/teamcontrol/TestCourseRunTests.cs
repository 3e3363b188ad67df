using FormationRun.Engine.Input;
using static FormationRun.Engine.Input.PointerEventKind;
using Mode = FormationRun.Game.teamcontrol.PlayerControler.ControlMode;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>The whole test course, played by a script of touches.</summary>
public sealed class TestCourseRunTests
{
    private static readonly (float, PointerEventKind)[] Script =
        [(0.4f, Press), (0.5f, Release), (3f, Press), (7f, Release), (20f, Press), (30f, Release)];

    [Fact]
    public void TheCourse_TakesThePlayerThroughChainHangJumpAndCircleToTheFinish_WhileTheRivalDecidesByItself()
    {
        var c = new TestCourse(3, Script);
        var p = c.Player;
        var modes = new List<(Mode Mode, float Time)>();
        var rivalChained = false;
        var readyToJump = float.NaN;
        while (c.Time < 45f)
        {
            if (p.isJump && float.IsNaN(readyToJump))
            {
                readyToJump = c.Time;
            }

            c.Frames(1);
            if (modes.Count == 0 || modes[^1].Mode != p.m_controlMode)
            {
                modes.Add((p.m_controlMode, c.Time));
            }

            rivalChained |= c.Rival.m_controlMode == FormationRun.Game.teamcontrol.AIController.ControlMode.Chain;
        }

        Assert.Equal([Mode.None, Mode.Chain, Mode.Hang, Mode.Runner, Mode.Circle], modes.Select(m => m.Mode));
        Assert.Equal(7f, modes[1].Time, 1);

        // The chain runs into the bar on the ground stretch (z 60) and hangs, ready to jump, until the press at 20 s.
        Assert.InRange(modes[2].Time, 9f, 19f);
        Assert.InRange(readyToJump, modes[2].Time, 19f);
        Assert.Equal(20f, modes[3].Time, 1);
        Assert.False(p.isJump);
        Assert.Equal(30f, modes[4].Time, 1);
        Assert.True(p.isFinish, "the player team reached the finish volume");

        // The rival's last decision was its chain: it crosses the circle stretch still flagged for a circle,
        // so the finish volume does not finish it (the win zone of a level does).
        Assert.True(c.Rival.AllGrp.Transform.Position.Z > 195f, "the rival reached the finish volume");
        Assert.False(c.Rival.isFinish);
        Assert.True(rivalChained, "the rival chained on the ground stretch");
        Assert.True(p.canHingCircle);
    }
}
