namespace FormationRun.Engine.Analytics;

/// <summary>One report to the analytics service: level started (with its level text) or level finished (success, score).</summary>
public sealed record AnalyticsEvent(string Name, string? Level, bool? Success, float? Score)
{
    public const string LevelStartedName = "level_started";
    public const string LevelFinishedName = "level_finished";

    public static AnalyticsEvent Started(string? level) => new(LevelStartedName, level, null, null);

    public static AnalyticsEvent Finished(bool success, float score) => new(LevelFinishedName, null, success, score);
}
