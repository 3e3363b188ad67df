using FormationRun.Engine.Scenes;

namespace FormationRun.App;

/// <summary>
/// Runs the game loop without a window at a fixed 1/60 s per frame, with scripted input, and prints
/// one closing JSON line: the outcome, the scene, time, frames, seed, stored settings and analytics.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameDelta = RunSetup.FixedStep;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        using var setup = RunSetup.Open(options, static script => script, audio: null, stderr);
        if (setup is null)
        {
            return Program.ExitBadInput;
        }

        while (setup.Loop.Time.TimeAsDouble + 1e-6 < options.Seconds)
        {
            if (setup.Frame(FrameDelta))
            {
                break;
            }
        }

        return setup.Finish(Program.ExitOk, stdout, stderr);
    }

    /// <summary>"win" or "fail" while the level shows that panel, else "none".</summary>
    public static string OutcomeOf(Scene? scene)
    {
        var level = scene?.FindComponent<ILevelOutcome>(includeInactive: true);
        return level switch
        {
            { WinPanelShown: true } => "win",
            { FailPanelShown: true } => "fail",
            _ => "none",
        };
    }
}
