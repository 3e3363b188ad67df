/*
 * Checks the worker pool's contract: a queued item runs once, either on a helper thread or on the
 * thread that waits for it, and Wait brings back its result or its exception. An item may be
 * queued again only after it has been waited for. The second class measures that queueing and
 * waiting allocate no memory once the pool has warmed up.
 */
using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Tests.Loop;

public class WorkerPoolTests
{
    /// <summary>Adds up its numbers; counts how often it ran and on which thread it last ran.</summary>
    private sealed class SumItem(int length) : WorkItem
    {
        private readonly int[] _numbers = Enumerable.Range(0, length).ToArray();

        /// <summary>
        /// Plain fields, written by whichever thread runs the item. The test reads them after Wait,
        /// so it relies on Wait to make those writes visible.
        /// </summary>
        public long Sum;
        public int Runs;
        public int Thread;
        public bool Throw;

        protected override void Execute()
        {
            Runs++;
            Thread = Environment.CurrentManagedThreadId;
            if (Throw)
            {
                throw new InvalidOperationException("bad figure");
            }

            long sum = 0;
            foreach (var n in _numbers)
            {
                sum += n;
            }

            Sum = sum;
        }
    }

    [Fact]
    public void QueuedItems_RunOncePerQueueing_AndTheirResultsAreSeenAfterTheWait()
    {
        var items = Enumerable.Range(1, 24).Select(n => new SumItem(n * 100)).ToArray();
        for (var round = 1; round <= 200; round++)
        {
            foreach (var item in items)
            {
                // Clears the result of the last round, so a stale sum cannot pass for a new one.
                item.Sum = -1;
                WorkerPool.Queue(item);
            }

            // Waited for in another order than queued: some run here, some on the helpers.
            for (var i = items.Length - 1; i >= 0; i--)
            {
                items[i].Wait();
                Assert.False(items[i].IsPending);
                var n = (i + 1) * 100L;
                // The numbers run from 0 to n - 1, so the first item, with 100 of them, adds up to
                // 4950.
                Assert.Equal(n * (n - 1) / 2, items[i].Sum);
                Assert.Equal(round, items[i].Runs);
            }
        }
    }

    [Fact]
    public void Inline_LeavesTheWorkUntilItIsWaitedFor_OnTheWaitingThread()
    {
        var item = new SumItem(10);
        WorkerPool.Inline = true;
        try
        {
            WorkerPool.Queue(item);
            // Gives a helper time to pick the item up, which it must not do in this mode.
            Thread.Sleep(20);
            Assert.Equal(0, item.Runs);
            Assert.True(item.IsPending);
            item.Wait();
        }
        finally
        {
            // The setting is static and would carry over to other tests if an assertion failed
            // before it was put back.
            WorkerPool.Inline = false;
        }

        Assert.Equal(1, item.Runs);
        Assert.Equal(Environment.CurrentManagedThreadId, item.Thread);
        Assert.Equal(45, item.Sum);
    }

    [Fact]
    public void ItemQueuedTwice_IsRefused_AndAFailureIsThrownAtTheWait_ThenItRunsAgain()
    {
        var item = new SumItem(10) { Throw = true };
        WorkerPool.Queue(item);
        // Refused whether or not a helper has already run the item, since nobody has waited for it
        // yet.
        Assert.Throws<InvalidOperationException>(() => WorkerPool.Queue(item));
        var e = Assert.Throws<InvalidOperationException>(item.Wait);
        // The refusal above has the same exception type, so the message shows that this one came
        // from the work itself.
        Assert.Equal("bad figure", e.Message);
        Assert.False(item.IsPending);

        item.Throw = false;
        WorkerPool.Queue(item);
        item.Wait();
        Assert.Equal(45, item.Sum);
        // One failed run and one good one: the refused queueing added none.
        Assert.Equal(2, item.Runs);
    }

    [Fact]
    public void WaitingForAnItemNeverQueued_ReturnsAtOnce()
    {
        var item = new SumItem(3);
        item.Wait();
        Assert.Equal(0, item.Runs);
    }
}

[Collection(SteadyMemory.Name)]
public class WorkerPoolMemoryTests
{
    // Each thread's own count of the bytes it allocated, read at the start of every item it runs while counting: the
    // first and last reading on a thread differ by whatever that thread allocated in between, the pool's own work
    // included (the process's total would also count the test host's threads).
    private const int MaxThreads = 4096;
    /// <summary>
    /// Indexed by managed thread id, so each thread writes only its own slots and needs no lock. A
    /// first reading below zero means that the thread has not been seen yet.
    /// </summary>
    private static readonly long[] s_first = new long[MaxThreads];
    private static readonly long[] s_last = new long[MaxThreads];
    /// <summary>
    /// Volatile, so helpers see the switch, and see the arrays filled before it was set.
    /// </summary>
    private static volatile bool s_counting;

    private sealed class Spin : WorkItem
    {
        public int Runs;

        protected override void Execute()
        {
            if (s_counting)
            {
                var id = Environment.CurrentManagedThreadId;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                if (s_first[id] < 0)
                {
                    s_first[id] = bytes;
                }

                s_last[id] = bytes;
            }

            Runs++;
            // Keeps an item busy for a moment; with no work at all the waiting thread could finish
            // the items before a helper took one.
            Thread.SpinWait(200);
        }
    }

    [Fact]
    public void QueueAndWait_AllocateNothing_OnAnyThread()
    {
        var items = Enumerable.Range(0, 16).Select(_ => new Spin()).ToArray();
        void Round()
        {
            foreach (var item in items)
            {
                WorkerPool.Queue(item);
            }

            foreach (var item in items)
            {
                item.Wait();
            }
        }

        // Warm-up rounds, not counted: one-time costs such as compiling the methods and starting
        // threads fall here.
        for (var i = 0; i < 50; i++)
        {
            Round();
        }

        Array.Fill(s_first, -1);
        s_counting = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++)
        {
            Round();
        }

        // Read before the assertions, which allocate memory themselves.
        var here = GC.GetAllocatedBytesForCurrentThread() - before;
        s_counting = false;

        Assert.Equal(0, here);
        var threads = Enumerable.Range(0, MaxThreads).Where(id => s_first[id] >= 0).ToArray();
        Assert.All(threads, id => Assert.Equal(0, s_last[id] - s_first[id]));
        // Without helpers the waiting thread runs everything, so another thread can be expected
        // only if the pool has some.
        if (WorkerPool.HelperCount > 0)
        {
            Assert.Contains(threads, id => id != Environment.CurrentManagedThreadId);
        }

        // 50 warm-up rounds and 500 counted ones.
        Assert.All(items, item => Assert.Equal(550, item.Runs));
    }
}
