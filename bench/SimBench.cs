using System.Diagnostics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Game;
using static FormationRun.Bench.BenchArgs;

namespace FormationRun.Bench;

/// <summary>
/// The test course played headless by a script that runs, chains, is caught by the hang bar, jumps off it,
/// rolls the circle through the speed volume and reaches the finish: frame and physics time percentiles, managed
/// bytes per steady frame after the intro, and how much faster than real time the game runs.
/// A formation frame is one in which a formation started or took its next step (a tween, a delayed call, a joint or
/// a team flag changed); those make their tweens and callbacks, so their bytes are reported apart
/// (<c>formation_start_bytes</c>) and <c>bytes_per_frame</c> counts the steady frames only.
/// A level (<c>--level N</c>) plays its winning input, content/solutions/NN.input, when that file exists.
/// <c>sim [--scene FILE | --level N] [--seconds S] [--seed K] [--prewarm K]</c>: K unmeasured plays first (default 2).
/// </summary>
public sealed class SimBench : IBenchmark
{
    private const float Dt = 1f / 60f;
    private const string Script = "press 0.4; release 0.5; press 3; release 7; press 20; release 30";

    // The camera intro and the first press allocate their one-off tweens; measure from here.
    private const float WarmUpSeconds = 3.5f;

    public string Name => "sim";

    public int Run(string[] args)
    {
        var level = Arg(args, "--level");
        var scenePath = Arg(args, "--scene") ?? (level is null ? Path.Combine(FindContent(), "scenes", "test-course.scene.json") : null);
        var seconds = float.Parse(Arg(args, "--seconds") ?? (level is null ? "45" : "60"), System.Globalization.CultureInfo.InvariantCulture);
        var seed = long.Parse(Arg(args, "--seed") ?? "1", System.Globalization.CultureInfo.InvariantCulture);
        var content = scenePath is null ? FindContent() : ContentOf(scenePath);
        var solution = level is null ? null : Path.Combine(content, "solutions", $"{int.Parse(level, System.Globalization.CultureInfo.InvariantCulture):00}.input");
        var script = solution is not null && File.Exists(solution) ? File.ReadAllText(solution) : Script;
        var inputName = script == Script ? "built-in" : "solutions/" + Path.GetFileName(solution);
        var prewarm = int.Parse(Arg(args, "--prewarm") ?? "2", System.Globalization.CultureInfo.InvariantCulture);
        if (prewarm < 0)
        {
            Console.Error.WriteLine($"--prewarm {prewarm}: give 0 or more plays.");
            return 2;
        }

        var project = ProjectFile.Load(Path.Combine(content, "project.json"));
        var registry = ComponentRegistry.Create(GameComponents.Assembly);
        var play = new Play(project, registry, scenePath, level, seed, script, inputName, seconds) { Prewarm = prewarm };

        // Plays of the same level before the measured one: the JIT's later tiers and the library's first-use set-up
        // are done by then, so the figures are those of steady play. The runtime moves a method to its optimised
        // tiers on a background thread, and only once no new method was compiled for a while: during a play new
        // code keeps coming, so after each play the bench waits for those compilations to be done.
        for (var k = 0; k < prewarm; k++)
        {
            var code = play.Run(measure: false);
            if (code != 0)
            {
                return code;
            }

            SettleCompilation();
        }

        return play.Run(measure: true);
    }

    /// <summary>One play of the level or scene from its start to its panel (or the time limit), optionally measured.</summary>
    private sealed class Play(ProjectSettings project, ComponentRegistry registry, string? scenePath, string? level, long seed, string script, string inputName, float seconds)
    {
        public int Prewarm { get; init; }

        // Compiled fully optimised at once: a tier-up of this long loop (on-stack replacement) would land inside a measured frame.
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        public int Run(bool measure)
        {
            var loop = new GameLoop(new GameLoopOptions
            {
                Seed = seed,
                Project = project,
                Scenes = new ContentScenes(project, registry),
                Input = ScriptedInput.Parse(script, inputName),
                RethrowExceptions = true,
            });
            var clock = new SimulationClock();
            var profiler = new PhaseClock(clock);
            loop.Profiler = profiler;
            loop.Clock = clock;
            if (scenePath is not null)
            {
                loop.SceneManager.Open(SceneFiles.Load(loop, scenePath, registry));
            }
            else
            {
                var index = int.Parse(level!, System.Globalization.CultureInfo.InvariantCulture);
                if (index < 0 || index >= loop.SceneManager.SceneCount)
                {
                    Console.Error.WriteLine($"--level {index}: the build order has {loop.SceneManager.SceneCount} scenes (0 to {loop.SceneManager.SceneCount - 1}).");
                    return 2;
                }

                try
                {
                    loop.SceneManager.Open(index);
                }
                catch (InvalidOperationException e)
                {
                    Console.Error.WriteLine($"--level {index}: {e.Message}");
                    return 2;
                }
            }

            var warmUp = (int)(WarmUpSeconds / Dt);
            var total = (int)(seconds / Dt);
            for (var i = 0; i < warmUp; i++)
            {
                loop.Frame(Dt);
            }

            var measured = total - warmUp;
            var frames = new double[measured];
            var physics = new double[measured];
            var jitter = new double[measured];
            var engine = new double[measured];
            var logic = new double[measured];
            var wall = Stopwatch.StartNew();
            var watch = new FormationWatch(loop);
            watch.Changed();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var allocatingFrames = 0;
            var allocatingSteadyFrames = 0;
            var formationFrames = 0;
            long steadyBytes = 0;
            long formationBytes = 0;
            var last = before;
            var framesSinceChange = int.MaxValue - 1;

            // Play ends at the panel: the win card's count-up that follows is not part of playing the level.
            var panels = loop.SceneManager.ActiveScene?.FindComponent<ILevelOutcome>(includeInactive: true);
            for (var i = 0; i < measured; i++)
            {
                profiler.Reset();
                clock.Reset();
                var start = Stopwatch.GetTimestamp();
                loop.Frame(Dt);
                frames[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                physics[i] = profiler.PhysicsUs;

                // The world step alone; the game's behaviour steps, wherever they run, and the logic phase's delayed
                // calls, routines and tweens; the engine is the rest (syncing, events, puppets, animators, the bridge).
                jitter[i] = SimulationClock.Microseconds(clock.WorldTicks);
                logic[i] = SimulationClock.Microseconds(clock.GameStepTicks) + profiler.LogicRestUs;
                engine[i] = frames[i] - jitter[i] - logic[i];
                var now = GC.GetAllocatedBytesForCurrentThread();

                // A command given in a frame step reaches the members' physics step in the next frame, and the joints
                // they add or drop there reach the physics world at the step after: the two frames after a change
                // belong to the formation too.
                var changed = watch.Changed();
                var formation = changed || framesSinceChange < 2;
                framesSinceChange = changed ? 0 : framesSinceChange + 1;
                var used = now - last;
                if (formation)
                {
                    formationFrames++;
                    formationBytes += used;
                }
                else
                {
                    steadyBytes += used;
                    if (used != 0)
                    {
                        allocatingSteadyFrames++;
                    }
                }

                if (used != 0)
                {
                    allocatingFrames++;
                }

                // Start the next frame's count after the watch has looked.
                last = GC.GetAllocatedBytesForCurrentThread();
                if (panels is { WinPanelShown: true } or { FailPanelShown: true })
                {
                    measured = i + 1;
                    break;
                }
            }

            var outcome = loop.SceneManager.ActiveScene?.FindComponent<ILevelOutcome>(includeInactive: true) switch
            {
                { WinPanelShown: true } => "win",
                { FailPanelShown: true } => "fail",
                _ => "none",
            };

            // The scene goes, so its single instances are let go before the next play.
            loop.SceneManager.CloseAll();
            if (!measure)
            {
                return 0;
            }

            Array.Resize(ref frames, measured);
            Array.Resize(ref physics, measured);
            Array.Resize(ref jitter, measured);
            Array.Resize(ref engine, measured);
            Array.Resize(ref logic, measured);
            var steadyFrames = measured - formationFrames;

            var realtime = measured * Dt / wall.Elapsed.TotalSeconds;
            Array.Sort(frames);
            Array.Sort(physics);
            Array.Sort(jitter);
            Array.Sort(engine);
            Array.Sort(logic);
            var jitterP50 = BenchJson.Percentile(jitter, 0.50);
            var engineP50 = BenchJson.Percentile(engine, 0.50);
            var logicP50 = BenchJson.Percentile(logic, 0.50);
            Console.WriteLine(BenchJson.Line(
                "sim",
                ("frames", measured),
                ("frame_us_p50", BenchJson.Percentile(frames, 0.50)),
                ("frame_us_p99", BenchJson.Percentile(frames, 0.99)),
                ("physics_us_p50", BenchJson.Percentile(physics, 0.50)),
                ("jitter_us_p50", jitterP50),
                ("engine_us_p50", engineP50),
                ("logic_us_p50", logicP50),
                ("ours_per_jitter", jitterP50 > 0 ? (engineP50 + logicP50) / jitterP50 : 0),
                ("bytes_per_frame", steadyFrames == 0 ? 0 : (double)steadyBytes / steadyFrames),
                ("steady_frames", steadyFrames),
                ("allocating_steady_frames", allocatingSteadyFrames),
                ("formation_frames", formationFrames),
                ("formation_start_bytes", formationBytes),
                ("bytes_per_formation_frame", formationFrames == 0 ? 0 : (double)formationBytes / formationFrames),
                ("allocating_frames", allocatingFrames),
                ("realtime_factor", realtime),
                ("prewarm", Prewarm),
                ("input", inputName),
                ("outcome", outcome)));
            return 0;
        }
    }

    /// <summary>Waits (at most 5 s) until the runtime compiled no method for 300 ms.</summary>
    private static void SettleCompilation()
    {
        var waited = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (waited.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(300);
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now == compiled)
            {
                return;
            }

            compiled = now;
        }
    }

    // The content folder is the nearest folder above the scene that holds project.json.
    private static string ContentOf(string scenePath)
    {
        for (var dir = new FileInfo(scenePath).Directory; dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "project.json")))
            {
                return dir.FullName;
            }
        }

        return FindContent();
    }

    /// <summary>
    /// Adds up the physics phase of a frame, and the part of the logic phase that is neither a behaviour's step
    /// (frame and late frame steps are timed by the loop's clock): start steps, delayed calls, routines, tweens, removals.
    /// </summary>
    private sealed class PhaseClock(SimulationClock clock) : IFrameProfiler
    {
        private long _start;
        private long _stepsAtLogic;

        public double PhysicsUs { get; private set; }

        public double LogicRestUs { get; private set; }

        public void Reset()
        {
            PhysicsUs = 0;
            LogicRestUs = 0;
        }

        public void Begin(FramePhase phase)
        {
            if (phase is FramePhase.Physics or FramePhase.Logic)
            {
                _stepsAtLogic = clock.EngineStepTicks + clock.GameStepTicks;
                _start = Stopwatch.GetTimestamp();
            }
        }

        public void End(FramePhase phase)
        {
            var elapsed = Stopwatch.GetElapsedTime(_start).TotalMicroseconds;
            if (phase == FramePhase.Physics)
            {
                PhysicsUs += elapsed;
            }
            else if (phase == FramePhase.Logic)
            {
                LogicRestUs += elapsed - SimulationClock.Microseconds(clock.EngineStepTicks + clock.GameStepTicks - _stepsAtLogic);
            }
        }
    }
}
