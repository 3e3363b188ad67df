namespace FormationRun.Engine.Analytics;

/// <summary>Hands every report to two sinks, in order (the local file, then the collector).</summary>
public sealed class TeeAnalytics(IAnalytics first, IAnalytics second) : IAnalytics
{
    public IAnalytics First { get; } = first;

    public IAnalytics Second { get; } = second;

    public void LevelStarted(string? level)
    {
        First.LevelStarted(level);
        Second.LevelStarted(level);
    }

    public void LevelFinished(bool success, float score)
    {
        First.LevelFinished(success, score);
        Second.LevelFinished(success, score);
    }
}
