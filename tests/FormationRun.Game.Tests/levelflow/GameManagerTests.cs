/*
 * Tests the manager of a level: what it reads and stores on opening, how a tap on the win or fail
 * panel changes scene, how the level bar follows the team, and which manager is published. Each
 * test prepares in-memory settings and scripted input, opens a scene built in code, and steps
 * frames until the effect shows. Two numbers must be kept apart: levelNumber grows with each win
 * and is reported on start, while the current level number is the build index and is reported on
 * finish.
 */
using System.Numerics;
using FormationRun.Engine.Analytics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Storage;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.levelflow;

public sealed class GameManagerTests
{
    [Fact]
    public void FirstLaunch_StoresLevelOne_StartsFromNoProgress_AndReportsLevelOne()
    {
        var run = new GameRun();
        // Cleared first, so the 60 checked below must have been set by opening the level.
        run.Loop.Time.TargetFrameRate = 0;
        var level = Level.Of(run.Open(1));

        var m = level.Manager;
        Assert.Same(m, GameManager.gameManager);
        Assert.Equal(1, run.Settings.GetInt("levelNumber"));
        Assert.Equal(1, run.Settings.GetInt("curentLevelNumber"));
        Assert.Equal((1, 1, 0, 0f, 1500f), (m.levelNumber, m.currentLevelNumber, m.PlayerNumber, m.currentProgress, m.MaxProgress));
        // Defaults are used in memory but not written: these keys appear only once there is
        // something to store.
        Assert.False(run.Settings.HasKey("PlayerNumber"));
        Assert.False(run.Settings.HasKey("currentProgress"));
        Assert.Equal(60, run.Loop.Time.TargetFrameRate);
        Assert.False(level.FailPanel.ActiveSelf);
        Assert.False(level.WinPanel.ActiveSelf);
        // Opening reports nothing; the start event comes with the first frame.
        Assert.Empty(run.Analytics.Events);

        run.Frames(1);
        Assert.Equal([AnalyticsEvent.Started("1")], run.Analytics.Events);
        Assert.Equal(CodeLevels.CourseLength, m.journeyLength);
    }

    [Fact]
    public void Creation_LoadsTheStoredProgress_AndStoresTheOpeningBuildIndex()
    {
        var settings = StoredSettings.InMemory();
        settings.SetInt("levelNumber", 12);
        // Differs from the scene opened below, so the test shows that build index 3 replaces the
        // stored 5, while level number 12 is kept and reported.
        settings.SetInt("curentLevelNumber", 5);
        settings.SetInt("PlayerNumber", 2);
        settings.SetFloat("currentProgress", 412.5f);
        var run = new GameRun(settings: settings);

        var m = Level.Of(run.Open(3)).Manager;
        run.Frames(1);

        Assert.Equal((12, 3, 2, 412.5f), (m.levelNumber, m.currentLevelNumber, m.PlayerNumber, m.currentProgress));
        Assert.Equal(12, settings.GetInt("levelNumber"));
        Assert.Equal(3, settings.GetInt("curentLevelNumber"));
        Assert.Equal([AnalyticsEvent.Started("12")], run.Analytics.Events);
    }

    [Fact]
    public void ReleaseOnTheFailPanel_ReloadsTheSameScene_ReportsALoss_AndKeepsTheLevelNumber()
    {
        // The press while the panel shows does nothing; the release reloads.
        var run = new GameRun(input: GameRun.Input((0.5f, PointerEventKind.Press), (1f, PointerEventKind.Release)));
        var level = Level.Of(run.Open(4));
        // Two frames pass before the panel shows; the press at 0.5 and the release at 1 both come
        // after it.
        run.Frames(2);
        level.Manager.calllevelFail();
        Assert.True(level.Outcome.FailPanelShown);

        Assert.True(run.FramesUntilSceneChange(90));

        // The release at 1 second takes effect on frame 60, at 60 frames per second.
        Assert.Equal((4, 60), run.SceneLoads[^1]);
        // The loss carries build index 4, while the start after the reload carries level number 1,
        // which a loss leaves unchanged.
        Assert.Equal(AnalyticsEvent.Finished(false, 4f), run.Analytics.Events[^1]);
        Assert.Equal(1, run.Settings.GetInt("levelNumber"));
        run.Frames(1);
        Assert.Equal(AnalyticsEvent.Started("1"), run.Analytics.Events[^1]);
        Assert.NotSame(level.Manager, GameManager.gameManager);
        Assert.False(Level.Of(run.Active).Outcome.FailPanelShown);
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 3)]
    [InlineData(5, 6)]
    public void ReleaseOnTheWinPanel_OpensTheNextLevel_CountsTheWin_AndReportsTheBuildIndex(int buildIndex, int next)
    {
        var settings = StoredSettings.InMemory();
        // Chosen to differ from the build indexes, so the win must raise 8 to 9 whichever scene is
        // open.
        settings.SetInt("levelNumber", 8);
        var run = new GameRun(settings: settings, input: GameRun.Input((0.2f, PointerEventKind.Press), (0.3f, PointerEventKind.Release)));
        var level = Level.Of(run.Open(buildIndex));
        run.Frames(1);
        level.Manager.callLevelWin();
        Assert.True(level.Outcome.WinPanelShown);

        Assert.True(run.FramesUntilSceneChange(30));

        Assert.Equal(next, run.SceneLoads[^1].Index);
        Assert.Equal(9, settings.GetInt("levelNumber"));
        Assert.Equal(9, level.Manager.levelNumber);
        Assert.Equal(next, settings.GetInt("curentLevelNumber"));
        Assert.Equal(AnalyticsEvent.Finished(true, buildIndex), run.Analytics.Events[^1]);
    }

    [Fact]
    public void WinningTheLastLevel_OpensOneOfOneToFiveAtRandom_NeverTheLastAgain()
    {
        // The pick at position n was made with seed n; the lines below rely on this to replay a
        // draw.
        var picks = new List<int>();
        for (var seed = 0; seed < 200; seed++)
        {
            picks.Add(WinLastLevel(seed).Scene.BuildIndex);
        }

        Assert.All(picks, p => Assert.InRange(p, 1, 5));
        Assert.Equal([1, 2, 3, 4, 5], picks.Distinct().Order());
        // Replaying the first 20 seeds must give the same picks, so the draw depends on the run's
        // seed alone.
        Assert.Equal(picks.Take(20), Enumerable.Range(0, 20).Select(seed => WinLastLevel(seed).Scene.BuildIndex));

        // The tutorial hints come back when the draw lands on the tutorial level.
        var tutorial = WinLastLevel(picks.IndexOf(1));
        Assert.Equal(1, tutorial.Manager.currentLevelNumber);
        // The helper starts at level number 2, and the win adds one.
        Assert.Equal(3, tutorial.Manager.levelNumber);
    }

    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(25f, 0.25f, 0.75f)]
    [InlineData(100f, 1f, 0f)]
    [InlineData(130f, 0.7f, 0.3f)]
    [InlineData(-50f, 0f, 1.5f)]
    public void TheLevelBar_FillsWithTheTeamsWayAlongTheCourse(float z, float fill, float value)
    {
        var run = new GameRun();
        var level = Level.Of(run.Open(1));
        level.AllGrp.Transform.Position = new Vector3(0, 0, z);
        run.Frames(1);

        Assert.Equal(value, level.Manager.value, 5);
        Assert.Equal(fill, level.Slider.fillAmount, 5);

        // At the finish the bar is full wherever the team is.
        level.Team.isFinish = true;
        run.Frames(1);
        Assert.Equal(1f, level.Slider.fillAmount);
    }

    [Fact]
    public void TwoRunsAtOnce_EachLevelBarFollowsItsOwnTeam_AndEachPublishesItsOwnManager()
    {
        var near = new GameRun();
        var nearLevel = Level.Of(near.Open(1));
        var far = new GameRun();
        var farLevel = Level.Of(far.Open(1));
        nearLevel.AllGrp.Transform.Position = new Vector3(0, 0, 25f);
        farLevel.AllGrp.Transform.Position = new Vector3(0, 0, 100f);

        // Frames alternate between the runs, so a bar reading the other run's team would show the
        // wrong fill.
        for (var i = 0; i < 3; i++)
        {
            near.Frames(1);
            far.Frames(1);
        }

        Assert.Equal(0.25f, nearLevel.Slider.fillAmount, 5);
        Assert.Equal(1f, farLevel.Slider.fillAmount, 5);
        // Each loop keeps its own published instances, whatever the static accessors return
        // outside a frame.
        Assert.Same(nearLevel.Manager, near.Loop.Singles.Get<GameManager>());
        Assert.Same(nearLevel.Team, near.Loop.Singles.Get<PlayerControler>());

        // Outside a frame, the run made last is the current one.
        Assert.Same(farLevel.Manager, GameManager.gameManager);
        Assert.Same(farLevel.Team, PlayerControler.playerControler);
    }

    [Fact]
    public void OnlyTheFirstManager_IsPublished_AndTheSceneChangeClearsIt()
    {
        var run = new GameRun(new CodeLevels { Extra = AddSecondManager });
        var scene = run.Open(1);
        var first = Level.Of(scene).Manager;
        var second = scene.Find("Second")!.GetComponent<GameManager>()!;
        Assert.Same(first, GameManager.gameManager);

        // Removing the unpublished manager must not clear the reference to the first one.
        second.SceneObject.Remove();
        run.Frames(1);
        Assert.Same(first, GameManager.gameManager);

        // Once the published manager is gone the reference is null rather than pointing at a
        // removed object.
        first.SceneObject.Remove();
        run.Frames(1);
        Assert.Null(GameManager.gameManager);
    }

    private static void AddSecondManager(Engine.Scenes.Scene scene)
    {
        // Shares the first manager's panels, slider and markers, so the second is fully wired and
        // differs only in coming later.
        var first = scene.Find("GameManager")!.GetComponent<GameManager>()!;
        var second = scene.CreateObject("Second").AddComponent<GameManager>();
        (second.levelFailPanel, second.levelWinlPanel, second.slider) = (first.levelFailPanel, first.levelWinlPanel, first.slider);
        (second.startMarker, second.endMarker) = (first.startMarker, first.endMarker);
    }

    /// <summary>
    /// Wins the last level, build index 6, with the given seed and returns the level that opens
    /// next. The release at 0.2 seconds falls well within the 30 frames allowed.
    /// </summary>
    private static Level WinLastLevel(long seed)
    {
        var settings = StoredSettings.InMemory();
        settings.SetInt("levelNumber", 2);
        var run = new GameRun(settings: settings, seed: seed, input: GameRun.Input((0.1f, PointerEventKind.Press), (0.2f, PointerEventKind.Release)));
        Level.Of(run.Open(6)).Manager.callLevelWin();
        Assert.True(run.FramesUntilSceneChange(30));
        Assert.Equal(AnalyticsEvent.Finished(true, 6f), run.Analytics.Events[^1]);
        return Level.Of(run.Active);
    }
}
