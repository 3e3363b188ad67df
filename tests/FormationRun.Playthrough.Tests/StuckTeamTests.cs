using FormationRun.Engine.Analytics;
using FormationRun.Engine.Input;

namespace FormationRun.Playthrough.Tests;

/// <summary>No input leaves a level running for good: a team that can get no further is failed, and a tap gives the level back.</summary>
public sealed class StuckTeamTests
{
    [Theory]
    // The first report: off the lane after the crates and into a tree of the scenery at z 58.
    [InlineData(3, 1, "release 0.5; press 3; release 5.065; press 6.171")]
    // Found by the soak, each a level that never ended. Level 3: the team stopped at the crates (z 35) for good.
    [InlineData(3, 1702047876, "release 0.5; press 3.068; release 3.573; press 6.316; release 7.122; press 10.342; release 12.91; press 16.578; release 18.999; press 22.839; release 24.53; press 28.416")]
    [InlineData(3, 499936640, "release 0.5; press 3.462; release 3.629; press 5.42; release 8.481; press 9.651; release 12.599; press 13.551; release 15.336; press 16.965; release 21.04; press 24.874; release 25.03; press 26.852")]
    // Level 3: off the lane beside the river and past its water, then falling for ever.
    [InlineData(3, 1446017996, "release 0.5; press 2.548; release 2.88; press 4.884; release 5.006; press 8.877; release 9.356; press 9.615; release 11.249; press 13.884; release 17.068; press 27.661")]
    // Level 2: a column stopped at z 40 by a hang command that did not act; no press or release moved it again.
    [InlineData(2, 639284598, "release 0.5; press 2.508; release 5.274; press 9.116; release 10.046; press 23.466; release 26.385; press 29.72")]
    // The finish stretch (entering it sets isFinish) beside the win zone. Level 3: off the lane, past the win zone and
    // off the end of the course, falling for ever; level 5: a column stopped short of the win zone for good.
    [InlineData(3, 1674872546, "release 0.5; press 2.803; release 5.136; press 7.475; release 10.921; press 14.448; release 17.628; press 18.587; release 20.767; press 23.071; release 27.08; press 28.687; release 43.336")]
    [InlineData(5, 485516968, "release 0.5; press 3.425; release 5.452; press 7.212; release 11.131; press 23.667; release 26.895; press 27.687; release 29.66; press 43.474")]
    [InlineData(5, 1752986408, "release 0.5; press 2.773; release 6.842; press 11.356; release 15.129; press 18.136; release 20.966; press 21.682; release 21.788; press 22.361; release 25.256; press 40.65; release 42.469")]
    public void ATeamThatGetsNoFurther_FailsAndATapReloadsTheLevel(int level, long seed, string input)
    {
        var events = ScriptedInput.Parse(input, "test").Events;
        using var play = new Playthrough(level, seed, scripts: i => i == level ? events : []);

        Assert.True(
            play.Until(() => play.Outcome != "none", Course.MaxLevelSeconds),
            $"level {level} still runs after {Course.MaxLevelSeconds} s, the player at {play.Where(play.Player.AllGrp, play.Player.m_controlMode)}");
        Assert.Equal("fail", play.Outcome);
        Assert.True(play.TapUntilSceneChange(), "a tap on the fail panel opened no scene");
        Assert.Equal(level, play.BuildIndex);
        Assert.Equal([AnalyticsEvent.Started("1"), AnalyticsEvent.Finished(false, level)], play.Analytics);
    }
}
