using System.Collections;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Loop;

[Collection(SteadyMemory.Name)]
public class AllocationTests
{
    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var t = new TestLoop();
        for (var i = 0; i < 50; i++)
        {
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
                yield return null;
                Resumes++;
            }
        }
    }
}
