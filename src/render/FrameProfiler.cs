using System.Diagnostics;
using FormationRun.Engine.Loop;

namespace FormationRun.Render;

/// <summary>
/// Times the loop's phases (logic, physics) and the renderer's, frame by frame, and keeps a smoothed
/// milliseconds figure of each for the overlay.
/// </summary>
public sealed class FrameProfiler : IFrameProfiler
{
    private const int PhaseCount = 3;
    private const float Smoothing = 0.1f;

    private readonly long[] _started = new long[PhaseCount];
    private readonly double[] _thisFrame = new double[PhaseCount];
    private readonly double[] _smoothed = new double[PhaseCount];
    private long _frameStart;
    private double _frameSmoothed;

    public void Begin(FramePhase phase) => _started[(int)phase] = Stopwatch.GetTimestamp();

    public void End(FramePhase phase) => _thisFrame[(int)phase] += Stopwatch.GetElapsedTime(_started[(int)phase]).TotalMilliseconds;

    /// <summary>Closes a frame: folds its phase times into the smoothed figures and starts the next.</summary>
    public void NextFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_frameStart != 0)
        {
            _frameSmoothed = Fold(_frameSmoothed, Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds);
        }

        _frameStart = now;
        for (var i = 0; i < PhaseCount; i++)
        {
            _smoothed[i] = Fold(_smoothed[i], _thisFrame[i]);
            _thisFrame[i] = 0;
        }
    }

    /// <summary>Smoothed milliseconds per frame spent in a phase.</summary>
    public double Milliseconds(FramePhase phase) => _smoothed[(int)phase];

    /// <summary>Smoothed milliseconds from one frame's start to the next (includes waiting for the frame rate cap).</summary>
    public double FrameMilliseconds => _frameSmoothed;

    private static double Fold(double smoothed, double sample) => smoothed == 0 ? sample : smoothed + ((sample - smoothed) * Smoothing);
}
