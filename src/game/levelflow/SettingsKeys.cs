namespace FormationRun.Game.levelflow;

/// <summary>The keys the game keeps in the stored settings; an absent key reads as 0.</summary>
public static class SettingsKeys
{
    /// <summary>The level number shown to the player: 1 on the first run, one more after each won level.</summary>
    public const string LevelNumber = "levelNumber";

    /// <summary>Build index of the last level scene opened, so that the next launch resumes it (old spelling kept: saved games use it).</summary>
    public const string CurrentLevelNumber = "curentLevelNumber";

    /// <summary>Index of the unlocked character.</summary>
    public const string PlayerNumber = "PlayerNumber";

    /// <summary>Progress towards the next character.</summary>
    public const string CurrentProgress = "currentProgress";
}
