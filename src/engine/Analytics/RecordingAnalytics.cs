namespace FormationRun.Engine.Analytics;

/// <summary>Passes every report on to an inner sink and keeps it, for the trace, the closing line and tests.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = [];

    public RecordingAnalytics(IAnalytics? inner = null) => Inner = inner ?? new NullAnalytics();

    /// <summary>Raised after each report reached the inner sink.</summary>
    public event Action<AnalyticsEvent>? Reported;

    public IAnalytics Inner { get; }

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public void LevelStarted(string? level)
    {
        Inner.LevelStarted(level);
        Record(AnalyticsEvent.Started(level));
    }

    public void LevelFinished(bool success, float score)
    {
        Inner.LevelFinished(success, score);
        Record(AnalyticsEvent.Finished(success, score));
    }

    private void Record(AnalyticsEvent e)
    {
        _events.Add(e);
        Reported?.Invoke(e);
    }
}
