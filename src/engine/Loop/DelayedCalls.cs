using System.Runtime.InteropServices;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Loop;

/// <summary>
/// Delayed calls of behaviours' own methods by name. Due calls run once per frame, after the frame
/// steps, in order of due time, then of scheduling. They run while the behaviour is disabled or its
/// object inactive; only removal or cancellation stops them.
/// </summary>
public sealed class DelayedCalls
{
    private readonly GameTime _time;
    private readonly List<Entry> _pending = [];
    private readonly List<Entry> _due = [];
    private long _sequence;
    private int _runIndex = -1;

    internal DelayedCalls(GameTime time) => _time = time;

    public int PendingCount => _pending.Count;

    internal void Add(Behaviour target, string name, Action call, float delay)
    {
        var due = _time.TimeAsDouble + Math.Max(0f, delay);
        _pending.Add(new Entry(target, name, call, due, _sequence++));
    }

    /// <summary>Cancels the pending calls of <paramref name="name"/> (every call when null) on <paramref name="target"/>.</summary>
    internal void Cancel(Behaviour target, string? name)
    {
        Compact(_pending, 0, target, name);
        if (_runIndex >= 0)
        {
            // Calls already taken for this frame but not yet run are cancelled too.
            Compact(_due, _runIndex + 1, target, name);
        }
    }

    internal bool IsPending(Behaviour target, string name)
    {
        foreach (var e in _pending)
        {
            if (e.Target == target && e.Name == name)
            {
                return true;
            }
        }

        // Calls taken for this frame but not yet run are still pending.
        for (var i = _runIndex + 1; _runIndex >= 0 && i < _due.Count; i++)
        {
            if (_due[i].Target == target && _due[i].Name == name)
            {
                return true;
            }
        }

        return false;
    }

    internal void Run()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        var now = _time.TimeAsDouble + GameTime.Epsilon;
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            var e = _pending[i];
            if (e.Due <= now)
            {
                _due.Add(e);
            }
            else
            {
                _pending[kept++] = e;
            }
        }

        _pending.RemoveRange(kept, _pending.Count - kept);
        if (_due.Count == 0)
        {
            return;
        }

        CollectionsMarshal.AsSpan(_due).Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        for (_runIndex = 0; _runIndex < _due.Count; _runIndex++)
        {
            var e = _due[_runIndex];
            if (!e.Target.IsRemoved)
            {
                e.Target.Loop.Guard(e.Call, e.Name);
            }
        }

        _runIndex = -1;
        _due.Clear();
    }

    internal void DropRemoved()
    {
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (!_pending[i].Target.IsRemoved)
            {
                _pending[kept++] = _pending[i];
            }
        }

        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    internal void Clear()
    {
        _pending.Clear();
        _due.Clear();
    }

    private static void Compact(List<Entry> list, int from, Behaviour target, string? name)
    {
        var kept = from;
        for (var i = from; i < list.Count; i++)
        {
            var e = list[i];
            if (e.Target == target && (name is null || e.Name == name))
            {
                continue;
            }

            list[kept++] = e;
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    private readonly record struct Entry(Behaviour Target, string Name, Action Call, double Due, long Sequence);
}
