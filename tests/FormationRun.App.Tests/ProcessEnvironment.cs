namespace FormationRun.App.Tests;

/// <summary>Tests that set the process's environment variables (the user's folders): they run alone, after the others.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
