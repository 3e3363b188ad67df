namespace FormationRun.Render;

/// <summary>What the pause menu was asked for.</summary>
public enum PauseChoice
{
    None,
    Resume,
    Restart,
    ResetProgress,

    /// <summary>The volume or the mute changed (store it).</summary>
    Sound,
    Quit,
}
