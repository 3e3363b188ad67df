using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;

namespace FormationRun.Playthrough.Tests;

/// <summary>
/// Pointer events for a run across scene loads: each scene that opens gets its own script, with its times
/// counted from the moment it opened, as if the level had been started on its own. Events left over from
/// the scene before are dropped. Same rules as <see cref="ScriptedInput"/>: one event per frame, a press
/// while held changes nothing, a release while up is still a release.
/// </summary>
internal sealed class LevelInput(Func<int, IReadOnlyList<PointerEvent>> scriptOf) : IInputSource
{
    /// <summary>The shortest time between two events that a player performs.</summary>
    public const float TapSeconds = 0.3f;

    // The loop's own tolerance for "the game time has reached it".
    private const double Epsilon = 1e-6;

    private List<PointerEvent> _events = [];
    private double _base;
    private int _next;

    /// <summary>The scene at <paramref name="buildIndex"/> opened at game time <paramref name="now"/>: play its script from here.</summary>
    public void Rebase(int buildIndex, double now) => Play(scriptOf(buildIndex), now);

    /// <summary>A tap from game time <paramref name="now"/> on, in place of what is left of the script.</summary>
    public void Tap(double now) => Play([new(0f, PointerEventKind.Press), new(TapSeconds, PointerEventKind.Release)], now);

    public void Poll(GameTime time, ref InputSample sample)
    {
        if (_next >= _events.Count || _base + _events[_next].Time > time.TimeAsDouble + Epsilon)
        {
            return;
        }

        var e = _events[_next++];
        if (e.Kind == PointerEventKind.Press)
        {
            sample.PointerHeld = true;
            return;
        }

        sample.ReleasedWhileUp = !sample.PointerHeld;
        sample.PointerHeld = false;
    }

    private void Play(IReadOnlyList<PointerEvent> events, double now)
    {
        // Stable: events at the same time keep their written order.
        _events = [.. events.OrderBy(static e => e.Time)];
        _base = now;
        _next = 0;
    }
}
