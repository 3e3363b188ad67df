using System.Runtime.ExceptionServices;

namespace FormationRun.Engine.Loop;

/// <summary>
/// A piece of work that the thread stepping the game hands to the <see cref="WorkerPool"/> and waits for before
/// anything reads what the work writes. One item is queued at most once at a time; queued again once it was waited
/// for, it runs again. It allocates nothing to queue, run or wait for.
/// </summary>
/// <remarks>
/// The work must read only what it owns or what was copied into it before it was queued, and write only what it
/// owns: everything else may change on the stepping thread while it runs. Whatever reads or writes the owned state
/// on the stepping thread waits for the item first (<see cref="Wait"/>), so the result is the same, to the bit, as
/// running the work in place; the pool only decides on which core it runs.
/// </remarks>
public abstract class WorkItem
{
    private const int Idle = 0;
    private const int Queued = 1;
    private const int Running = 2;
    private const int Done = 3;

    private int _state;
    private ExceptionDispatchInfo? _error;

    /// <summary>True from <see cref="WorkerPool.Queue"/> until <see cref="Wait"/> returned.</summary>
    public bool IsPending => Volatile.Read(ref _state) != Idle;

    /// <summary>
    /// Returns once the work has run: it runs here if no helper thread has taken it yet, and meanwhile this thread
    /// runs other queued items. An exception the work threw is thrown here.
    /// </summary>
    public void Wait()
    {
        if (Volatile.Read(ref _state) == Idle)
        {
            return;
        }

        if (TryClaim())
        {
            RunClaimed();
        }
        else
        {
            WorkerPool.HelpUntilDone(this);
        }

        Volatile.Write(ref _state, Idle);
        if (_error is { } error)
        {
            _error = null;
            error.Throw();
        }
    }

    /// <summary>The work itself: see the remarks of the class for what it may touch.</summary>
    protected abstract void Execute();

    internal bool IsDone => Volatile.Read(ref _state) == Done;

    internal void MarkQueued()
    {
        if (Interlocked.CompareExchange(ref _state, Queued, Idle) != Idle)
        {
            throw new InvalidOperationException($"{GetType().Name} is queued already: wait for it before queuing it again.");
        }
    }

    internal bool TryClaim() => Interlocked.CompareExchange(ref _state, Running, Queued) == Queued;

    internal void RunClaimed()
    {
        try
        {
            Execute();
        }
        catch (Exception e)
        {
            _error = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            Volatile.Write(ref _state, Done);
        }
    }
}
