using System.Diagnostics;

namespace FormationRun.Engine.Loop;

/// <summary>
/// Optional split of where a frame's simulation time goes, for the benchmarks: Stopwatch ticks spent in the
/// physics library's world step, in the engine's own behaviours (puppets, animators) and in every other
/// behaviour's steps. Set <see cref="GameLoop.Clock"/> to one to collect; the loop measures nothing without it.
/// </summary>
public sealed class SimulationClock
{
    /// <summary>Inside the physics library's world step, less <see cref="CallbackTicks"/>.</summary>
    public long WorldTicks { get; internal set; }

    /// <summary>The engine's checks run inside the world step (the overlap tests of the trigger pairs its pair filter kept).</summary>
    public long CallbackTicks { get; internal set; }

    /// <summary>Physics, frame and late frame steps of the engine's own behaviours.</summary>
    public long EngineStepTicks { get; internal set; }

    /// <summary>Physics, frame and late frame steps of every other behaviour.</summary>
    public long GameStepTicks { get; internal set; }

    public static double Microseconds(long ticks) => ticks * 1e6 / Stopwatch.Frequency;

    public void Reset()
    {
        WorldTicks = 0;
        CallbackTicks = 0;
        EngineStepTicks = 0;
        GameStepTicks = 0;
    }

    internal void AddStep(bool engine, long ticks)
    {
        if (engine)
        {
            EngineStepTicks += ticks;
        }
        else
        {
            GameStepTicks += ticks;
        }
    }
}
