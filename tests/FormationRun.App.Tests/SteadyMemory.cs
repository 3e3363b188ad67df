namespace FormationRun.App.Tests;

/// <summary>
/// The tests that count the bytes a thread allocates. They run one at a time, after the parallel ones: with other
/// tests playing levels beside it, the window's per-frame test once counted 7,848 bytes (just under one of the
/// runtime's 8 KB allocation blocks) in a window where nothing of its own allocates.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SteadyMemory
{
    public const string Name = "steady memory";
}
