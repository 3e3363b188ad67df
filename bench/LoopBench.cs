/*
 * Measures what a frame of the game loop costs in time and allocation under a steady synthetic
 * load. Run fills one scene with Worker objects, opens it and drives the loop by hand with a fixed
 * time step, first unmeasured, then timed. Each Worker sets up its own endless work in OnStart, so
 * the load stays alike from frame to frame without Run's help.
 */
using System.Collections;
using System.Diagnostics;
using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;

namespace FormationRun.Bench;

/// <summary>
/// The player loop on 500 objects with behaviours, endless tweens, routines waiting frame by frame and
/// delayed calls re-scheduled by name: frame time percentiles and managed bytes per frame after warm-up.
/// </summary>
public sealed class LoopBench : IBenchmark
{
    private const int Objects = 500;
    /// <summary>
    /// At 1/60 s a frame this is 10 simulated seconds, enough for the longest tween (2 s) to loop
    /// several times and for each delayed call to re-arm repeatedly.
    /// </summary>
    private const int WarmUp = 600;
    private const int Measured = 3000;

    public string Name => "loop";

    public int Run(string[] args)
    {
        var loop = new GameLoop(new GameLoopOptions { Seed = 7 });
        var scene = loop.CreateScene("loop-bench");
        for (var i = 0; i < Objects; i++)
        {
            var o = scene.CreateObject($"Object{i}");
            o.Transform.LocalPosition = new Vector3(i % 25, 0, i / 25);
            o.AddComponent<Worker>();
        }

        loop.SceneManager.Open(scene);
        const float dt = 1f / 60f;
        for (var i = 0; i < WarmUp; i++)
        {
            loop.Frame(dt);
        }

        var times = new double[Measured];
        // Read after the times array is allocated, so that array is not charged to the frames. The
        // counter covers this thread only.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Measured; i++)
        {
            var start = Stopwatch.GetTimestamp();
            loop.Frame(dt);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Percentile expects ascending samples; sorting waits until the byte count is taken.
        Array.Sort(times);
        Console.WriteLine(BenchJson.Line(
            "loop",
            ("objects", Objects),
            ("frames", Measured),
            ("frame_us_p50", BenchJson.Percentile(times, 0.50)),
            ("frame_us_p99", BenchJson.Percentile(times, 0.99)),
            ("bytes_per_frame", (double)bytes / Measured)));
        return 0;
    }

    /// <summary>A busy behaviour: a frame step, an endless tween, a routine and a delayed call that re-arms itself.</summary>
    private sealed class Worker : Behaviour
    {
        private float _phase;
        private int _ticks;

        protected internal override void OnStart()
        {
            var index = Transform.LocalPosition;
            // Spreads the three tween kinds over the grid: object 26 sits at X 1, Z 1, so 2 % 3
            // picks the scale tween.
            switch ((int)(index.X + index.Z) % 3)
            {
                case 0:
                    Transform.TweenLocalY(1f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
                    break;
                case 1:
                    Transform.TweenLocalRotation(new Vector3(0, 360, 0), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
                    break;
                default:
                    Transform.TweenScale(new Vector3(1.2f), 0.5f).SetLoops(-1, LoopType.Yoyo);
                    break;
            }

            StartRoutine(EveryFrame());
            Invoke(nameof(Tick), 0.5f);
        }

        protected internal override void OnFrame() => _phase += Time.DeltaTime;

        private void Tick()
        {
            _ticks++;
            // Schedules the next run from inside this one, about 30 frames ahead; without it the
            // delayed-call load would end after the first tick.
            Invoke(nameof(Tick), 0.5f);
        }

        private IEnumerator EveryFrame()
        {
            // Never finishes, so the routine is still there to resume in every measured frame.
            while (true)
            {
                _phase *= 0.999f;
                yield return null;
            }
        }
    }
}
