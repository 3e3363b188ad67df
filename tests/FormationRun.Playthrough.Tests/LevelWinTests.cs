using FormationRun.Engine.Analytics;
using FormationRun.Game.levelflow;
using Xunit.Abstractions;

namespace FormationRun.Playthrough.Tests;

/// <summary>Each level played headless with its solution, content/solutions/NN.input, from a first launch's empty settings.</summary>
public sealed class LevelWinTests(ITestOutputHelper output)
{
    /// <summary>How long the rival may still run after the player's win.</summary>
    private const double RivalRunOnSeconds = 60;

    [Theory]
    [MemberData(nameof(Solutions.Levels), MemberType = typeof(Solutions))]
    public void TheSolution_WinsTheLevel_TheRivalFinishesToo_AndTheTapOpensTheNextLevel(int level)
    {
        // The level the tap opens is only looked at, not played.
        using var play = new Playthrough(level, scripts: i => i == level ? Solutions.Of(level) : []);

        play.Until(() => play.Outcome != "none", Course.MaxLevelSeconds);
        Assert.True(play.Outcome == "win", $"level {level}: outcome '{play.Outcome}' instead of a win, the player at {play.Where(play.Player.AllGrp, play.Player.m_controlMode)}");
        var winTime = play.SceneTime;
        Assert.Equal(1, play.Setting(SettingsKeys.LevelNumber));
        Assert.Equal(level, play.Setting(SettingsKeys.CurrentLevelNumber));
        Assert.Equal([AnalyticsEvent.Started("1")], play.Analytics);

        // The rival runs on while the win panel shows.
        play.Until(() => play.Rival.isFinish || play.Rival.isFail, RivalRunOnSeconds);
        Assert.True(play.Rival.isFinish, $"level {level}: the rival {(play.Rival.isFail ? "failed" : "had not finished")} at {play.Where(play.Rival.AllGrp, play.Rival.m_controlMode)}");
        output.WriteLine($"level {level}: player won at {winTime:0.0} s, rival finished at {play.RivalFinishedAt:0.0} s");

        // The character bar on the panel adds the level's score to the progress as it fills.
        play.Until(() => play.SceneTime >= winTime + Course.BarSeconds, Course.BarSeconds);
        Assert.Equal(Course.FinalScore[level], play.Manager.currentScore);
        Assert.Equal(Course.FinalScore[level], play.FloatSetting(SettingsKeys.CurrentProgress));
        Assert.Equal(0, play.Setting(SettingsKeys.PlayerNumber));

        Assert.True(play.TapUntilSceneChange(), $"level {level}: a tap on the win panel opened no scene");
        Assert.Equal([AnalyticsEvent.Started("1"), AnalyticsEvent.Finished(true, level)], play.Analytics);
        Assert.Equal(2, play.Setting(SettingsKeys.LevelNumber));
        if (level < Solutions.LastLevel)
        {
            Assert.Equal(level + 1, play.BuildIndex);
        }
        else
        {
            Assert.InRange(play.BuildIndex, Solutions.FirstLevel, Solutions.LastLevel - 1);
        }

        Assert.Equal(play.BuildIndex, play.Setting(SettingsKeys.CurrentLevelNumber));
    }
}
