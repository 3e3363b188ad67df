namespace FormationRun.Render.Tests;

/// <summary>Raylib has one window per process: the window tests run one at a time, never beside another.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
