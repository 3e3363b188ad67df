using FormationRun.Engine.Analytics;
using FormationRun.Engine.Input;

namespace FormationRun.Playthrough.Tests;

/// <summary>No input leaves a level running for good: a team that can get no further is failed, and a tap gives the level back.</summary>
public sealed class StuckTeamTests
{
    [Theory]
    // Off the lane after the crates, into a tree of the scenery at z 58: on its own the team ran against it for ever.
    [InlineData(3, 1, "release 0.5; press 3; release 5.065; press 6.171")]
    // The same, and a wheel from there: its sphere was left far ahead, so the second glass never burst for it.
    [InlineData(3, 1, "release 0.5; press 3; release 5.065; press 6.171; release 15")]
    // Off the lane beside the river, past its water: the team fell for ever, a level that never ended (found by the soak).
    [InlineData(3, 870195533, "release 0.5; press 2.698; release 5.163; press 6.051; release 7.377; press 8.984; release 12.659; press 14.822; release 18.52; press 19.245; release 22.42")]
    public void ATeamThatGetsNoFurther_FailsAndATapReloadsTheLevel(int level, long seed, string input)
    {
        var events = ScriptedInput.Parse(input, "test").Events;
        using var play = new Playthrough(level, seed, scripts: i => i == level ? events : []);

        Assert.True(
            play.Until(() => play.Outcome != "none", 40),
            $"level {level} still runs after 40 s, the player at {play.Where(play.Player.AllGrp, play.Player.m_controlMode)}");
        Assert.Equal("fail", play.Outcome);
        Assert.True(play.TapUntilSceneChange(), "a tap on the fail panel opened no scene");
        Assert.Equal(level, play.BuildIndex);
        Assert.Equal([AnalyticsEvent.Started("1"), AnalyticsEvent.Finished(false, level)], play.Analytics);
    }
}
