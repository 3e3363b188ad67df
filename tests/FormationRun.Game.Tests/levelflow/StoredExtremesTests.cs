using FormationRun.Engine.Input;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Storage;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.Tests.levelflow;

/// <summary>A settings file with the largest numbers it may hold still loads, and a win on it counts up without a wrap or a throw.</summary>
public sealed class StoredExtremesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("formation-run-extremes-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The character bar on the win panel, as the levels carry it.</summary>
    private static void AddBar(Scene scene)
    {
        var widget = scene.CreateObject("Widget", scene.Find("Canvas/WinPanel")!.Transform);
        var bar = scene.CreateObject("Bar", widget.Transform);
        bar.AddComponent<Image>().sprite = Sprite.FromName("icon/character3");
        scene.CreateObject("Fill", bar.Transform).AddComponent<Image>().sprite = Sprite.FromName("icon/character3");
        bar.AddComponent<ProgressBar>();
    }

    [Fact]
    public void AWinOnHugeStoredProgressAndLevel_IsCountedAndStored()
    {
        var path = Path.Combine(_folder, "settings.json");
        File.WriteAllText(path, "{\"currentProgress\": 1e308, \"levelNumber\": 2147483647}");
        var opened = StoredSettings.Open(path);
        var run = new GameRun(new CodeLevels { Extra = AddBar }, opened.Store, input: GameRun.Input((0.2f, PointerEventKind.Press), (0.3f, PointerEventKind.Release)));
        var level = Level.Of(run.Open(1));
        run.Frames(1);

        // The win adds the level's score to the progress, the tap on the panel counts the level.
        level.Manager.currentScore = 500;
        level.Manager.callLevelWin();
        run.Frames(1);
        // The progress stays at the most the store keeps, rather than turning infinite.
        Assert.Equal(1e9f, level.Scene.Find("Canvas/WinPanel/Widget/Bar")!.GetComponent<ProgressBar>()!.current);
        Assert.True(run.FramesUntilSceneChange(30));

        Assert.NotNull(opened.Warning);
        var stored = StoredSettings.Open(path);
        Assert.Null(stored.Warning);
        Assert.InRange(stored.Store.GetInt("levelNumber"), 1, int.MaxValue);
        Assert.True(float.IsFinite(stored.Store.GetFloat("currentProgress")));
    }
}
