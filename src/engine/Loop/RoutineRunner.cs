/*
 * Steps iterator bodies by hand: a routine runs up to its first yield inside the call that starts
 * it, and the once-per-frame pass moves it on when its frame and time conditions hold and it waits
 * for no other routine. What the body yields sets those conditions. Stopping only marks a routine
 * done; the pass drops done entries at its end, so stopping never changes the list being walked.
 */
using System.Collections;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Loop;

/// <summary>
/// Runs the resumable routines of a scene once per frame, after the delayed calls. A routine
/// stops when its object is deactivated or removed; disabling its behaviour does not stop it.
/// A routine waiting for another resumes as soon as that one ends.
/// </summary>
public sealed class RoutineRunner
{
    private readonly GameLoop _loop;
    private readonly List<Routine> _routines = [];

    internal RoutineRunner(GameLoop loop) => _loop = loop;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner.IsRemoved || !owner.SceneObject.ActiveInHierarchy)
        {
            _loop.Log.Warning($"Routine of {owner} not started: its object is inactive.");
            // Returned already done, so a routine that yields it goes on in the next frame instead
            // of waiting forever.
            r.IsDone = true;
            return r;
        }

        _routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }

        r.IsDone = true;
        // The waiter's body must not run here: it could start routines and so change the list
        // while StopAll or StopAllOn enumerates it.
        ReleaseWaiter(r, resumeNow: false);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                Stop(r);
            }
        }
    }

    internal void StopAllOn(SceneObject o)
    {
        foreach (var r in _routines)
        {
            if (!r.IsDone && r.Owner.SceneObject == o)
            {
                Stop(r);
            }
        }
    }

    internal void Run()
    {
        var frame = _loop.Time.FrameCount;
        var now = _loop.Time.TimeAsDouble + GameTime.Epsilon;
        // Routines started during the pass are added beyond n; they have already run to their
        // first yield.
        var n = _routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && r.WaitingOn is null && frame >= r.ResumeFrame && now >= r.ResumeTime)
            {
                Advance(r);
            }
        }

        // Compacts in place, keeping start order, which is also the order of running.
        var kept = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            if (!_routines[i].IsDone)
            {
                _routines[kept++] = _routines[i];
            }
        }

        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            r.IsDone = true;
        }

        _routines.Clear();
    }

    private void Advance(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }

        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception e)
        {
            _loop.Log.Error($"Routine of {r.Owner} failed: {e}");
            if (_loop.RethrowExceptions)
            {
                throw;
            }

            more = false;
        }

        // The body may have stopped its own routine during MoveNext; Stop has then released the
        // waiter already.
        if (r.IsDone)
        {
            return;
        }

        if (!more)
        {
            r.IsDone = true;
            ReleaseWaiter(r, resumeNow: true);
            return;
        }

        var frame = _loop.Time.FrameCount;
        // Null or any value not matched below keeps these defaults and resumes next frame.
        r.ResumeFrame = frame + 1;
        r.ResumeTime = double.NegativeInfinity;
        r.WaitingOn = null;
        switch (r.Body.Current)
        {
            case WaitSeconds w:
                // Yielding 0.5 s at time 2.0 resumes in the first frame at 2.5 or later, within
                // Epsilon; 0 s still waits one frame.
                r.ResumeTime = _loop.Time.TimeAsDouble + w.Seconds;
                break;
            case Routine other:
                WaitFor(r, other);
                break;
            case IEnumerator nested:
                // A nested body that ends without yielding comes back done, so the outer routine
                // resumes next frame.
                WaitFor(r, Start(r.Owner, nested));
                break;
        }
    }

    private static void WaitFor(Routine r, Routine other)
    {
        if (other.IsDone)
        {
            return;
        }

        r.WaitingOn = other;
        other.Waiter = r;
    }

    private void ReleaseWaiter(Routine finished, bool resumeNow)
    {
        var w = finished.Waiter;
        finished.Waiter = null;
        if (w is null || w.IsDone || w.WaitingOn != finished)
        {
            return;
        }

        w.WaitingOn = null;
        if (resumeNow)
        {
            Advance(w);
        }
        else
        {
            w.ResumeFrame = _loop.Time.FrameCount + 1;
        }
    }
}
