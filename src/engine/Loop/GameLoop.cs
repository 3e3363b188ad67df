using System.Globalization;
using System.Runtime.CompilerServices;
using FormationRun.Engine.Analytics;
using FormationRun.Engine.Audio;
using FormationRun.Engine.Input;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Loop;

/// <summary>What a run is made of; everything has a headless default.</summary>
public sealed class GameLoopOptions
{
    public long Seed { get; init; }

    public ProjectSettings Project { get; init; } = new();

    public ISceneSource? Scenes { get; init; }

    public IInputSource? Input { get; init; }

    public StoredSettings? Settings { get; init; }

    public IAnalytics? Analytics { get; init; }

    public IAudioBackend? Audio { get; init; }

    /// <summary>Tests set this so that an exception in a behaviour fails them instead of being logged.</summary>
    public bool RethrowExceptions { get; init; }
}

/// <summary>
/// The player loop. One <see cref="Frame"/>, in order:
/// 1. input is read once;
/// 2. start steps still due, then fixed physics steps (each: physics steps of behaviours, the world
///    step with its contact and trigger events);
/// 3. start steps of behaviours that became active, then every frame step;
/// 4. delayed calls that are due, routines, tweens;
/// 5. late frame steps, removals that are due, then a requested scene load replaces the scene.
/// </summary>
public sealed partial class GameLoop
{
    /// <summary>A frame longer than this adds no more physics steps, so a stall slows the game instead of spiralling.</summary>
    public const float MaxPhysicsCatchUp = 1f / 3f;

    // The log's names of the steps, by BehaviourStep.
    private static readonly string[] StepNames =
    [
        nameof(Behaviour.OnPhysicsStep), nameof(Behaviour.OnFrame), nameof(Behaviour.OnLateFrame),
        nameof(Behaviour.OnCreate), nameof(Behaviour.OnStart), nameof(Behaviour.OnRemoved),
    ];

    private double _accumulator;
    private bool _warnedBadFrameTime;

    /// <summary>Failures so far by behaviour and step; the behaviours are not kept alive by it.</summary>
    private readonly ConditionalWeakTable<Behaviour, Dictionary<string, int>> _failures = [];

    public GameLoop(GameLoopOptions? options = null)
    {
        options ??= new GameLoopOptions();
        Project = options.Project;
        Time = new GameTime(Project.FixedDeltaTime);
        Random = new GameRandom(options.Seed);
        Log = new DebugLog(Time);
        InputSource = options.Input ?? new ScriptedInput();
        Input = new InputState();
        Settings = options.Settings ?? StoredSettings.InMemory();
        Analytics = options.Analytics ?? new NullAnalytics();
        Audio = options.Audio ?? new SilentAudio();
        SceneSource = options.Scenes;
        RethrowExceptions = options.RethrowExceptions;
        SceneManager = new SceneManager(this);
        BecomeCreatedLoop();
    }

    public ProjectSettings Project { get; }

    public GameTime Time { get; }

    public GameRandom Random { get; }

    public DebugLog Log { get; }

    public InputState Input { get; }

    public IInputSource InputSource { get; }

    public StoredSettings Settings { get; }

    public IAnalytics Analytics { get; }

    public IAudioBackend Audio { get; }

    public ISceneSource? SceneSource { get; }

    public SceneManager SceneManager { get; }

    public bool RethrowExceptions { get; }

    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsLastFrame { get; private set; }

    /// <summary>Optional stopwatch hooks for the frame-time overlay and benchmarks.</summary>
    public IFrameProfiler? Profiler { get; set; }

    /// <summary>Optional split of the simulation's time (world step, engine and game behaviours) for the benchmarks.</summary>
    public SimulationClock? Clock { get; set; }

    /// <summary>A new, empty scene of this loop; open it with <see cref="Scenes.SceneManager.Open(Scene)"/>.</summary>
    public Scene CreateScene(string name, int buildIndex = -1) => new(this, name, buildIndex);

    /// <summary>
    /// Runs one frame of <paramref name="dt"/> seconds. A frame time that is not a finite number of seconds, or is below
    /// zero, runs as a frame of no time (warned of once), so the game clock and the physics steps carry on.
    /// </summary>
    public void Frame(float dt)
    {
        using var current = MakeCurrent();
        if (!(dt >= 0f) || float.IsPositiveInfinity(dt))
        {
            if (!_warnedBadFrameTime)
            {
                _warnedBadFrameTime = true;
                Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Frame time {dt} s is not a finite number of seconds of 0 or more: such frames run as 0 s (warned once)."));
            }

            dt = 0f;
        }

        Time.BeginFrame(dt);
        Input.Update(InputSource, Time);

        var scene = SceneManager.ActiveScene;
        if (scene is not null)
        {
            Profiler?.Begin(FramePhase.Physics);
            scene.RunPendingStarts();
            RunPhysics(scene, dt);
            Profiler?.End(FramePhase.Physics);

            Profiler?.Begin(FramePhase.Logic);
            scene.RunPendingStarts();
            scene.RunSteps(BehaviourStep.Frame);
            scene.DelayedCalls.Run();
            scene.Routines.Run();
            scene.Tweens.Update(dt);
            scene.RunSteps(BehaviourStep.LateFrame);
            scene.SweepRemovals();
            Profiler?.End(FramePhase.Logic);
        }

        SceneManager.ApplyPendingLoad();
    }

    internal void Guard(Behaviour b, BehaviourStep step)
    {
        try
        {
            b.RunStep(step);
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            // A step that throws tends to throw every frame: the first failure is logged whole,
            // repeats only as a count at the 10th, 100th, 1000th... time.
            var stepName = StepNames[(int)step];
            var counts = _failures.GetOrCreateValue(b);
            var times = counts.TryGetValue(stepName, out var n) ? n + 1 : 1;
            counts[stepName] = times;
            if (times == 1)
            {
                Log.Error($"{stepName} of {b} failed: {e}");
            }
            else if (IsPowerOfTen(times))
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"{stepName} of {b} failed again ({times} times so far; repeats are counted, not logged): {e.GetType().Name}: {e.Message}"));
            }
        }
    }

    private static bool IsPowerOfTen(int n)
    {
        while (n % 10 == 0)
        {
            n /= 10;
        }

        return n == 1;
    }

    internal void Guard(Action call, string name)
    {
        try
        {
            call();
        }
        catch (Exception e) when (!RethrowExceptions)
        {
            Log.Error($"Delayed call {name} failed: {e}");
        }
    }

    private void RunPhysics(Scene scene, float dt)
    {
        var step = Time.FixedDeltaTime;
        _accumulator += Math.Min(dt, MaxPhysicsCatchUp);
        var steps = 0;
        while (_accumulator + GameTime.Epsilon >= step && scene == SceneManager.ActiveScene && !scene.IsUnloaded)
        {
            _accumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                scene.RunSteps(BehaviourStep.PhysicsStep);
                Animation.Puppet.QueueWaitingSteps();
                if (scene.HasPhysics)
                {
                    scene.Physics.Step(step);
                }
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }

        PhysicsStepsLastFrame = steps;
    }
}

public enum FramePhase
{
    Logic,
    Physics,
    Render,
}

/// <summary>Receives the start and end of each frame phase (the F3 overlay, the benchmarks).</summary>
public interface IFrameProfiler
{
    void Begin(FramePhase phase);

    void End(FramePhase phase);
}
