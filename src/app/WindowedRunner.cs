namespace FormationRun.App;

/// <summary>Windowed play; the renderer draws the loop's scenes into a native window.</summary>
public static class WindowedRunner
{
    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        _ = options;
        _ = stdout;
        stderr.WriteLine("This build has no window yet: run with --headless.");
        return 1;
    }
}
