using System.Globalization;
using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Input;

public enum PointerEventKind
{
    Press,
    Release,
}

public readonly record struct PointerEvent(float Time, PointerEventKind Kind);

/// <summary>
/// Pointer events at game times, for headless runs and tests: "press 3; release 6.2". An event
/// happens in the first frame whose game time has reached it; at most one per frame, so a press and
/// a release due in the same frame arrive in two frames. A press while held changes nothing; a
/// release while up is still a release (the finger was down before the script began).
/// </summary>
public sealed class ScriptedInput : IInputSource, IPointerEventSource
{
    private readonly List<PointerEvent> _events;
    private int _next;

    public ScriptedInput(IEnumerable<PointerEvent>? events = null)
    {
        // A stable sort: events at the same time keep the order they were written in.
        _events = [.. (events ?? []).OrderBy(static e => e.Time)];
    }

    public IReadOnlyList<PointerEvent> Events => _events;

    /// <summary>Raised when an event takes effect (the trace records these).</summary>
    public event Action<PointerEvent>? Applied;

    /// <summary>Parses "press 3; release 6.2" (separators: ';' or new lines; '#' starts a comment).</summary>
    public static ScriptedInput Parse(string text, string source = "input")
    {
        var events = new List<PointerEvent>();
        var lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine;
            var hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            foreach (var part in line.Split(';'))
            {
                var item = part.Trim();
                if (item.Length == 0)
                {
                    continue;
                }

                var words = item.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (words.Length != 2)
                {
                    throw new FormatException($"{source}, line {lineNo}: '{item}' is not 'press T' or 'release T'.");
                }

                var kind = words[0].ToLowerInvariant() switch
                {
                    "press" => PointerEventKind.Press,
                    "release" => PointerEventKind.Release,
                    _ => throw new FormatException($"{source}, line {lineNo}: unknown event '{words[0]}' (expected press or release)."),
                };
                if (!float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || !float.IsFinite(t) || t < 0)
                {
                    throw new FormatException($"{source}, line {lineNo}: '{words[1]}' is not a time in seconds (a number of 0 or more).");
                }

                events.Add(new PointerEvent(t, kind));
            }
        }

        return new ScriptedInput(events);
    }

    public void Poll(GameTime time, ref InputSample sample)
    {
        if (_next >= _events.Count || _events[_next].Time > time.TimeAsDouble + GameTime.Epsilon)
        {
            return;
        }

        var e = _events[_next++];
        if (e.Kind == PointerEventKind.Press)
        {
            if (!sample.PointerHeld)
            {
                sample.PointerHeld = true;
                Applied?.Invoke(e);
            }

            return;
        }

        // A release while the pointer is up still lifts the finger: a script may begin with the finger
        // already down before the run started ("release 0.5; press 3").
        sample.ReleasedWhileUp = !sample.PointerHeld;
        sample.PointerHeld = false;
        Applied?.Invoke(e);
    }
}
