/*
 * Pins down the order of steps inside a frame, the order of behaviours inside a step, and the
 * loop's survival of a failing step. Probes write "name.step" to a shared StepLog and then run
 * their Hook, through which a test schedules calls, starts routines, loads scenes or throws from
 * within a given step. The log is cleared between frames, so each comparison covers one frame
 * only.
 */
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tests.Scenes;

namespace FormationRun.Engine.Tests.Loop;

public class FrameOrderTests
{
    [Fact]
    public void OneFrame_RunsItsStepsInTheDocumentedOrder()
    {
        var log = new StepLog();
        // The first delegate builds scene 0 and the second scene 1, so LoadScene(1) below brings
        // in c.
        var source = new TinySceneSource(
            _ => { },
            s => s.CreateObject("c").AddProbe(log));
        var loop = new GameLoop(new GameLoopOptions { Scenes = source, RethrowExceptions = true });
        var scene = loop.CreateScene("first", 0);
        var a = scene.CreateObject("a").AddProbe(log);
        a.Hook = (p, step) =>
        {
            var frame = p.Loop.Time.FrameCount;
            if (step == "OnStart")
            {
                // Both are started from OnStart in frame 1. The routine reaches its first yield at
                // once, which puts Routine0 before the physics step, while Ping waits for its own
                // place after OnFrame.
                p.Invoke("Ping", 0f);
                p.StartRoutine(p.Ticker());
            }
            else if (step == "OnFrame" && frame == 2)
            {
                p.Invoke("Ping", 0f);
                // b is added and removed within OnFrame, so it gets no frame step of its own. Its
                // OnRemoved comes after the late step and before the old scene is torn down.
                p.Scene.CreateObject("b").AddProbe(log).SceneObject.Remove();
                p.Loop.SceneManager.LoadScene(1);
            }
        };
        loop.SceneManager.Open(scene);
        Assert.Equal(["a.OnCreate"], log.Entries);

        // 0.02 s frames: exactly one physics step each.
        log.Clear();
        loop.Frame(0.02f);
        Assert.Equal(["a.OnStart", "a.Routine0", "a.OnPhysicsStep", "a.OnFrame", "a.Ping", "a.OnLateFrame"], log.Entries);

        log.Clear();
        loop.Frame(0.02f);
        // The scene change waits for the end of the frame: a finishes its steps and is removed
        // before c is created. c has its OnStart only in the next frame.
        Assert.Equal(
            ["a.OnPhysicsStep", "a.OnFrame", "a.Ping", "a.Routine1", "a.OnLateFrame", "b.OnRemoved", "a.OnRemoved", "c.OnCreate"],
            log.Entries);

        log.Clear();
        loop.Frame(0.02f);
        Assert.Equal(["c.OnStart", "c.OnPhysicsStep", "c.OnFrame", "c.OnLateFrame"], log.Entries);
    }

    [Fact]
    public void StepsWithinAPhase_FollowTheOrderTheBehavioursWereAdded()
    {
        var t = new TestLoop();
        var log = new StepLog();
        var second = t.Scene.CreateObject("root");
        var first = t.Scene.CreateObject("child", second.Transform);
        // Probe 1 sits on the child, 2 on the root and 3 on the child again, so neither the
        // hierarchy nor the age of the objects could give the order 1, 2, 3.
        first.AddProbe(log, "1");
        second.AddProbe(log, "2");
        first.AddProbe(log, "3");
        t.Open();
        log.Clear();
        t.Frames(1);
        Assert.Equal(["1.OnFrame", "2.OnFrame", "3.OnFrame"], log.Matching(".OnFrame"));
        Assert.Equal(["1.OnLateFrame", "2.OnLateFrame", "3.OnLateFrame"], log.Matching(".OnLateFrame"));
    }

    [Fact]
    public void FrameCountAndTime_AdvanceOncePerFrame()
    {
        var t = new TestLoop().Open();
        Assert.Equal((0, 0f), (t.Loop.Time.FrameCount, t.Loop.Time.Time));
        t.Frames(60);
        Assert.Equal(60, t.Loop.Time.FrameCount);
        Assert.Equal(1.0, t.Loop.Time.TimeAsDouble, 1e-6);
        Assert.Equal(TestLoop.Dt, t.Loop.Time.DeltaTime);
    }

    public static TheoryData<string> FailingSteps => ["OnCreate", "OnStart", "OnPhysicsStep", "OnFrame", "OnLateFrame", "Ping", "Routine0", "Routine1"];

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public void AnExceptionInABehaviour_IsLogged_AndTheLoopGoesOn(string failingStep)
    {
        // With rethrowing off, an exception goes to the log instead of ending the test.
        var t = new TestLoop(options: new GameLoopOptions { Seed = 1, RethrowExceptions = false });
        var log = new StepLog();
        var errors = new List<string>();
        t.Loop.Log.Written += e =>
        {
            if (e.Level == LogLevel.Error)
            {
                errors.Add(e.Text);
            }
        };
        var thrown = false;
        var bad = t.Scene.CreateObject("bad").AddProbe(log);
        bad.Hook = (p, step) =>
        {
            if (step == "OnCreate")
            {
                // Set up in OnCreate before the throw below, so Ping and the routine exist
                // whichever step is the failing one. With 0.02 s frames, Ping is due in the third,
                // at 0.06 s.
                p.Invoke("Ping", 0.05f);
                p.StartRoutine(p.Ticker());
            }

            if (step == failingStep && !thrown)
            {
                // The flag makes the step fail once only, which is why exactly one error is
                // expected.
                thrown = true;
                throw new InvalidOperationException("boom at " + step);
            }
        };
        // Added after the bad probe, so its steps come after the failing one and would be missed
        // if an exception cut a phase short.
        var good = t.Scene.CreateObject("good").AddComponent<Counter>();
        t.Open();
        t.Loop.Frame(0.02f);
        t.Loop.Frame(0.02f);
        t.Loop.Frame(0.02f);
        t.Loop.Frame(0.02f);

        var error = Assert.Single(errors);
        Assert.Contains("boom at " + failingStep, error, StringComparison.Ordinal);
        Assert.Equal((1, 4, 4, 4), (good.Starts, good.PhysicsSteps, good.Frames, good.LateFrames));
        // A failure does not shut the behaviour out: bad still gets OnFrame in all four frames,
        // even when OnCreate or OnStart threw.
        Assert.Equal(4, log.Matching("bad.OnFrame").Count);
    }
}
