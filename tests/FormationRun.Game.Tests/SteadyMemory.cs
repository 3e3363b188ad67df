namespace FormationRun.Game.Tests;

/// <summary>
/// The tests that count the bytes a thread allocates. They run one at a time, after the parallel ones: with
/// other tests stepping their own worlds beside them, one-off growth (Jitter2's per-thread work lists, the
/// runtime's lazy set-up) now and then lands inside a counting window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyMemory
{
    public const string Name = "steady memory";
}
