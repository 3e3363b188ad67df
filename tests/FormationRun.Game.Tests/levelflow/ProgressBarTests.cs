/*
 * Wins levels whose win panel carries a ProgressBar and checks the bar's fill, the stored progress
 * and the character unlock. WithBar seeds an in-memory settings store and hands AddBar to the
 * levels, so the widget is built into the panel of each level the run opens. A test opens level 1,
 * puts score and maximum on the manager, calls callLevelWin and then steps time. The settings and
 * the logs belong to the GameRun, so a second level opened on the same run goes on from what the
 * first win stored.
 */
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Storage;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.Tests.levelflow;

public sealed class ProgressBarTests
{
    private static readonly Sprite SceneIcon = Sprite.FromName("icon/character3");

    /// <summary>
    /// Rows cover an empty bar, a partly filled one, an exact fill (1400 + 100 of 1500), an
    /// overshoot (1450 + 300) and a sum of 41 of 41 that still does not unlock.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, 0, 1500f, false)]
    [InlineData(1, 700f, 300, 1500f, false)]
    [InlineData(1, 1400f, 100, 1500f, true)]
    [InlineData(2, 1450f, 300, 1500f, true)]
    [InlineData(3, 1000f, 500, 1500f, true)]
    [InlineData(2, 0f, 41, 41f, false)]
    public void TheBar_AddsTheScore_FillsOverItsTime_AndUnlocksWhenTheFillIsFull(int player, float progress, int score, float max, bool unlocks)
    {
        var run = WithBar(player, progress);
        var level = Level.Of(run.Open(1));
        // Score and maximum must be set before the win and the frame after it, because by then the
        // bar has already taken both.
        level.Manager.currentScore = score;
        level.Manager.MaxProgress = max;
        var (bar, fill) = Bar(level);
        level.Manager.callLevelWin();

        run.Frames(1);
        var n = progress + score;
        // The sum is stored on the first frame, well before the fill ends: 700 + 300 is saved as
        // 1000 at once.
        Assert.Equal(n, run.Settings.GetFloat("currentProgress"));
        Assert.Equal((max, n), (bar.Max, bar.current));
        run.Seconds(0.75f);
        // A sum of zero would turn the upper bound into -0.01, so the halfway check is left out
        // for that row.
        if (n > 0)
        {
            Assert.InRange(fill.fillAmount, 0.01f, MathF.Min(1f, n / max) - 0.01f);
        }

        run.Seconds(0.7f);
        // About 1.45 seconds in, nothing is unlocked yet; the next 0.1 seconds carry the fill past
        // its end, and only then may the log appear.
        Assert.Empty(Unlocks(run));
        run.Seconds(0.1f);

        // The order of the arithmetic matters: 1 / 41 * 41 lands just below 1 in float, while 41 /
        // 41 would be exactly 1 and would call for an unlock.
        Assert.Equal(MathF.Min(1f, 1f / max * n), fill.fillAmount);
        Assert.Equal(unlocks ? 1 : 0, Unlocks(run).Count());
        Assert.Equal(unlocks ? player + 1 : player, level.Manager.PlayerNumber);
        Assert.Equal(unlocks ? player + 1 : player, run.Settings.GetInt("PlayerNumber"));
        // An unlock drops the surplus: 1450 + 300 leaves 0 stored, not 250.
        Assert.Equal(unlocks ? 0f : n, run.Settings.GetFloat("currentProgress"));
    }

    [Fact]
    public void AFullFortyOne_StaysBelowOneInFloat_SoALaterStartWithMoreProgressUnlocks()
    {
        var run = WithBar(0, 0f);
        Assert.False(ShowAndFill(run, score: 41, max: 41f));
        Assert.True(1f / 41f * 41f < 1f);
        Assert.Equal(41f, run.Settings.GetFloat("currentProgress"));

        // The second win starts from the stored 41, so one more point makes 42 of 41, which is
        // capped at a full bar and unlocks.
        Assert.True(ShowAndFill(run, score: 1, max: 41f));
        Assert.Equal(1, run.Settings.GetInt("PlayerNumber"));
        Assert.Equal(0f, run.Settings.GetFloat("currentProgress"));
    }

    /// <summary>
    /// AddBar gives both images icon/character3, so the rows for 3 and -1 show that the sprite is
    /// left alone, and the rows for 0 and 2 that it is replaced.
    /// </summary>
    [Theory]
    [InlineData(0, "icon/character0")]
    [InlineData(2, "icon/character2")]
    [InlineData(3, "icon/character3")]
    [InlineData(-1, "icon/character3")]
    public void TheFirstThreeCharacters_ShowTheirIcon_OthersKeepTheScenesIcon(int player, string icon)
    {
        var run = WithBar(player, 0f);
        var level = Level.Of(run.Open(1));
        level.Manager.callLevelWin();
        run.Frames(1);

        var bar = level.Scene.Find("Canvas/WinPanel/Widget/Bar")!;
        Assert.Equal(icon, bar.GetComponent<Image>()!.sprite!.Name);
        Assert.Equal(icon, bar.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.sprite!.Name);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(9)]
    public void PastTheLastBarCharacter_TheWidgetHides_AndNothingIsStored(int player)
    {
        var run = WithBar(player, 300f);
        var level = Level.Of(run.Open(1));
        level.Manager.currentScore = 50;
        level.Manager.callLevelWin();
        // Two seconds would be enough for a fill to finish, so the stored 300, without the score
        // of 50, shows that none was begun.
        run.Seconds(2f);

        Assert.False(level.Scene.Find("Canvas/WinPanel/Widget")!.ActiveSelf);
        Assert.True(level.WinPanel.ActiveSelf);
        Assert.Equal(0, level.Scene.Tweens.Count);
        Assert.Equal(300f, run.Settings.GetFloat("currentProgress"));
        Assert.Equal(player, run.Settings.GetInt("PlayerNumber"));
    }

    /// <summary>A run whose levels carry the character bar on the win panel, with this stored progress.</summary>
    private static GameRun WithBar(int player, float progress)
    {
        var settings = StoredSettings.InMemory();
        settings.SetInt("PlayerNumber", player);
        settings.SetFloat("currentProgress", progress);
        return new GameRun(new CodeLevels { Extra = AddBar }, settings);
    }

    private static void AddBar(Scene scene)
    {
        var widget = scene.CreateObject("Widget", scene.Find("Canvas/WinPanel")!.Transform);
        var bar = scene.CreateObject("Bar", widget.Transform);
        bar.AddComponent<Image>().sprite = SceneIcon;
        // Fill has to be the first child of Bar, since the tests reach it through GetChild(0).
        scene.CreateObject("Fill", bar.Transform).AddComponent<Image>().sprite = SceneIcon;
        bar.AddComponent<ProgressBar>();
    }

    private static (ProgressBar Bar, Image Fill) Bar(Level level)
    {
        var bar = level.Scene.Find("Canvas/WinPanel/Widget/Bar")!;
        return (bar.GetComponent<ProgressBar>()!, bar.Transform.GetChild(0).SceneObject.GetComponent<Image>()!);
    }

    /// <summary>Opens level 1 afresh, shows its win panel with this score and waits out the fill; true when it unlocked.</summary>
    private static bool ShowAndFill(GameRun run, int score, float max)
    {
        var level = Level.Of(run.Open(1));
        (level.Manager.currentScore, level.Manager.MaxProgress) = (score, max);
        // Logs pile up over all levels of a run, so an unlock is told by a higher count and not by
        // the text being present.
        var before = Unlocks(run).Count();
        level.Manager.callLevelWin();
        run.Seconds(2f);
        return Unlocks(run).Count() > before;
    }

    /// <summary>
    /// An unlock is recognised by this exact log text, spelling included; changing it in the game
    /// makes the counts here zero.
    /// </summary>
    private static IEnumerable<string> Unlocks(GameRun run) =>
        run.Logs.Select(static l => l.Text).Where(static t => t == "Upgradr Chracter");
}
