/*
 * Tests the loading scene: which level it opens for a stored number, how its screen fills, and
 * what its two message handlers do. Each test stores a level number, or none, opens build index 0
 * and steps frames until the next scene replaces it. The fill takes one second of game time, so
 * the limit of 120 frames is about twice what a load needs.
 */
using FormationRun.Engine.Analytics;
using FormationRun.Engine.Storage;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.Tests.levelflow;

public sealed class LoadLevelTests
{
    [Theory]
    [InlineData(null, 1)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    public void TheLoader_ReportsAGameStart_ThenOpensTheStoredLevel(int? stored, int opened)
    {
        // Null leaves the key unset, as on a first launch; like a stored 0 it opens level 1
        // without a warning.
        var run = new GameRun(settings: Stored(stored));
        run.Open(0);

        Assert.True(run.FramesUntilSceneChange(120));

        Assert.Equal(opened, run.SceneLoads[^1].Index);
        Assert.Equal(AnalyticsEvent.Started(null), run.Analytics.Events[0]);
        Assert.Empty(run.Warnings);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(1000)]
    public void AStoredLevelThatNamesNoScene_OpensLevelOne_WithAWarning(int stored)
    {
        var run = new GameRun(settings: Stored(stored));
        run.Open(0);

        Assert.True(run.FramesUntilSceneChange(120));

        Assert.Equal(1, run.SceneLoads[^1].Index);
        var warning = Assert.Single(run.Warnings);
        Assert.Contains("curentLevelNumber", warning);
        Assert.Contains(stored.ToString(System.Globalization.CultureInfo.InvariantCulture), warning);
    }

    [Fact]
    public void TheLoadingScreen_FillsFromZeroOverOneSecond_ThenTheLevelReplacesIt()
    {
        var run = new GameRun();
        var scene = run.Open(0);
        var screen = scene.Find("LoadingScreen")!;
        var image = screen.GetComponent<Image>()!;
        // Starts from a wrong fill and a hidden screen, so the loader has to reset the one and
        // show the other itself.
        image.fillAmount = 0.7f;
        screen.SetActive(false);

        var fills = new List<float>();
        // The frame limit ends the loop if the level never opens.
        while (run.SceneLoads.Count == 1 && fills.Count < 120)
        {
            run.Frames(1);
            fills.Add(image.fillAmount);
            // Once the level has replaced the scene, the old screen's state no longer matters.
            if (run.SceneLoads.Count == 1)
            {
                Assert.True(screen.ActiveSelf);
            }
        }

        // Frame k shows the time before it: 0, 1/60, ..., 59/60; then the fill reaches 1, the load is
        // done at once and the fill back to 0 begins in the same frame, just before the level replaces the scene.
        Assert.Equal(0f, fills[0]);
        for (var k = 1; k < 60; k++)
        {
            Assert.Equal(k / 60f, fills[k], 5);
        }

        Assert.Equal(0f, fills[^1]);
        // Sixty steps of 1/60 may add up to just under 1 in floating point, so one extra frame is
        // allowed.
        Assert.InRange(fills.Count, 61, 62);
        // The loop took one fill per frame from frame 0, so the count is also the frame of the
        // change.
        Assert.Equal((1, fills.Count), run.SceneLoads[^1]);
    }

    [Theory]
    [InlineData(nameof(LoadLevel.ReloadLevel), "Reload Level")]
    [InlineData(nameof(LoadLevel.NextLevel), "Loading Next Level")]
    public void ReloadAndNext_CaptionTheScreen_AndLoadTheLevelChosenAtTheStart(string handler, string caption)
    {
        var run = new GameRun(settings: Stored(4));
        var scene = run.Open(0);
        run.Frames(30);
        // Changed after the loader has started, so opening level 4 rather than 2 shows that the
        // choice was made at the start.
        run.Settings.SetInt("curentLevelNumber", 2);
        var loader = scene.FindComponent<LoadLevel>()!;

        // Only the handler's load runs: it fills the screen for a second of its own, then loads.
        loader.StopAllRoutines();
        Assert.True(loader.SendMessage(handler));

        Assert.Equal(caption, scene.Find("LoadingScreen/Caption")!.GetComponent<Label>()!.text);
        Assert.True(run.FramesUntilSceneChange(120));
        Assert.Equal(4, run.SceneLoads[^1].Index);
        // The handler's fill starts from zero at frame 30 and takes its own 60 frames, plus up to
        // two for rounding and the change.
        Assert.InRange(run.SceneLoads[^1].Frame, 30 + 60, 30 + 62);
    }

    private static StoredSettings Stored(int? curentLevelNumber)
    {
        var settings = StoredSettings.InMemory();
        if (curentLevelNumber is { } n)
        {
            settings.SetInt("curentLevelNumber", n);
        }

        return settings;
    }
}
