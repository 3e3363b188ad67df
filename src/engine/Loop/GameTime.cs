namespace FormationRun.Engine.Loop;

/// <summary>
/// The frame clock of a run. Game time counts from the start of the run, across scene loads.
/// Inside a physics step <see cref="DeltaTime"/> is the fixed step length.
/// </summary>
public sealed class GameTime
{
    /// <summary>Tolerance for "the delay has passed" tests, so that sums of frame deltas do not slip a frame.</summary>
    internal const double Epsilon = 1e-6;

    private double _time;
    private float _frameDelta;

    internal GameTime(float fixedDeltaTime) => FixedDeltaTime = fixedDeltaTime;

    /// <summary>Seconds of game time at this frame.</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    /// <summary>Length of this frame, or of the physics step while one runs.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : _frameDelta;

    /// <summary>Length of one physics step (0.02 s unless the project says otherwise).</summary>
    public float FixedDeltaTime { get; }

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Frame rate the window loop aims for (behaviours may set it); 0 or less is unlimited.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public bool InPhysicsStep { get; internal set; }

    internal void BeginFrame(float dt)
    {
        _frameDelta = dt;
        _time += dt;
        FrameCount++;
    }
}
