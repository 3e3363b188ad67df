/*
 * Plays the real content files through the same loop as the game: from loading scene to level,
 * through the win and fail panels, and over the parts of the tutorial level that game code
 * reaches. Each test opens a scene by build index in its own GameRun, steps frames, then reads
 * scene objects, settings and analytics. The launch test also keeps its settings in a file below a
 * temporary folder, to check what is on disk. The allocation test sits in a nested class so that
 * it alone joins the collection that does not run in parallel.
 */
using FormationRun.Engine.Analytics;
using FormationRun.Engine.Effects;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Storage;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.levelflow;

/// <summary>The real loading scene, tutorial level and canvas prefab.</summary>
public sealed class ContentFlowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("formation-run-game-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void FirstLaunch_GoesFromTheLoadingSceneToLevelOne_WritingEverySettingThroughAtOnce()
    {
        var path = Path.Combine(_folder, "settings.json");
        var settings = StoredSettings.Open(path).Store;
        var checks = 0;
        // Runs inside each change of a setting, reading the file through a second store; a write
        // delayed until later would fail here.
        settings.Changed += (_, _) =>
        {
            // Whenever the game could be killed, the file on disk holds every value so far.
            var reopened = StoredSettings.Open(path);
            Assert.Null(reopened.Warning);
            Assert.Equal(settings.Values, reopened.Store.Values);
            checks++;
        };
        var project = Content.Project();
        // The times are game times. Loading takes about one second, so the press at 1.5 and
        // release at 1.6 come after level 1 has opened and its win panel has been called up.
        var run = new GameRun(Content.Scenes(project), settings, input: GameRun.Input((1.5f, PointerEventKind.Press), (1.6f, PointerEventKind.Release)), project: project);
        run.Open(0);

        Assert.True(run.FramesUntilSceneChange(120));
        Assert.Equal(1, run.Active.BuildIndex);
        // A level reports its start in its first frame, not on opening.
        run.Frames(1);
        Assert.Equal([AnalyticsEvent.Started(null), AnalyticsEvent.Started("1")], run.Analytics.Events);

        Level.Of(run.Active).Manager.callLevelWin();
        run.Seconds(1f);

        // The tap on the win panel ends level 1 and opens level 2, which reports its own start.
        Assert.Equal([AnalyticsEvent.Finished(true, 1f), AnalyticsEvent.Started("2")], run.Analytics.Events.TakeLast(2));
        Assert.Equal(2, run.Active.BuildIndex);
        Assert.Equal(2, settings.GetInt("levelNumber"));
        // Guards against the handler never running, which would leave its assertions unchecked.
        Assert.True(checks >= 3);
        Assert.Equal(settings.Values, StoredSettings.Open(path).Store.Values);
    }

    [Theory]
    [InlineData("WinPanel")]
    [InlineData("FailPanel")]
    public void ThePanels_ShowTheLevel_CountTheScore_AndFillTheCharacterBar(string panelName)
    {
        var project = Content.Project();
        var run = new GameRun(Content.Scenes(project), project: project);
        var level = Level.Of(run.Open(1));
        // Must be set before the panel is called up, since the score shown and the progress stored
        // both come from it.
        level.Manager.currentScore = 120;
        if (panelName == "WinPanel")
        {
            level.Manager.callLevelWin();
        }
        else
        {
            level.Manager.calllevelFail();
        }

        // Gives the panel time to finish counting and filling before the final values are read.
        run.Seconds(2f);

        var card = level.Scene.Find($"UI/{panelName}/Card")!;
        Assert.Equal("Level 01", card.Transform.Find("LevelLabel")!.SceneObject.GetComponent<Label>()!.text);
        Assert.Equal("120", card.Transform.Find("ScoreLine/Value")!.SceneObject.GetComponent<Label>()!.text);
        var fill = card.Transform.Find("CharacterProgress/Icon/Fill")!.SceneObject.GetComponent<Image>()!;
        // No progress was stored before, so the bar holds this score alone: 120 of 1500, or 0.08.
        Assert.Equal(120f / 1500f, fill.fillAmount, 5);
        Assert.Equal("icon/character0", fill.sprite!.Name);
        Assert.Equal(120f, run.Settings.GetFloat("currentProgress"));
        // A scale other than 1 shows that the hint is being animated.
        Assert.NotEqual(1f, card.Transform.Find("TapHint")!.LocalScale.X);
        Assert.Equal("Level 01", level.Scene.Find("UI/LevelProgress/LevelLabel")!.GetComponent<Label>()!.text);
    }

    [Fact]
    public void TheTutorialLevel_HoldsWhatTheOtherPartsOfTheGameReach()
    {
        var project = Content.Project();
        var run = new GameRun(Content.Scenes(project), project: project);
        var level = Level.Of(run.Open(1));
        var m = level.Manager;
        // The journey length is read below and is set by the first frame.
        run.Frames(1);

        Assert.NotNull(m.startPanel.Transform.GetChild(0).SceneObject.GetComponent<Label>());
        Assert.NotNull(m.TutotialsTxt.GetComponent<Label>());
        Assert.Equal(ImageFillMethod.Horizontal, m.slider.fillMethod);
        Assert.True(m.journeyLength > 0f);
        Assert.Same(level.Team, PlayerControler.playerControler);

        // Every character index the unlocks reach has an icon of its own.
        Assert.Equal(CharacterIcons.Count, m.Icones.Length);
        Assert.All(m.Icones, s => Assert.True(s.IsKnown, s.Name));
        // Turns the pixels into text so that icons are compared by content; two names for the same
        // picture would lower the count.
        Assert.Equal(m.Icones.Length, m.Icones.Select(s => Convert.ToBase64String(s.Pixels.Rgba)).Distinct().Count());

        // The confetti template waits inactive; a copy of it bursts.
        Assert.False(m.conffiti.ActiveInHierarchy);
        var copy = level.Scene.Instantiate(m.conffiti, new System.Numerics.Vector3(0, 5, 10), System.Numerics.Quaternion.Identity);
        run.Frames(2);
        Assert.True(copy.GetComponent<ConfettiBurst>()!.IsPlaying);
        Assert.False(m.conffiti.GetComponent<ConfettiBurst>()!.IsPlaying);
        Assert.DoesNotContain(run.Logs, l => l.Level != LogLevel.Info);
    }

    [Collection(SteadyMemory.Name)]
    public sealed class Steady
    {
        [Fact]
        public void APlayingLevel_AllocatesNothingFrameToFrame()
        {
            var project = Content.Project();
            var run = new GameRun(Content.Scenes(project), project: project);
            var level = Level.Of(run.Open(1));
            level.Manager.callLevelWin();
            // Lets the panel's opening and other one-time work finish before counting starts.
            run.Seconds(3f);

            // This counter covers the calling thread only, which is also the one stepping the
            // frames. Five seconds are 300 frames, so even one small allocation per frame shows
            // up.
            var before = GC.GetAllocatedBytesForCurrentThread();
            run.Seconds(5f);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
        }
    }
}
