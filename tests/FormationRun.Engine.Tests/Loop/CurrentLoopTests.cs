using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Loop;

/// <summary>Which loop is current, and the single instances each loop keeps apart from the others.</summary>
public sealed class CurrentLoopTests
{
    [Fact]
    public void EachLoop_IsCurrentInItsOwnFrames_AndWhileItOpensAScene_EvenOnAnotherThread()
    {
        var a = new TestLoop();
        var seenA = a.Scene.CreateObject("A").AddComponent<Witness>();
        var b = new TestLoop();
        var seenB = b.Scene.CreateObject("B").AddComponent<Witness>();

        // The last loop created is current for the code that created it.
        Assert.Same(b.Loop, GameLoop.Current);

        // A scene opened on a thread of its own (the window's start-up does that) sees its own loop.
        var opening = new Thread(() => a.Open());
        opening.Start();
        opening.Join();
        b.Open();
        for (var i = 0; i < 3; i++)
        {
            a.Frames(1);
            b.Frames(1);
        }

        Assert.Same(a.Loop, seenA.AtCreate);
        Assert.Same(b.Loop, seenB.AtCreate);
        Assert.All(seenA.InFrames, l => Assert.Same(a.Loop, l));
        Assert.All(seenB.InFrames, l => Assert.Same(b.Loop, l));
        Assert.Same(seenA, a.Loop.Singles.Get<Witness>());
        Assert.Same(seenB, b.Loop.Singles.Get<Witness>());
        Assert.Same(b.Loop, GameLoop.Current);
    }

    [Fact]
    public async Task TheLoopATestCreated_StaysCurrentAcrossAwaits_AndALoopMadeElsewhereDoesNotLeakBack()
    {
        var own = new TestLoop().Open();

        await Task.Yield();
        Assert.Same(own.Loop, GameLoop.Current);
        var other = await Task.Run(() =>
        {
            var l = new TestLoop().Open();
            l.Frames(2);
            return l.Loop;
        });
        await Task.Delay(1);

        Assert.NotSame(own.Loop, other);
        Assert.Same(own.Loop, GameLoop.Current);
        Assert.Same(own.Loop, await Task.Run(() => GameLoop.Current));
    }

    [Fact]
    public void AThreadThatRanAFrame_HasNoCurrentLoopAfterwards()
    {
        GameLoop? after = null;
        var t = new Thread(() =>
        {
            // A thread of its own created no loop: only the frame makes one current.
            var loop = WithoutCreatedLoop(() => new TestLoop().Open());
            loop.Frames(1);
            after = GameLoop.Current;
        });
        t.Start();
        t.Join();

        Assert.Null(after);
    }

    [Fact]
    public void TheFirstClaimWins_OnlyTheHolderLetsGo_AndATypeNeverPublishedReadsNull()
    {
        var singles = new TestLoop().Loop.Singles;
        var first = new Witness();
        var second = new Witness();

        Assert.Null(singles.Get<Witness>());
        Assert.Null(singles.Get<Unpublished>());
        singles.Set<Unpublished>(null);
        Assert.True(singles.Claim(first));
        Assert.False(singles.Claim(second));
        singles.Release(second);
        Assert.Same(first, singles.Get<Witness>());
        singles.Release(first);
        Assert.Null(singles.Get<Witness>());
        Assert.True(singles.Claim(second));
        Assert.Same(second, singles.Get<Witness>());
    }

    // Runs the making of a loop in a flow of its own, so that it does not become the created loop here.
    private static TestLoop WithoutCreatedLoop(Func<TestLoop> make)
    {
        TestLoop? made = null;
        using (ExecutionContext.SuppressFlow())
        {
            Task.Run(() => made = make()).Wait();
        }

        return made!;
    }

    private sealed class Witness : Behaviour
    {
        public GameLoop? AtCreate { get; private set; }

        public List<GameLoop?> InFrames { get; } = [];

        protected internal override void OnCreate()
        {
            AtCreate = GameLoop.Current;
            Loop.Singles.Claim(this);
        }

        protected internal override void OnFrame() => InFrames.Add(GameLoop.Current);
    }

    private sealed class Unpublished;
}
