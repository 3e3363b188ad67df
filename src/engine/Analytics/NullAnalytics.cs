/*
 * Discards reports, so RecordingAnalytics can call its inner sink without null checks.
 */
namespace FormationRun.Engine.Analytics;

/// <summary>Drops every report.</summary>
public sealed class NullAnalytics : IAnalytics
{
    public void LevelStarted(string? level)
    {
    }

    public void LevelFinished(bool success, float score)
    {
    }
}
