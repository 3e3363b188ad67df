using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;

namespace FormationRun.App;

/// <summary>
/// Runs the game loop without a window at a fixed 1/60 s per frame, with scripted input, and prints
/// one closing JSON line: the outcome, the scene, time, frames, seed, stored settings and analytics.
/// </summary>
public static class HeadlessRunner
{
    public const float FrameDelta = 1f / 60f;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        RunSetup setup;
        try
        {
            setup = RunSetup.Create(options, static script => script, audio: null, stderr);
        }
        catch (Exception e) when (RunSetup.IsBadInput(e))
        {
            stderr.WriteLine(e.Message);
            return Program.ExitBadInput;
        }

        using (setup)
        {
            try
            {
                setup.OpenFirstScene();
            }
            catch (Exception e) when (e is ArgumentException or SceneFileException or InvalidOperationException)
            {
                stderr.WriteLine(e.Message);
                return Program.ExitBadInput;
            }

            var loop = setup.Loop;
            while (loop.Time.TimeAsDouble + 1e-6 < options.Seconds)
            {
                loop.Frame(FrameDelta);
                if (setup.AfterFrame())
                {
                    break;
                }
            }

            var closing = setup.ClosingLine();
            loop.SceneManager.CloseAll();
            var traceFailure = setup.FinishTrace();
            stdout.WriteLine(closing);
            if (traceFailure is not null)
            {
                stderr.WriteLine($"error: {traceFailure}");
                return Program.ExitRunFailed;
            }

            return Program.ExitOk;
        }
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
