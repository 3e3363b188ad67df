/*
 * Checks when a removal takes effect on objects, children and components, and which lifecycle
 * steps still run. Each test builds objects in a TestLoop scene, opens it, asks for a removal from
 * the test body or from a probe's hook, then steps frames. The mark shows at once through
 * IsRemoved, while OnRemoved and the cleared scene lists are looked for only after the frame has
 * ended. Probes write their steps to a shared StepLog where order matters, and Counter components
 * serve where totals are enough.
 */
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

public class RemovalTests
{
    [Fact]
    public void ARemovedObject_IsMarkedAtOnce_AndGoesWithItsChildrenAfterTheLateFrameSteps()
    {
        var t = new TestLoop();
        var log = new StepLog();
        var doomed = t.Scene.CreateObject("doomed");
        doomed.AddProbe(log);
        var child = t.Scene.CreateObject("child", doomed.Transform);
        child.AddProbe(log);
        // Created last, so doomed and child have already run OnFrame when this hook removes them
        // in frame 2. The step they lose is that frame's OnLateFrame.
        var bystander = t.Scene.CreateObject("bystander");
        bystander.AddProbe(log).Hook = (p, step) =>
        {
            if (step == "OnFrame" && p.Loop.Time.FrameCount == 2)
            {
                doomed.Remove();
                log.Add($"marked {doomed.IsRemoved} {child.IsRemoved}");
            }
        };
        t.Open();
        t.Frames(1);
        log.Clear();

        t.Frames(1);
        Assert.Equal(
            ["doomed.OnFrame", "child.OnFrame", "bystander.OnFrame", "marked True True", "bystander.OnLateFrame", "doomed.OnRemoved", "child.OnRemoved"],
            log.Except("Physics"));
        Assert.Equal([bystander], t.Scene.RootObjects);
        Assert.Null(t.Scene.Find("doomed"));

        log.Clear();
        t.Frames(2);
        Assert.Empty(log.Matching("doomed."));
        Assert.Empty(log.Matching("child."));
    }

    [Fact]
    public void RemovingOnlyAChild_LeavesTheParent()
    {
        var t = new TestLoop();
        var parent = t.Scene.CreateObject("parent");
        var child = t.Scene.CreateObject("child", parent.Transform);
        var c = child.AddComponent<Counter>();
        t.Open();
        child.Remove();
        t.Frames(1);
        Assert.Equal((0, 1), (parent.Transform.ChildCount, c.Removed));
        Assert.False(parent.IsRemoved);
    }

    /// <summary>
    /// The rows fit frames of 1/60 s: 0.5 s is reached after 30 frames, while 0.51 s needs 30.6 and
    /// so waits for frame 31.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(0.51f, 31)]
    [InlineData(1f, 60)]
    public void ADelayedRemoval_HappensAtTheEndOfTheFirstFrameAfterTheDelay(float delay, int frame)
    {
        var t = new TestLoop();
        var o = t.Scene.CreateObject("o");
        var c = o.AddComponent<Counter>();
        t.Open();
        o.Remove(delay);

        t.Frames(frame - 1);
        Assert.False(o.IsRemoved);
        Assert.Equal(0, c.Removed);

        t.Frames(1);
        Assert.True(o.IsRemoved);
        // LateFrames equal to the frame number shows that the object still ran its late step in
        // the frame that removed it.
        Assert.Equal((1, frame), (c.Removed, c.LateFrames));
        Assert.Empty(t.Scene.RootObjects);
    }

    [Fact]
    public void RemovalsRequestedFromARemovalStep_AreCarriedOutInTheSameFrame()
    {
        var t = new TestLoop();
        var log = new StepLog();
        // Second and third are created before first, so a single pass in creation order would
        // already be past them when first.OnRemoved asks for their removal.
        var second = t.Scene.CreateObject("second");
        second.AddProbe(log);
        var third = t.Scene.CreateObject("third");
        third.AddProbe(log);
        var extra = third.AddProbe(log, "extra");
        var first = t.Scene.CreateObject("first");
        first.AddProbe(log).Hook = (_, step) =>
        {
            if (step == "OnRemoved")
            {
                second.Remove();
                third.RemoveComponent(extra);
            }
        };
        t.Open();
        first.Remove();
        t.Frames(1);

        Assert.Equal(["first.OnRemoved", "second.OnRemoved", "extra.OnRemoved"], log.Matching(".OnRemoved"));
        Assert.Equal([third], t.Scene.RootObjects);
        Assert.Single(third.Components);
    }

    [Fact]
    public void ARemovedComponent_StopsAtOnce_AndTakesItsRoutinesAndDelayedCallsWithIt()
    {
        var t = new TestLoop();
        var log = new StepLog();
        var o = t.Scene.CreateObject("o");
        // Added before keep, so GetComponent would find this one first if a marked component still
        // counted.
        var gone = o.AddProbe(log, "gone");
        var keep = o.AddProbe(log, "keep");
        t.Open();
        gone.StartRoutine(gone.Ticker());
        gone.Invoke("Ping", 0.1f);
        t.Frames(1);

        o.RemoveComponent(gone);
        Assert.True(gone.IsRemoved);
        Assert.Same(keep, o.GetComponent<Probe>());
        log.Clear();
        t.Frames(1);
        Assert.Equal(["gone.OnRemoved"], log.Matching("gone."));
        Assert.DoesNotContain(gone, o.Components);

        log.Clear();
        // Ten more frames carry the clock past the 0.1 s delay, so a surviving Ping or ticker
        // would show up here.
        t.Frames(10);
        Assert.Empty(log.Matching("gone."));
        Assert.Equal(10, log.Matching("keep.OnFrame").Count);
    }

    [Fact]
    public void ABehaviourThatWasNeverCreated_HearsNothingOfItsRemoval()
    {
        var t = new TestLoop();
        var o = t.Scene.CreateObject("o");
        var c = o.AddComponent<Counter>();
        // Switched off before the scene opens, so OnCreate never runs, and OnRemoved is owed only
        // to a behaviour that had its OnCreate.
        o.SetActive(false);
        t.Open();
        o.Remove();
        t.Frames(1);
        Assert.Equal((0, 0), (c.Creations, c.Removed));
    }
}
