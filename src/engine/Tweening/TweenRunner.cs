using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tweening;

/// <summary>
/// The tweens of one scene, updated once per frame after the routines. A tween made during an
/// update pass (in a callback) first advances in the next pass. Tweens of removed objects are
/// dropped: never updated again, no completion. Tweens of inactive objects keep running.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _added = [];
    private int _killSerial;

    internal TweenRunner(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>Tweens made or running that have not ended yet.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _running)
            {
                n += t.IsActive ? 1 : 0;
            }

            foreach (var t in _added)
            {
                n += t.IsActive ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>
    /// Kills every tween of <paramref name="target"/> (not of its children); with
    /// <paramref name="complete"/> each goes to its end and completes. Tweens made by those
    /// completions live on. Returns how many were killed.
    /// </summary>
    public int Kill(Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var stamp = ++_killSerial;
        var running = _running.Count;
        var added = _added.Count;
        var killed = Mark(_running, running, target, stamp, complete) + Mark(_added, added, target, stamp, complete);
        if (complete && killed > 0)
        {
            // All are marked before any completion runs, so a completion that starts a new
            // tween on the same target keeps it.
            CompleteMarked(_running, running, stamp);
            CompleteMarked(_added, added, stamp);
        }

        return killed;
    }

    /// <summary>
    /// Stops, where they are, the tweens of <paramref name="target"/> that write its local position (its
    /// local moves and local jumps); its other tweens run on. With <paramref name="runCompletion"/> the
    /// completion callback of each stopped tween runs once all are stopped, without its end value being
    /// written: for a move that must not go on in a new parent's space but whose bookkeeping must happen.
    /// Returns how many were stopped.
    /// </summary>
    public int StopLocalMoves(Transform target, bool runCompletion)
    {
        ArgumentNullException.ThrowIfNull(target);
        var stamp = ++_killSerial;
        var running = _running.Count;
        var added = _added.Count;
        var stopped = MarkLocalMoves(_running, running, target, stamp) + MarkLocalMoves(_added, added, target, stamp);
        if (stopped > 0)
        {
            CompleteInPlace(_running, running, stamp, runCompletion);
            CompleteInPlace(_added, added, stamp, runCompletion);
        }

        return stopped;
    }

    internal static TweenRunner Of(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.SceneObject.Scene.Tweens;
    }

    internal Tween Add(Tween t)
    {
        if (Scene.IsUnloaded || t.Target?.SceneObject.IsRemoved == true)
        {
            t.Drop();
            return t;
        }

        _added.Add(t);
        return t;
    }

    internal void Update(float dt)
    {
        foreach (var t in _added)
        {
            _running.Add(t);
        }

        _added.Clear();

        var n = _running.Count;
        for (var i = 0; i < n; i++)
        {
            var t = _running[i];
            if (t.IsActive)
            {
                Advance(t, dt);
            }
        }

        Compact(_running);
    }

    internal void DropRemoved()
    {
        Compact(_running);
        Compact(_added);
    }

    internal void Clear()
    {
        foreach (var t in _running)
        {
            t.Drop();
        }

        foreach (var t in _added)
        {
            t.Drop();
        }

        _running.Clear();
        _added.Clear();
    }

    private static int Mark(List<Tween> list, int count, Transform target, int stamp, bool complete)
    {
        var killed = 0;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.Target == target && t.IsActive)
            {
                killed++;
                t.Drop();
                if (complete)
                {
                    t.KillStamp = stamp;
                }
            }
        }

        return killed;
    }

    private static int MarkLocalMoves(List<Tween> list, int count, Transform target, int stamp)
    {
        var stopped = 0;
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.Target == target && t.IsActive && t.WritesLocalPosition)
            {
                stopped++;
                t.Drop();
                t.KillStamp = stamp;
            }
        }

        return stopped;
    }

    private static void CompleteInPlace(List<Tween> list, int count, int stamp, bool runCompletion)
    {
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.KillStamp == stamp)
            {
                t.KillStamp = 0;
                if (runCompletion)
                {
                    t.CompleteInPlace();
                }
            }
        }
    }

    private static void CompleteMarked(List<Tween> list, int count, int stamp)
    {
        for (var i = 0; i < count; i++)
        {
            var t = list[i];
            if (t.KillStamp == stamp)
            {
                t.KillStamp = 0;
                t.CompleteAfterKill();
            }
        }
    }

    private static void Compact(List<Tween> list)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.IsActive)
            {
                list[kept++] = t;
            }
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    private void Advance(Tween t, float dt)
    {
        try
        {
            t.Advance(dt);
        }
        catch (Exception e) when (!Scene.Loop.RethrowExceptions)
        {
            // A tween whose callback or setter throws is stopped, so it cannot fail every frame.
            t.Drop();
            Scene.Loop.Log.Error($"Tween of {t.Target?.Name ?? "a float"} failed: {e}");
        }
    }
}
