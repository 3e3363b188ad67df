/*
 * Checks how the scene manager swaps scenes: when a requested load takes effect, what the old
 * scene may still run, and how failed loads are reported. The constructor builds a GameLoop over
 * three small code-made scenes whose probes all write to one log, with error texts gathered in a
 * list. Each test opens a scene with Open, which acts at once, then asks for loads, which are
 * carried out at the end of the next frame stepped. The order of log entries and the active build
 * index then show what happened.
 */
using System.Collections;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

public class SceneLoadTests
{
    private readonly StepLog _log = new();
    private readonly TinySceneSource _source;
    private readonly GameLoop _loop;
    private readonly List<string> _errors = [];

    public SceneLoadTests()
    {
        _source = new TinySceneSource(
            s => s.CreateObject("zero").AddProbe(_log),
            s => s.CreateObject("one").AddProbe(_log),
            s =>
            {
                // Scene 2 has a parent and a child, so its entries also show that a parent's steps
                // come before its child's.
                var parent = s.CreateObject("two");
                parent.AddProbe(_log);
                s.CreateObject("two-child", parent.Transform).AddProbe(_log);
            });
        _loop = new GameLoop(new GameLoopOptions { Scenes = _source, RethrowExceptions = true });
        _loop.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                _errors.Add(e.Text);
            }
        };
    }

    /// <summary>
    /// Looked up afresh on each read, so after a load it gives the new scene's probe. A test that
    /// needs the old one must keep it in a local first, and a scene must already be open.
    /// </summary>
    private Probe ActiveProbe => _loop.SceneManager.ActiveScene!.FindComponent<Probe>()!;

    [Fact]
    public void LoadReplacesTheSceneAtTheEndOfTheFrame_AfterTheOldLateFrameSteps()
    {
        var first = _loop.SceneManager.Open(0);
        Assert.Equal(3, _loop.SceneManager.SceneCount);
        // The load is asked for in the middle of frame 2. Both "active 0" and "late sees 0" must
        // follow, because the old scene stays active through its late step and is only then
        // removed.
        ActiveProbe.Hook = (p, step) =>
        {
            if (step == "OnFrame" && p.Loop.Time.FrameCount == 2)
            {
                p.Loop.SceneManager.LoadScene(2);
                _log.Add($"active {p.Loop.SceneManager.ActiveBuildIndex}");
            }

            if (step == "OnLateFrame")
            {
                _log.Add($"late sees {p.Loop.SceneManager.ActiveBuildIndex}");
            }
        };
        _loop.Frame(1 / 60f);
        _log.Clear();

        _loop.Frame(1 / 60f);
        Assert.Equal(
            ["zero.OnFrame", "active 0", "zero.OnLateFrame", "late sees 0", "zero.OnRemoved", "two.OnCreate", "two-child.OnCreate"],
            _log.Except("Physics"));
        Assert.Equal(2, _loop.SceneManager.ActiveBuildIndex);
        Assert.True(first.IsUnloaded);
        Assert.False(first.IsRunning);

        _log.Clear();
        _loop.Frame(1 / 60f);
        // OnStart waits for the new scene's first full frame. Only the first four entries are
        // compared, as the late steps come after them.
        Assert.Equal(
            ["two.OnStart", "two-child.OnStart", "two.OnFrame", "two-child.OnFrame"],
            _log.Except("Physics").GetRange(0, 4));
    }

    [Fact]
    public void TheOldScene_RunsNothingMore_AfterItIsReplaced()
    {
        _loop.SceneManager.Open(0);
        var old = ActiveProbe;
        old.Invoke("Ping", 0.5f);
        old.StartRoutine(old.Ticker());
        _loop.Frame(1 / 60f);
        _loop.SceneManager.LoadScene(1);
        _loop.Frame(1 / 60f);
        _log.Clear();

        // Sixty frames make one second, well past the 0.5 s Ping, so a delayed call or ticker that
        // outlived its scene would be logged.
        for (var i = 0; i < 60; i++)
        {
            _loop.Frame(1 / 60f);
        }

        Assert.Empty(_log.Matching("zero."));
        Assert.Equal(60, _log.Matching("one.OnFrame").Count);
    }

    [Fact]
    public void AnAsyncLoad_IsDoneInTheFrameItIsAskedFor_AndReplacesTheSceneAtItsEnd()
    {
        _loop.SceneManager.Open(0);
        var loader = ActiveProbe;
        IEnumerator Load()
        {
            var load = loader.Loop.SceneManager.LoadSceneAsync(1);
            while (!load.IsDone)
            {
                yield return null;
            }

            // IsDone turns true before the swap: the note must name frame 2 with scene 0 still
            // active. The routine belongs to the old scene, so the yield after it is never
            // resumed.
            loader.Note($"done {load.IsDone} in frame {loader.Loop.Time.FrameCount}, active {loader.Loop.SceneManager.ActiveBuildIndex}");
            yield return null;
            loader.Note("never");
        }

        loader.Hook = (p, step) =>
        {
            if (step == "OnFrame" && p.Loop.Time.FrameCount == 2)
            {
                p.StartRoutine(Load());
            }
        };
        _loop.Frame(1 / 60f);
        _loop.Frame(1 / 60f);
        Assert.Contains("zero.done True in frame 2, active 0", _log.Entries);
        Assert.Equal(1, _loop.SceneManager.ActiveBuildIndex);

        _loop.Frame(1 / 60f);
        Assert.Empty(_log.Matching("never"));
    }

    /// <summary>
    /// Valid indices are 0 to 2, so the rows sit just outside each end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void ALoadOfAMissingScene_LogsAnError_AndKeepsTheScene(int index)
    {
        var scene = _loop.SceneManager.Open(0);
        var load = _loop.SceneManager.LoadSceneAsync(index);
        _loop.SceneManager.LoadScene(index);
        _loop.Frame(1 / 60f);

        // Checked after a whole frame: a refused load never becomes done, and its Error is what
        // tells the caller.
        Assert.False(load.IsDone);
        Assert.NotNull(load.Error);
        // One error comes from the async call and one from the plain call. Open, by contrast,
        // throws on the same index.
        Assert.Equal(2, _errors.Count);
        Assert.Contains($"{index}", _errors[0], StringComparison.Ordinal);
        Assert.Same(scene, _loop.SceneManager.ActiveScene);
        Assert.Throws<InvalidOperationException>(() => _loop.SceneManager.Open(index));
    }

    [Fact]
    public void ASceneThatFailsToBuild_IsReportedWithItsReason()
    {
        var loop = new GameLoop(new GameLoopOptions { Scenes = new TinySceneSource(_ => { }, _ => throw new FormatException("bad field at objects[3]")) });
        var errors = new List<string>();
        // Entries of every level are collected here, so Assert.Single also shows that nothing else
        // was logged.
        loop.Log.Written += e => errors.Add(e.Text);
        loop.SceneManager.Open(0);
        loop.SceneManager.LoadScene(1);
        loop.Frame(1 / 60f);
        Assert.Contains("bad field at objects[3]", Assert.Single(errors), StringComparison.Ordinal);
        Assert.Equal(0, loop.SceneManager.ActiveBuildIndex);
    }

    [Fact]
    public void TheLastLoadOfAFrame_Wins_AndTheOthersNeverStart()
    {
        _loop.SceneManager.Open(0);
        _loop.SceneManager.LoadScene(1);
        _loop.SceneManager.LoadScene(2);
        _loop.Frame(1 / 60f);
        Assert.Equal(2, _loop.SceneManager.ActiveBuildIndex);
        Assert.Empty(_log.Matching("one."));
    }

    [Fact]
    public void ReloadingTheActiveIndex_BuildsAFreshScene()
    {
        var first = _loop.SceneManager.Open(1);
        var changed = new List<Scene>();
        // Subscribed after Open, so the single scene heard is the reloaded one.
        _loop.SceneManager.SceneChanged += changed.Add;
        _loop.Frame(1 / 60f);
        _loop.SceneManager.LoadScene(1);
        _loop.Frame(1 / 60f);

        var second = Assert.Single(changed);
        Assert.NotSame(first, second);
        Assert.Same(second, _loop.SceneManager.ActiveScene);
        Assert.Equal(2, _source.Builds);
        // With frame, start and physics steps left out, the old scene's OnRemoved must stand
        // between the two OnCreate entries.
        Assert.Equal(["one.OnCreate", "one.OnRemoved", "one.OnCreate"], _log.Except("Frame", "Start", "Physics"));
    }
}
