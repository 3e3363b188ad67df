/*
 * Measures the managed bytes allocated on the test's thread over a stretch of frames, after a
 * warm-up, and expects zero. One test covers a steady scene of moving workers, a repeating timer
 * and a coroutine; the other covers many delayed removals falling due together. In the first, the
 * private behaviours count their calls, which proves that the work really ran.
 */
using System.Collections;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Loop;

[Collection(SteadyMemory.Name)]
public class AllocationTests
{
    [Fact]
    public void SteadyLoopFrames_AllocateNothing()
    {
        var t = new TestLoop();
        for (var i = 0; i < 50; i++)
        {
            // Every fifth object is a root and the next four hang under it, so 50 workers make ten
            // trees of five. The first pass takes null, so the last root is read only once there
            // is one.
            var o = t.Scene.CreateObject($"worker{i}", i % 5 == 0 ? null : t.Scene.RootObjects[^1].Transform);
            o.AddComponent<Worker>();
        }

        var host = t.Scene.CreateObject("host");
        host.AddComponent<Ticker>();
        var waiter = host.AddComponent<Waiter>();
        t.Scene.CreateObject("idle").AddComponent<Worker>().Enabled = false;
        t.Open();
        waiter.StartRoutine(waiter.Forever());

        t.Frames(200);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        
        // Started at 1/60 s: ticks at frames 31, 61, ..., 1171.
        Assert.Equal(39, host.GetComponent<Ticker>()!.Ticks);
        Assert.Equal(1200, waiter.Resumes);
        Assert.True(t.Scene.FindComponent<Worker>()!.Steps > 1000);
    }

    [Fact]
    public void AHundredObjectsRemovedInOneFrame_AllocateNothingThatFrame()
    {
        // Crates of a burst wall, each with a body and a collider, all removed a second after the burst.
        var t = new TestLoop();
        var crates = new List<SceneObject>();
        for (var i = 0; i < 100; i++)
        {
            var o = t.Scene.CreateObject($"crate{i}");
            o.Transform.Position = new System.Numerics.Vector3(i * 3, 0, 0);
            o.AddComponent<FormationRun.Engine.Physics.Rigidbody>().isKinematic = true;
            o.AddComponent<FormationRun.Engine.Physics.BoxCollider>();
            o.AddComponent<Worker>();
            crates.Add(o);
        }

        t.Open();
        t.Frames(10);

        // One crate first, so that the removal path's one-off set-up is done before the count.
        crates[0].Remove(0.5f);
        t.Frames(31);
        Assert.True(crates[0].IsRemoved);
        crates.RemoveAt(0);
        foreach (var o in crates)
        {
            o.Remove(1f);
        }

        // At 1/60 s a frame, 59 frames stop just short of the one-second delay, so the 99 crates
        // are still there. The next two frames carry them past it, which puts the removals inside
        // the count.
        t.Frames(59);
        Assert.All(crates, o => Assert.False(o.IsRemoved));
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(2);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.All(crates, o => Assert.True(o.IsRemoved));
        Assert.Equal(0, allocated);
    }

    private sealed class Worker : Behaviour
    {
        public int Steps { get; private set; }

        protected internal override void OnPhysicsStep() => Steps++;

        protected internal override void OnFrame() => Transform.LocalPosition += new System.Numerics.Vector3(0, 0, Time.DeltaTime);

        protected internal override void OnLateFrame() => Steps++;
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks { get; private set; }

        protected internal override void OnStart() => Invoke(nameof(Tick), 0.5f);

        private void Tick()
        {
            Ticks++;
            // Invoke schedules a single call, so each tick has to ask for the next one.
            Invoke(nameof(Tick), 0.5f);
        }
    }

    private sealed class Waiter : Behaviour
    {
        public int Resumes { get; private set; }

        public IEnumerator Forever()
        {
            while (true)
            {
                // Yielding before counting means the run up to the first yield adds nothing, so
                // Resumes equals the frames run: 200 + 1000 = 1200.
                yield return null;
                Resumes++;
            }
        }
    }
}
