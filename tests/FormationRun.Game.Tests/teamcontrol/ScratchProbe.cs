/*
 * Plays the test course on a fixed script of touches and writes the player's mode, finish flag and
 * key positions to a text file, one line for every three seconds of game time.
 */
using static FormationRun.Engine.Input.PointerEventKind;

namespace FormationRun.Game.Tests.teamcontrol;

public sealed class ScratchProbe
{
    [Fact]
    public void Probe()
    {
        var c = new TestCourse(3, (0.4f, Press), (0.5f, Release), (3f, Press), (7f, Release), (20f, Press), (30f, Release));
        var lines = new List<string>();
        for (var t = 1; t <= 43; t += 3)
        {
            // Stops at the first frame at or past t, so a sample can be slightly later than its
            // label.
            c.Until(() => c.Time >= t, 5f);
            lines.Add($"t={t} {c.Player.m_controlMode} fin={c.Player.isFinish} all={c.Player.AllGrp.Transform.Position} m0={c.Player.Runner[0].Transform.Position} m7={c.Player.Runner[7].Transform.Position} circ={c.Player.circlesGrp.Transform.Position} rival={c.Rival.AllGrp.Transform.Position}");
        }

        File.WriteAllLines("/tmp/gen/probe.txt", lines);
    }
}
