namespace FormationRun.Render;

/// <summary>What the pause menu was asked for.</summary>
public enum PauseChoice
{
    None,
    Resume,
    Restart,
    ResetProgress,
    Quit,
}
