namespace FormationRun.App;

public enum StopCondition
{
    None,
    Win,
    Fail,
    Scene,
}

/// <summary>Everything the command line says about one run of the game.</summary>
public sealed class RunOptions
{
    public bool Headless { get; init; }

    public int Level { get; init; }

    public string? SceneFile { get; init; }

    public float Seconds { get; init; } = 120f;

    public StopCondition Until { get; init; }

    public long? Seed { get; init; }

    public IReadOnlyList<string> InputTexts { get; init; } = [];

    public IReadOnlyList<string> InputFiles { get; init; } = [];

    public string? SettingsFile { get; init; }

    public string? AnalyticsFile { get; init; }

    public string? TraceFile { get; init; }

    /// <summary>Write the run's presses and releases to this file (--record), replayable headless.</summary>
    public string? RecordFile { get; init; }

    /// <summary>Apply edits of the open level's files while it runs (--live).</summary>
    public bool Live { get; init; }

    /// <summary>The OpenTelemetry collector's base address for analytics (--otlp), or null for none.</summary>
    public Uri? OtlpEndpoint { get; init; }

    public IReadOnlyList<string> Watches { get; init; } = [];

    public string? ContentFolder { get; init; }

    /// <summary>Windowed runs: quit after this many frames (0: never).</summary>
    public int Frames { get; init; }

    /// <summary>Windowed runs: (game time, file) pairs of frames to save.</summary>
    public IReadOnlyList<(float Time, string File)> Screenshots { get; init; } = [];

    /// <summary>Windowed runs: the window's size in pixels when it opens.</summary>
    public (int Width, int Height) WindowSize { get; init; } = (1280, 720);

    /// <summary>Windowed runs: print a line on stdout once the first frame is drawn (start-up timing).</summary>
    public bool FirstFrameLine { get; init; }

    /// <summary>The environment variables the run reads (the user's folders, the collector's address): the process's unless given.</summary>
    public Func<string, string?> Variables { get; init; } = Environment.GetEnvironmentVariable;
}
