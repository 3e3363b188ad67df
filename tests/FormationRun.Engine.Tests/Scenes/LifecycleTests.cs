/*
 * Pins down when a behaviour gets its creation, start, physics and frame steps as scenes open,
 * objects are switched on or off and components are added. Each test builds objects, opens the
 * scene through a TestLoop, advances frames and then reads a Counter's totals or a StepLog's
 * entries. Creation happens during the opening, activation or adding call itself, while the start
 * step waits for a frame. AddProbe hands over the log only after AddComponent returns, so probes
 * are added before opening; otherwise their creation step would go unlogged.
 */
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void EveryCreationStepOfALoadedSceneRunsBeforeAnyStartStep_InHierarchyOrder()
    {
        var t = new TestLoop();
        var log = new StepLog();
        var s = t.Scene;
        var a = s.CreateObject("a");
        a.AddProbe(log, "a1");
        a.AddProbe(log, "a2");
        var ab = s.CreateObject("ab", a.Transform);
        ab.AddProbe(log);
        s.CreateObject("abc", ab.Transform).AddProbe(log);
        s.CreateObject("ad", a.Transform).AddProbe(log);
        s.CreateObject("b").AddProbe(log);

        t.Open();
        // Depth first: both behaviours of "a" come before its child "ab", and "abc" before its
        // uncle "ad". No frame has run yet, so opening alone produced these entries.
        Assert.Equal(["a1.OnCreate", "a2.OnCreate", "ab.OnCreate", "abc.OnCreate", "ad.OnCreate", "b.OnCreate"], log.Entries);

        // Emptied so that the checks below see only the frame's entries and would catch a second
        // creation.
        log.Clear();
        t.Frames(1);
        Assert.Equal(["a1.OnStart", "a2.OnStart", "ab.OnStart", "abc.OnStart", "ad.OnStart", "b.OnStart"], log.Matching(".OnStart"));
        Assert.Empty(log.Matching(".OnCreate"));
    }

    [Fact]
    public void Nothing_RunsBeforeTheSceneIsOpened()
    {
        var t = new TestLoop();
        var c = t.Scene.CreateObject("x").AddComponent<Counter>();
        // Frames that pass before opening leave the behaviour uncreated, and opening then creates
        // it without starting it.
        t.Frames(3);
        Assert.Equal(0, c.Creations);

        t.Open();
        Assert.Equal((1, 0), (c.Creations, c.Starts));
    }

    [Fact]
    public void ABehaviourOnAnInactiveObject_IsCreatedWhenItsObjectFirstBecomesActive()
    {
        var t = new TestLoop();
        var parent = t.Scene.CreateObject("parent");
        var child = t.Scene.CreateObject("child", parent.Transform);
        var c = child.AddComponent<Counter>();
        // Only the parent is switched off, which is enough to hold back the child's behaviour
        // through opening and five frames.
        parent.SetActive(false);
        t.Open();
        t.Frames(5);
        Assert.Equal((0, 0, 0), (c.Creations, c.Starts, c.Frames));

        parent.SetActive(true);
        // Creation runs inside SetActive, so it sees the count of the five frames already run. The
        // start step comes in frame 6, together with the first frame step.
        Assert.Equal((1, 5, 0), (c.Creations, c.CreatedInFrame, c.Starts));

        t.Frames(1);
        Assert.Equal((1, 6, 1), (c.Starts, c.StartedInFrame, c.Frames));

        // Going inactive and back neither creates nor starts again.
        parent.SetActive(false);
        t.Frames(2);
        parent.SetActive(true);
        t.Frames(1);
        // Two frame steps in all: one in frame 6 and one after the return. The two frames spent
        // inactive add none.
        Assert.Equal((1, 1, 2), (c.Creations, c.Starts, c.Frames));
    }

    [Fact]
    public void AnActiveChildOfAnInactiveObject_WaitsForItsParent()
    {
        var t = new TestLoop();
        var parent = t.Scene.CreateObject("parent");
        parent.SetActive(false);
        var child = t.Scene.CreateObject("child", parent.Transform);
        var c = child.AddComponent<Counter>();
        t.Open();

        // The child's own switch is not enough while its parent is off; switching the parent on
        // creates the behaviour at once, without a frame.
        child.SetActive(true);
        t.Frames(1);
        Assert.Equal(0, c.Creations);

        parent.SetActive(true);
        Assert.Equal(1, c.Creations);
    }

    [Fact]
    public void ADisabledBehaviour_IsCreated_ButGetsNoStepsUntilEnabled()
    {
        // Physics steps follow the fixed step rather than the frame count, so the check after
        // enabling asks only for more than zero.
        var t = new TestLoop(options: new() { Project = new() { FixedDeltaTime = 0.01f }, RethrowExceptions = true });
        var c = t.Scene.CreateObject("x").AddComponent<Counter>();
        c.Enabled = false;
        t.Open();
        t.Frames(3);
        // Unlike an inactive object, a disabled behaviour does get its creation step on opening;
        // only the later steps are withheld.
        Assert.Equal((1, 0, 0, 0, 0), (c.Creations, c.Starts, c.PhysicsSteps, c.Frames, c.LateFrames));

        c.Enabled = true;
        t.Frames(1);
        // Three frames passed while disabled, so the start step falls in frame 4, which also
        // delivers the first frame and late frame steps.
        Assert.Equal((1, 4, 1, 1), (c.Starts, c.StartedInFrame, c.Frames, c.LateFrames));
        Assert.True(c.PhysicsSteps > 0);

        c.Enabled = false;
        t.Frames(2);
        Assert.Equal((1, 1), (c.Frames, c.LateFrames));
    }

    /// <summary>
    /// Both ways of holding a behaviour back are tried: its object inactive (true) or the behaviour
    /// itself disabled (false).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABehaviourSwitchedOnByAnotherOnesStart_StartsInTheSameFrame(bool byActivation)
    {
        // The waiting one comes first, so the look that starts the other one has passed it by already.
        var t = new TestLoop(options: new() { RethrowExceptions = true });
        var waiting = t.Scene.CreateObject("waiting").AddComponent<Counter>();
        if (byActivation)
        {
            waiting.SceneObject.SetActive(false);
        }
        else
        {
            waiting.Enabled = false;
        }

        t.Open();
        t.Frames(2);
        Assert.Equal(0, waiting.Starts);

        // Added to a scene already open, so its start step comes in the next frame. That one frame
        // must then bring the waiting behaviour both its start and its first frame step.
        t.Scene.CreateObject("switcher").AddComponent<SwitchOnAtStart>().Target = waiting;
        t.Frames(1);
        Assert.Equal((1, 1), (waiting.Starts, waiting.Frames));
    }

    /// <summary>
    /// Sets both switches, so one class serves both cases; in either case one of them is already
    /// on.
    /// </summary>
    private sealed class SwitchOnAtStart : Behaviour
    {
        public Counter? Target { get; set; }

        protected internal override void OnStart()
        {
            Target!.Enabled = true;
            Target.SceneObject.SetActive(true);
        }
    }

    [Fact]
    public void AComponentAddedDuringPlay_IsCreatedAtOnce_AndStartsBeforeThePhysicsStepsOfTheNextFrame()
    {
        var t = new TestLoop();
        var log = new StepLog();
        Counter? added = null;
        var host = t.Scene.CreateObject("host").AddProbe(log);
        // Adds the component in the middle of frame 2 and logs its creation count before the hook
        // returns, which shows that AddComponent itself ran the creation step.
        host.Hook = (p, step) =>
        {
            if (step == "OnFrame" && p.Loop.Time.FrameCount == 2)
            {
                added = p.SceneObject.AddComponent<Counter>();
                log.Add($"added created={added.Creations}");
            }
        };
        t.Open();

        // Two frames of 0.02 s: one physics step each.
        t.Loop.Frame(0.02f);
        t.Loop.Frame(0.02f);
        Assert.Contains("added created=1", log.Entries);
        // The rest of frame 2 brings the new component nothing, not even the late frame step still
        // to come when it was added.
        Assert.Equal((0, 0, 0), (added!.Starts, added.Frames, added.PhysicsSteps));
        Assert.Equal(0, added.LateFrames);

        // Frame 3 holds one physics step, and the component receives it, so its start did not wait
        // until physics was over.
        t.Loop.Frame(0.02f);
        Assert.Equal((1, 3, 1, 1), (added.Starts, added.StartedInFrame, added.PhysicsSteps, added.Frames));
    }

    [Fact]
    public void AnObjectActivatedInAFrame_StartsBeforeThePhysicsStepOfTheNextFrame()
    {
        var t = new TestLoop();
        var log = new StepLog();
        var late = t.Scene.CreateObject("late");
        late.AddProbe(log);
        late.SetActive(false);
        // The switch acts in the late frame step of frame 1, so that frame can add only the
        // creation step to the log of "late".
        t.Scene.CreateObject("switch").AddProbe(log).Hook = (p, step) =>
        {
            if (step == "OnLateFrame" && p.Loop.Time.FrameCount == 1)
            {
                late.SetActive(true);
            }
        };
        t.Open();
        t.Loop.Frame(0.02f);
        Assert.Equal(["late.OnCreate"], log.Matching("late."));

        log.Clear();
        t.Loop.Frame(0.02f);
        Assert.Equal(["late.OnStart", "late.OnPhysicsStep", "late.OnFrame", "late.OnLateFrame"], log.Matching("late."));
    }

    [Fact]
    public void ACreationStepThatDeactivatesItsOwnObject_DefersTheOtherBehavioursThere()
    {
        var t = new TestLoop();
        var log = new StepLog();
        var o = t.Scene.CreateObject("o");
        // The hook is set before opening, so it is in place when "first" is created and switches
        // off the object whose creation is under way.
        o.AddProbe(log, "first").Hook = (p, step) =>
        {
            if (step == "OnCreate")
            {
                p.SceneObject.SetActive(false);
            }
        };
        o.AddProbe(log, "second");
        t.Scene.CreateObject("child", o.Transform).AddProbe(log);
        t.Open();
        Assert.Equal(["first.OnCreate"], log.Entries);

        // The log was not emptied, so the single "first.OnCreate" shows that reactivation creates
        // only the behaviours left waiting, in hierarchy order.
        o.SetActive(true);
        Assert.Equal(["first.OnCreate", "second.OnCreate", "child.OnCreate"], log.Entries);
    }
}
