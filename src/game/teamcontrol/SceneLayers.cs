namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The physics layers that the scenes put the course's ground and the teams' objects on. The level
/// objects tell what touched them by these numbers alone.
/// </summary>
public static class SceneLayers
{
    /// <summary>The course's ground: a thrown member lands on it.</summary>
    public const int Ground = 7;

    /// <summary>The player's group body and the chain hook that it carries.</summary>
    public const int PlayerGroup = 10;

    /// <summary>Every member of both teams.</summary>
    public const int Member = 11;

    /// <summary>A team's circle group, the wheel that rolls while the team is in its circle.</summary>
    public const int Wheel = 12;

    /// <summary>The rival's group body.</summary>
    public const int RivalGroup = 14;
}
