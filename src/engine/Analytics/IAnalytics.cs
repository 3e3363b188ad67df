namespace FormationRun.Engine.Analytics;

/// <summary>The publisher's analytics service: level start and level end reports.</summary>
public interface IAnalytics
{
    /// <summary>A level started; <paramref name="level"/> is the level number as text, or null.</summary>
    void LevelStarted(string? level);

    void LevelFinished(bool success, float score);
}
