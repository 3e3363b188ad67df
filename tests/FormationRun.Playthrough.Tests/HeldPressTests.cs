using FormationRun.Engine.Analytics;
using FormationRun.Engine.Input;
using FormationRun.Game.levelflow;
using Xunit.Abstractions;

namespace FormationRun.Playthrough.Tests;

/// <summary>A player who never lets go: the team runs on in its running formation until a dead zone stops it.</summary>
public sealed class HeldPressTests(ITestOutputHelper output)
{
    /// <summary>Camera in, then press and hold for good.</summary>
    private static readonly PointerEvent[] Held = [new(0.5f, PointerEventKind.Release), new(3f, PointerEventKind.Press)];

    // The group body leads its team: the running members trail up to the length of the team (about 4 m)
    // behind it, so the one that falls in may touch the zone's box while the body is that far past it;
    // a loose member a step ahead of the body may touch it first.
    private const float MarginBefore = 1f;
    private const float MarginAfter = 4.5f;

    [Theory]
    [MemberData(nameof(Solutions.Levels), MemberType = typeof(Solutions))]
    public void HoldingOn_FailsTheLevelInADeadZone_AndATapReloadsIt(int level)
    {
        using var play = new Playthrough(level, scripts: _ => Held);

        play.Until(() => play.Player.isFail || play.Outcome != "none", Course.MaxLevelSeconds);
        var where = play.Where(play.Player.AllGrp, play.Player.m_controlMode);
        Assert.True(play.Player.isFail, $"level {level}: a held press did not fail (outcome '{play.Outcome}'), the player at {where}");
        var z = play.Player.AllGrp.Transform.Position.Z;
        var zones = play.DeadZones();
        var zone = zones.Find(d => z >= d.MinZ - MarginBefore && z <= d.MaxZ + MarginAfter);
        Assert.True(
            zone.Name is not null,
            $"level {level}: failed at {where}, in none of the dead zones: {string.Join("; ", zones.Select(d => $"{d.Name} z {d.MinZ:0.0}..{d.MaxZ:0.0}"))}");
        output.WriteLine($"level {level}: a held press failed at {where}, in {zone.Name} (z {zone.MinZ:0.0}..{zone.MaxZ:0.0})");

        Assert.True(play.Until(() => play.Outcome == "fail", 5), $"level {level}: failed at {where} but no fail panel showed");
        Assert.True(play.TapUntilSceneChange(), $"level {level}: a tap on the fail panel opened no scene");
        Assert.Equal(level, play.BuildIndex);
        Assert.Equal([AnalyticsEvent.Started("1"), AnalyticsEvent.Finished(false, level)], play.Analytics);
        Assert.Equal(1, play.Setting(SettingsKeys.LevelNumber));
    }
}
