namespace FormationRun.Engine.Tests.Scenes;

/// <summary>The lifecycle steps heard by the probes of one test, in the order they ran ("A.OnFrame").</summary>
internal sealed class StepLog
{
    public List<string> Entries { get; } = [];

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();

    /// <summary>The entries of one probe or one step: "A." or ".OnStart".</summary>
    public List<string> Matching(string part) => Entries.FindAll(e => e.Contains(part, StringComparison.Ordinal));

    /// <summary>The entries without any of <paramref name="parts"/>, e.g. without the physics steps.</summary>
    public List<string> Except(params string[] parts) => Entries.FindAll(e => !parts.Any(p => e.Contains(p, StringComparison.Ordinal)));
}
