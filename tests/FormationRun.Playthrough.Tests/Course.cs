namespace FormationRun.Playthrough.Tests;

/// <summary>What the levels promise a player, shared by the playthroughs.</summary>
internal static class Course
{
    /// <summary>Longest a level may take to reach a panel; the levels run 40 to 70 s.</summary>
    public const double MaxLevelSeconds = 120;

    /// <summary>Time the character bar on the win panel takes to fill (its slidingTime, 1.5 s), with room to spare.</summary>
    public const double BarSeconds = 2;

    /// <summary>The score of the last score box on each level's course, by build index.</summary>
    public static readonly int[] FinalScore = [0, 500, 600, 700, 800, 900, 1000];
}
