/*
 * Plays one session from the loading scene through a run of wins, fed by the stored solutions.
 * Beside the game it keeps its own count of wins, unlocked characters and bar progress, and checks
 * the stored settings against it at each win. The expected analytics grow with each tap and are
 * compared once, at the end.
 */
using FormationRun.Engine.Analytics;
using FormationRun.Game.levelflow;
using Xunit.Abstractions;

namespace FormationRun.Playthrough.Tests;

/// <summary>The game from its first launch: the loading scene, then seven won levels in a row, each through the win panel's tap.</summary>
public sealed class FirstLaunchTests(ITestOutputHelper output)
{
    private const int Wins = 7;

    [Fact]
    public void SevenWinsInARow_CountTheLevels_ReplayARandomEarlierLevelAfterTheLast_AndUnlockCharacters()
    {
        using var play = new Playthrough(0);
        Assert.True(play.Until(() => play.BuildIndex != 0, 5), "the loading scene opened no level");

        // Starting from scene 0, the log is expected to open with a start event that has no level.
        var expected = new List<AnalyticsEvent> { AnalyticsEvent.Started(null) };
        var progress = 0f;
        var character = 0;
        for (var won = 1; won <= Wins; won++)
        {
            var level = play.BuildIndex;
            if (won <= Solutions.LastLevel)
            {
                Assert.Equal(won, level);
            }
            else
            {
                // Win 7 lies past the last level, so the replay must be one of levels 1 to 5;
                // level 6, just won, is excluded.
                Assert.InRange(level, Solutions.FirstLevel, Solutions.LastLevel - 1);
            }

            Assert.Equal(won, play.Setting(SettingsKeys.LevelNumber));
            Assert.Equal(level, play.Setting(SettingsKeys.CurrentLevelNumber));

            // The result can be dropped: after a timeout the outcome is still "none", which fails
            // the next assert.
            play.Until(() => play.Outcome != "none", Course.MaxLevelSeconds);
            Assert.True(play.Outcome == "win", $"win {won}, level {level}: outcome '{play.Outcome}' instead of a win, the player at {play.Where(play.Player.AllGrp, play.Player.m_controlMode)}");
            output.WriteLine($"win {won}: level {level} at {play.SceneTime:0.0} s");
            play.Seconds(Course.BarSeconds);

            // The bar adds the level's score; a full bar (the fill, computed as 1/max times the progress) unlocks the next character.
            Assert.Equal(Course.FinalScore[level], play.Manager.currentScore);
            progress += Course.FinalScore[level];
            if (1f / play.Manager.MaxProgress * progress >= 1f)
            {
                character++;
                // What exceeds a full bar is lost, not carried over to the next character.
                progress = 0f;
            }

            Assert.Equal(character, play.Setting(SettingsKeys.PlayerNumber));
            Assert.Equal(progress, play.FloatSetting(SettingsKeys.CurrentProgress));

            Assert.True(play.TapUntilSceneChange(), $"win {won}, level {level}: a tap on the win panel opened no scene");
            // Both events come with the tap, the start event first, carrying the level counter
            // from before it rises.
            expected.Add(AnalyticsEvent.Started(won.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            expected.Add(AnalyticsEvent.Finished(true, level));
        }

        Assert.Equal(Wins + 1, play.Setting(SettingsKeys.LevelNumber));
        Assert.True(play.Setting(SettingsKeys.PlayerNumber) >= 1, "no character was unlocked in seven wins");
        Assert.Equal(expected, play.Analytics);
    }
}
