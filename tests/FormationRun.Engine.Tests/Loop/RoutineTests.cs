/*
 * Checks routines: when they start and resume, how they wait for time or for each other, and what
 * ends them. The constructor opens a scene with one Runner, whose Marks note the frame of each
 * piece of a routine that ran. StartRoutine runs the body to its first yield at once; the loop
 * then resumes it frame by frame, between OnFrame and OnLateFrame. Frames last 1/60 s, so a wait
 * of 0.5 s is 30 frames.
 */
using System.Collections;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Tests.Scenes;

namespace FormationRun.Engine.Tests.Loop;

public class RoutineTests
{
    private readonly TestLoop _t = new();
    private readonly Runner _runner;

    public RoutineTests()
    {
        _runner = _t.Scene.CreateObject("runner").AddComponent<Runner>();
        _t.Open();
    }

    [Fact]
    public void ARoutine_RunsToItsFirstYieldAtOnce_ThenOncePerFrameAfterTheFrameSteps()
    {
        var log = new StepLog();
        var probe = _t.Scene.CreateObject("p").AddProbe(log);
        // Gets the probe past its OnStart, so that step does not turn up in the log compared
        // below.
        _t.Frames(2);
        probe.StartRoutine(probe.Ticker());
        Assert.Equal("p.Routine0", log.Entries[^1]);

        log.Clear();
        _t.Frames(2);
        // Physics entries are left out because at 60 fps some frames hold a physics step and
        // others none.
        Assert.Equal(
            ["p.OnFrame", "p.Routine1", "p.OnLateFrame", "p.OnFrame", "p.Routine2", "p.OnLateFrame"],
            log.Except("Physics"));
    }

    /// <summary>
    /// The wait is rounded up to whole frames: 0.99 s is 59.4 frames and ends in frame 60, 1.01 s
    /// is 60.6 and ends in frame 61. A wait of 0 still gives up the rest of the current frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(0.1f, 6)]
    [InlineData(0.5f, 30)]
    [InlineData(0.99f, 60)]
    [InlineData(1f, 60)]
    [InlineData(1.01f, 61)]
    public void WaitSeconds_ResumesInTheFirstFrameAfterTheDelay(float seconds, int frame)
    {
        _runner.StartRoutine(_runner.Wait(seconds));
        _t.Frames(100);
        Assert.Equal([$"waited@{frame}"], _runner.Marks);
    }

    [Fact]
    public void WaitSeconds_CountsFromTheFrameItWasYieldedIn()
    {
        _t.Frames(10);
        _runner.StartRoutine(_runner.Wait(0.5f));
        _t.Frames(100);
        Assert.Equal(["waited@40"], _runner.Marks);
    }

    [Fact]
    public void ARoutineWaitingForAnother_ResumesInTheFrameThatOneEnds()
    {
        _t.Frames(1);
        var outer = _runner.StartRoutine(_runner.Outer());
        _t.Frames(10);
        // inner yields three times from frame 1 and ends in frame 4, where outer goes on at once
        // and starts the second routine. That one yields twice and ends in frame 6, as does outer.
        // No frame is lost at either handover.
        Assert.Equal(
            ["outer.begin@1", "inner.begin@1", "inner.end@4", "outer.middle@4", "started.begin@4", "started.end@6", "outer.end@6"],
            _runner.Marks);
        Assert.True(outer.IsDone);
        // Finished routines leave the scene's list, the nested ones included.
        Assert.Equal(0, _t.Scene.Routines.Count);
    }

    [Theory]
    [InlineData("disable", true)]
    [InlineData("deactivate", false)]
    [InlineData("deactivate parent", false)]
    [InlineData("reparent under inactive", false)]
    [InlineData("remove object", false)]
    [InlineData("remove component", false)]
    public void Routines_StopWhenTheirObjectIsDeactivatedOrRemoved_ButNotOnDisable(string change, bool goesOn)
    {
        var parent = _t.Scene.CreateObject("parent");
        var shelf = _t.Scene.CreateObject("shelf");
        shelf.SetActive(false);
        var runner = _t.Scene.CreateObject("child", parent.Transform).AddComponent<Runner>();
        var routine = runner.StartRoutine(runner.EveryFrame("r"));
        // One mark at the start and one for each of the three frames makes four before the change.
        _t.Frames(3);
        switch (change)
        {
            case "disable": runner.Enabled = false; break;
            case "deactivate": runner.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "reparent under inactive": runner.Transform.SetParent(shelf.Transform); break;
            case "remove object": runner.SceneObject.Remove(); break;
            case "remove component": runner.SceneObject.RemoveComponent(runner); break;
        }

        _t.Frames(3);

        // Coming back does not restart a stopped routine.
        runner.Enabled = true;
        parent.SetActive(true);
        runner.SceneObject.SetActive(true);
        _t.Frames(2);
        // A routine that goes on adds 3 and 2 marks to its 4, making 9. A stopped one stays at 4
        // even after its object is activated again.
        Assert.Equal(goesOn ? 9 : 4, runner.Marks.Count);
        Assert.Equal(!goesOn, routine.IsDone);
    }

    [Fact]
    public void StopRoutine_StopsOnlyThatRoutine()
    {
        var first = _runner.StartRoutine(_runner.EveryFrame("first"));
        _runner.StartRoutine(_runner.EveryFrame("second"));
        var other = _t.Scene.CreateObject("other").AddComponent<Runner>();
        other.StartRoutine(other.EveryFrame("other"));
        _t.Frames(1);

        _runner.StopRoutine(first);
        _t.Frames(2);
        // first ran at its start in frame 0 and once in frame 1, and was stopped before frame 2.
        Assert.Equal(["first@0", "first@1"], _runner.Marks.FindAll(m => m.StartsWith("first", StringComparison.Ordinal)));
        Assert.Equal(4, _runner.Marks.Count(m => m.StartsWith("second", StringComparison.Ordinal)));

        _runner.StopAllRoutines();
        _t.Frames(2);
        Assert.Equal(4, _runner.Marks.Count(m => m.StartsWith("second", StringComparison.Ordinal)));
        // StopAllRoutines reaches only the routines of the behaviour it is called on, so other has
        // its starting mark and five more.
        Assert.Equal(6, other.Marks.Count);
    }

    [Fact]
    public void ARoutine_CanStartAnother_AndStopItselfFromItsOwnBody()
    {
        Routine? self = null;
        IEnumerator Body()
        {
            _runner.Mark("body");
            // The body first runs inside StartRoutine, before self is assigned, so it has to yield
            // once before it can use self.
            yield return null;
            _runner.StartRoutine(_runner.Frames("spawned", 1));
            // Stopping does not cut off the code that is running: the body goes on to its next
            // yield and is not resumed after that.
            _runner.StopRoutine(self!);
            _runner.Mark("after stop");
            yield return null;
            _runner.Mark("never");
        }

        _t.Frames(1);
        self = _runner.StartRoutine(Body());
        _t.Frames(4);
        Assert.Equal(["body@1", "spawned.begin@2", "after stop@2", "spawned.end@3"], _runner.Marks);
        Assert.True(self.IsDone);
    }

    [Fact]
    public void ARoutineOnAnInactiveObject_DoesNotStart()
    {
        _runner.SceneObject.SetActive(false);
        var r = _runner.StartRoutine(_runner.EveryFrame("never"));
        _t.Frames(2);
        // The caller still gets a routine object, already done, and the body does not run even to
        // its first yield.
        Assert.True(r.IsDone);
        Assert.Empty(_runner.Marks);
        Assert.Contains(_t.Logs, l => l.Contains("inactive", StringComparison.Ordinal));
    }
}
