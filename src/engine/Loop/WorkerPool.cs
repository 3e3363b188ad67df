using System.Diagnostics;

namespace FormationRun.Engine.Loop;

/// <summary>
/// A few helper threads that run <see cref="WorkItem"/>s beside the thread stepping the game: the figures' own
/// sums, which need nothing but their own state, run on the other cores while the step goes on. What each item
/// computes does not depend on where or when it runs, so a run is the same with any number of helpers.
/// </summary>
/// <remarks>
/// The helpers keep looking for work for a short while after their last item (a frame's items come in bursts a
/// few microseconds apart), then sleep until the next one. With one core, or with <see cref="Inline"/> set on the
/// queuing thread, an item runs when it is waited for.
/// </remarks>
public static class WorkerPool
{
    /// <summary>How long a helper keeps looking for work after its last item before it sleeps.</summary>
    private static readonly long s_spinTicks = Stopwatch.Frequency / 2000;

    private const int Capacity = 256;

    [ThreadStatic]
    private static bool t_inline;

    private static readonly object s_gate = new();
    private static readonly WorkItem?[] s_ring = new WorkItem?[Capacity];
    private static readonly SemaphoreSlim s_wake = new(0);
    private static int s_head;
    private static int s_count;
    private static int s_sleeping;

    // Helpers awake and without an item: a queued item needs no sleeping helper woken while one of them is free.
    private static int s_looking;
    private static int s_started;

    /// <summary>Helper threads: one less than the cores, at most three (none on one core).</summary>
    public static int HelperCount { get; } = Math.Clamp(Environment.ProcessorCount - 1, 0, 3);

    /// <summary>Set on a thread to run the items it queues when they are waited for, on that thread: the reference runs compare with.</summary>
    public static bool Inline
    {
        get => t_inline;
        set => t_inline = value;
    }

    /// <summary>Hands <paramref name="item"/> to the helpers; its owner waits for it (<see cref="WorkItem.Wait"/>) before its state is read.</summary>
    /// <exception cref="InvalidOperationException">The item is queued already and was not waited for.</exception>
    public static void Queue(WorkItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.MarkQueued();
        if (t_inline || HelperCount == 0)
        {
            return;
        }

        EnsureStarted();
        bool wake;
        lock (s_gate)
        {
            // A full ring (never in play) leaves the item to run when it is waited for.
            if (s_count == Capacity)
            {
                return;
            }

            s_ring[(s_head + s_count) % Capacity] = item;
            s_count++;

            // Waking a helper costs the queuing thread microseconds: only when the helpers free to take work now
            // are fewer than the items waiting for them.
            wake = s_sleeping > 0 && s_count > s_looking;
        }

        if (wake)
        {
            s_wake.Release();
        }
    }

    /// <summary>Runs queued items on this thread until <paramref name="item"/> (taken by a helper) is done.</summary>
    internal static void HelpUntilDone(WorkItem item)
    {
        var spin = new SpinWait();
        while (!item.IsDone)
        {
            if (TryTake(helper: false) is { } other)
            {
                other.RunClaimed();
                continue;
            }

            spin.SpinOnce(sleep1Threshold: -1);
        }
    }

    /// <summary>The next queued item that nobody has claimed yet (one waited for in place stays in the ring until taken out here).</summary>
    private static WorkItem? TryTake(bool helper)
    {
        // A look without the lock first: helpers looking for work would otherwise hold it against the queuing thread.
        if (Volatile.Read(ref s_count) == 0)
        {
            return null;
        }

        lock (s_gate)
        {
            while (s_count > 0)
            {
                var item = s_ring[s_head]!;
                s_ring[s_head] = null;
                s_head = (s_head + 1) % Capacity;
                s_count--;
                if (item.TryClaim())
                {
                    if (helper)
                    {
                        s_looking--;
                    }

                    return item;
                }
            }

            return null;
        }
    }

    private static void EnsureStarted()
    {
        if (Volatile.Read(ref s_started) != 0 || Interlocked.Exchange(ref s_started, 1) != 0)
        {
            return;
        }

        for (var i = 0; i < HelperCount; i++)
        {
            var thread = new Thread(Work)
            {
                IsBackground = true,
                Name = "Formation Run helper " + (i + 1),
            };
            thread.Start();
        }
    }

    private static void Work()
    {
        var lastWork = Stopwatch.GetTimestamp();
        var spin = new SpinWait();
        lock (s_gate)
        {
            s_looking++;
        }

        while (true)
        {
            if (TryTake(helper: true) is { } item)
            {
                item.RunClaimed();
                lock (s_gate)
                {
                    s_looking++;
                }

                lastWork = Stopwatch.GetTimestamp();
                spin.Reset();
                continue;
            }

            if (Stopwatch.GetTimestamp() - lastWork < s_spinTicks)
            {
                spin.SpinOnce(sleep1Threshold: -1);
                continue;
            }

            lock (s_gate)
            {
                if (s_count > 0)
                {
                    continue;
                }

                s_sleeping++;
                s_looking--;
            }

            s_wake.Wait();
            lock (s_gate)
            {
                s_sleeping--;
                s_looking++;
            }

            lastWork = Stopwatch.GetTimestamp();
        }
    }
}
