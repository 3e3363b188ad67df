/*
 * Checks that the random source repeats itself for a seed and that its ranges keep to their ends.
 * A float range includes both ends, while an int range leaves out the upper one. The seeds are
 * fixed, so even the statistical checks give the same result on each run.
 */
using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Tests.Loop;

public class GameRandomTests
{
    // Seeds whose first draw is the lowest and the highest of the 2^24 float steps.
    private const long LowestFirstDraw = 9078256;
    private const long HighestFirstDraw = 10234613;

    [Fact]
    public void TheSameSeed_GivesTheSameSequence()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        var c = new GameRandom(43);
        var seqA = Enumerable.Range(0, 100).Select(_ => a.NextUInt()).ToArray();
        Assert.Equal(seqA, Enumerable.Range(0, 100).Select(_ => b.NextUInt()));
        Assert.NotEqual(seqA, Enumerable.Range(0, 100).Select(_ => c.NextUInt()));

        // Reseeding after 100 draws goes back to the start of the sequence.
        a.Reseed(42);
        Assert.Equal(seqA[0], a.NextUInt());
    }

    [Fact]
    public void TheSameSeed_GivesTheSameRun()
    {
        static List<string> Run(long seed)
        {
            var t = new TestLoop(seed);
            var caller = t.Scene.CreateObject("c").AddComponent<Caller>();
            // Each call draws the delay of the next, so the recorded frame numbers depend on the
            // draws, and comparing Calls compares the whole run.
            caller.Hook = (c, name) => c.Invoke(name, c.Loop.Random.Range(0.05f, 0.7f));
            t.Open();
            caller.Invoke("A", 0f);
            t.Frames(600);
            return caller.Calls;
        }

        var first = Run(7);
        Assert.True(first.Count > 20);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-2.5f, 3.3f)]
    [InlineData(0.7f, 0.1f)]
    [InlineData(-180f, 180f)]
    public void FloatRange_IncludesBothEndsExactly(float a, float b)
    {
        // The lowest draw gives the first argument and the highest the second, even when they are
        // swapped: for (0.7, 0.1) the lowest gives 0.7.
        Assert.Equal(a, new GameRandom(LowestFirstDraw).Range(a, b));
        Assert.Equal(b, new GameRandom(HighestFirstDraw).Range(a, b));
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-2.5f, 3.3f)]
    [InlineData(0.7f, 0.1f)]
    [InlineData(1000f, 1000.001f)]
    public void FloatDraws_NeverLeaveTheRange(float a, float b)
    {
        var r = new GameRandom(3);
        var (lo, hi) = (MathF.Min(a, b), MathF.Max(a, b));
        var sum = 0.0;
        for (var i = 0; i < 200_000; i++)
        {
            var v = r.Range(a, b);
            Assert.InRange(v, lo, hi);
            sum += v;
        }

        // The mean may be off by 1% of the width. For the 0.001 wide range that would be 0.00001,
        // finer than a float there, so 0.0001 is the floor.
        Assert.Equal((a + b) / 2, sum / 200_000, Math.Max((hi - lo) * 0.01, 1e-4));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(1, 6)]
    [InlineData(0, 8)]
    public void IntRange_HitsEveryValueButTheUpperEnd(int a, int b)
    {
        var r = new GameRandom(5);
        var seen = new SortedSet<int>();
        for (var i = 0; i < 10_000; i++)
        {
            seen.Add(r.Range(a, b));
        }

        // For (0, 3) this expects 0, 1 and 2. The sorted set drops repeats and puts the values in
        // the order of the enumeration.
        Assert.Equal(Enumerable.Range(a, b - a), seen);
    }

    /// <summary>
    /// An empty or reversed range does not throw but gives the first argument: (5, 3) gives 5.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(5, 3)]
    public void IntRangeWithNothingBetween_GivesTheLowerEnd(int a, int b)
    {
        Assert.Equal(a, new GameRandom(1).Range(a, b));
    }
}
