/*
 * Checks how a tween lives from creation to its end: when it reads its start value, in which order
 * value, update callback and completion come, how it loops and how it can be stopped. Each test
 * makes tweens on an open scene, steps the loop by whole frames, then compares the animated value,
 * a log of callbacks and the tween's own state. Making a tween moves nothing by itself; the frames
 * that follow, or a kill with completion, do the work. One second of animation takes 60 frames
 * here, so 30 frames are half of a one second tween.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;

namespace FormationRun.Engine.Tests.Tweening;

public sealed class TweenLifecycleTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own loop and scene.
    /// </summary>
    private readonly TestLoop _loop = new TestLoop().Open();

    [Fact]
    public void TheStartValue_IsTakenAtTheFirstUpdate_NotWhenTheTweenIsMade()
    {
        var t = _loop.Scene.CreateObject("box").Transform;
        t.TweenLocalX(10f, 1f).SetEase(Ease.Linear);
        // Moving the box after the tween is made tells the two possible starts apart: from 4 the
        // half-way point to 10 is 7, while a start read at creation, 0, would give 5.
        t.LocalPosition = new Vector3(4f, 0f, 0f);

        _loop.Frames(30);
        Assert.Equal(7f, t.LocalPosition.X, 4);
    }

    [Fact]
    public void ASingleAxisTween_LeavesTheOtherAxesToWhoeverMovesThem()
    {
        var t = _loop.Scene.CreateObject("box").Transform;
        t.TweenLocalY(6f, 1f).SetEase(Ease.Linear);
        for (var i = 1; i <= 30; i++)
        {
            // X and Z are pushed from outside between updates and reach 3 and 6 after 30 steps. A
            // tween that wrote a whole vector built from its start would undo them.
            t.LocalPosition += new Vector3(0.1f, 0f, 0.2f);
            _loop.Frames(1);
        }

        Assert.Equal(new Vector3(3f, 3f, 6f), t.LocalPosition, new VectorComparer(1e-3f));
    }

    [Fact]
    public void AZeroLengthTween_ReachesItsEndWithCallbacks_AtTheNextUpdate()
    {
        var t = _loop.Scene.CreateObject("member").Transform;
        var log = new List<string>();
        var tween = t.TweenLocalPosition(new Vector3(1f, 2f, 3f), 0f)
            .OnUpdate(() => log.Add($"update {t.LocalPosition}"))
            .OnComplete(() => log.Add($"complete {t.LocalPosition}"));
        // Zero length does not mean at once: the position stays put and the tween stays active
        // until a frame runs.
        Assert.Equal(Vector3.Zero, t.LocalPosition);
        Assert.True(tween.IsActive);

        _loop.Frames(1);
        Assert.Equal(new Vector3(1f, 2f, 3f), t.LocalPosition);
        Assert.Equal([$"update {new Vector3(1f, 2f, 3f)}", $"complete {new Vector3(1f, 2f, 3f)}"], log);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsActive);

        _loop.Frames(3);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void EachUpdate_WritesTheValueThenCallsBack_AndTheCompletionFollowsTheLastUpdate()
    {
        var value = 0f;
        var log = new List<string>();
        // Going from 0 to 3 in three frame lengths gives one unit per frame, so each log entry
        // names its frame; rounding hides float error in the steps.
        var tween = Tween.Float(_loop.Scene, () => value, v => value = v, 3f, 3 * TestLoop.Dt)
            .SetEase(Ease.Linear)
            .OnUpdate(() => log.Add($"u{MathF.Round(value, 3)}"))
            .OnComplete(() => log.Add($"c{MathF.Round(value, 3)}"));

        _loop.Frames(5);
        Assert.Equal(["u1", "u2", "u3", "c3"], log);
        Assert.Equal(3f, value);
        Assert.Equal(1f, tween.Progress);
        // Two of the five frames come after the end, yet the elapsed time stays at the duration.
        Assert.Equal(3 * TestLoop.Dt, tween.Elapsed, 5);
    }

    /// <summary>
    /// At 60 frames a second 0.7 s is 42 frames, 0.1 s is 6 and 2 s is 120. Checking the frame
    /// before as well catches a completion that float error in the summed time makes one frame
    /// early or late.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 42)]
    [InlineData(0.1f, 6)]
    [InlineData(2f, 120)]
    public void ATween_CompletesInTheFrameWhereFrameTimeReachesTheDuration(float duration, int frames)
    {
        var t = _loop.Scene.CreateObject("box").Transform;
        var completed = 0;
        t.TweenLocalY(1f, duration).OnComplete(() => completed++);

        _loop.Frames(frames - 1);
        Assert.Equal(0, completed);
        _loop.Frames(1);
        Assert.Equal(1, completed);
        Assert.Equal(1f, t.LocalPosition.Y);
    }

    [Fact]
    public void ATweenMadeInACallback_FirstAdvancesInTheNextPass()
    {
        var t = _loop.Scene.CreateObject("member").Transform;
        Tween? second = null;
        var secondUpdates = 0;
        // The second tween is made while the pass is still handling the first one's completion, so
        // a pass that also walked over newly added tweens would advance it a frame too soon.
        t.TweenLocalX(1f, 0f).OnComplete(() =>
            second = t.TweenLocalX(5f, 0.5f).SetEase(Ease.Linear).OnUpdate(() => secondUpdates++));

        _loop.Frames(1);
        Assert.NotNull(second);
        Assert.Equal(0, secondUpdates);
        Assert.Equal(0f, second.Elapsed);
        Assert.Equal(1f, t.LocalPosition.X);

        _loop.Frames(1);
        Assert.Equal(1, secondUpdates);
        // The second tween starts from the 1 left by the first and covers 4 units in 30 frames, so
        // one frame brings it to about 1.1333.
        Assert.Equal(1f + (4f * TestLoop.Dt / 0.5f), t.LocalPosition.X, 4);
    }

    [Fact]
    public void KillingTheTweensOfATransform_StopsThem_WithoutCompletion()
    {
        var t = _loop.Scene.CreateObject("member").Transform;
        var other = _loop.Scene.CreateObject("other").Transform;
        var completed = 0;
        var weight = 0f;
        t.TweenLocalX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        t.TweenScale(new Vector3(2f), 1f).OnComplete(() => completed++);
        var otherTween = other.TweenLocalX(10f, 1f);
        // This tween belongs to the scene and not to a transform, so killing the tweens of t must
        // leave it running.
        var floatTween = Tween.Float(_loop.Scene, () => weight, v => weight = v, 1f, 1f);
        _loop.Frames(30);

        Assert.Equal(2, t.KillTweens());
        var stopped = t.LocalPosition;
        _loop.Frames(60);

        Assert.Equal(stopped, t.LocalPosition);
        Assert.Equal(5f, stopped.X, 3);
        Assert.Equal(0, completed);
        Assert.True(otherTween.IsComplete);
        Assert.True(floatTween.IsComplete);
        Assert.Equal(0, t.KillTweens());
    }

    [Fact]
    public void KillWithCompletion_GoesToTheEnd_AndAChainStartedByItLivesOn()
    {
        var t = _loop.Scene.CreateObject("member").Transform;
        Tween? next = null;
        var log = new List<string>();
        t.TweenLocalX(10f, 1f).OnUpdate(() => log.Add("update")).OnComplete(() =>
        {
            log.Add($"complete {t.LocalPosition.X}");
            next = t.TweenLocalY(3f, 0.5f);
        });

        // Not updated yet: the start is taken now, then the end is written.
        Assert.Equal(1, t.KillTweens(complete: true));
        // The kill counted one tween although its completion made another, and the end value 10
        // was already written when the completion read it.
        Assert.Equal(["update", "complete 10"], log);
        Assert.NotNull(next);
        Assert.True(next.IsActive);

        _loop.Frames(30);
        Assert.Equal(new Vector3(10f, 3f, 0f), t.LocalPosition);
        Assert.True(next.IsComplete);
    }

    [Fact]
    public void KillInsideItsOwnUpdateCallback_PreventsTheCompletion()
    {
        var t = _loop.Scene.CreateObject("member").Transform;
        var completed = false;
        // Declared ahead of its assignment because the callback captures it; the callback first
        // runs in a later frame, when the variable is set.
        Tween? tween = null;
        tween = t.TweenLocalX(1f, 0f).OnUpdate(() => tween!.Kill()).OnComplete(() => completed = true);

        _loop.Frames(2);
        Assert.False(completed);
        // The value is written before the callback kills the tween, so the end position stays
        // although no completion runs.
        Assert.Equal(1f, t.LocalPosition.X);
    }

    /// <summary>
    /// Two frames make 0.6 s, which is 0.1 s or a fifth into the second cycle: Restart gives 0.2
    /// and Yoyo 0.8. Four frames pass the end of two cycles, where Restart rests at 1 and Yoyo at
    /// 0. A backward cycle runs time back through the same ease, so OutQuad gives 1 - 0.2 * 0.2 =
    /// 0.96, where easing the way back afresh would give 0.64. A count of -1 loops without end.
    /// </summary>
    public static TheoryData<LoopType, int, Ease, int, float, bool> LoopCases => new()
    {
        // type, loops, ease, frames of 0.3 s over a 0.5 s cycle, value, still running
        { LoopType.Restart, 2, Ease.Linear, 2, 0.2f, true },
        { LoopType.Yoyo, 2, Ease.Linear, 2, 0.8f, true },
        { LoopType.Restart, 2, Ease.Linear, 4, 1f, false },
        { LoopType.Yoyo, 2, Ease.Linear, 4, 0f, false },
        { LoopType.Yoyo, 3, Ease.Linear, 5, 1f, false },
        { LoopType.Yoyo, -1, Ease.Linear, 4, 0.4f, true },
        { LoopType.Yoyo, -1, Ease.Linear, 6, 0.4f, true },
        { LoopType.Restart, -1, Ease.Linear, 34, 0.4f, true },
        { LoopType.Yoyo, 2, Ease.OutQuad, 2, 0.96f, true },
        { LoopType.Yoyo, -1, Ease.InOutSine, 12, 0.9045085f, true },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_CarryLeftoverTime_AndYoyoCyclesReplayBackwardsWithTheSameEase(
        LoopType type, int loops, Ease ease, int frames, float expected, bool running)
    {
        var value = -1f;
        var completions = 0;
        // The getter keeps the start at 0, and the initial -1 lies outside the tweened range, so a
        // value that was never written would show.
        var tween = Tween.Float(_loop.Scene, () => 0f, v => value = v, 1f, 0.5f)
            .SetEase(ease)
            .SetLoops(loops, type)
            .OnComplete(() => completions++);

        for (var i = 0; i < frames; i++)
        {
            // A frame of 0.3 s does not divide the 0.5 s cycle, so cycle ends fall inside frames
            // and the leftover must carry over.
            _loop.Loop.Frame(0.3f);
        }

        Assert.Equal(expected, value, 3);
        Assert.Equal(running, tween.IsActive);
        Assert.Equal(running ? 0 : 1, completions);
    }

    [Fact]
    public void TweensOfRemovedObjects_AreDropped_WithoutUpdateOrCompletion()
    {
        var parent = _loop.Scene.CreateObject("bar");
        var child = _loop.Scene.CreateObject("point", parent.Transform);
        var calls = 0;
        var own = parent.Transform.TweenLocalZ(-25f, 3f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => calls++);
        var childs = child.Transform.TweenLocalY(3f, 0.1f).OnUpdate(() => calls++).OnComplete(() => calls++);
        _loop.Frames(1);
        Assert.Equal(2, calls);

        parent.Remove();
        Assert.False(own.IsActive);
        Assert.False(childs.IsActive);
        // Ten frames outlast the child's 0.1 s, which is six frames, so a child tween that
        // survived its parent's removal would update and complete here.
        _loop.Frames(10);

        Assert.Equal(2, calls);
        Assert.Equal(0, _loop.Scene.Tweens.Count);
        Assert.False(childs.IsComplete);
    }

    /// <summary>
    /// Summing 0.1 and 0.2 thirty times leaves float error, so vectors count as equal when their
    /// distance is within the tolerance.
    /// </summary>
    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that are nearly equal must share a hash code, which a constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StoppingTheLocalMoves_LeavesThemWhereTheyAre_AndEveryOtherTweenRunsOn(bool runCompletion)
    {
        var t = _loop.Scene.CreateObject("member").Transform;
        var log = new List<string>();
        t.TweenLocalPosition(new Vector3(0f, 0f, 10f), 1f).SetEase(Ease.Linear).OnComplete(() => log.Add("move"));
        t.JumpLocal(new Vector3(4f, 0f, 0f), 2f, 1, 1f).OnComplete(() => log.Add("jump"));
        var turn = t.TweenLocalRotation(new Vector3(0f, 90f, 0f), 1f).OnComplete(() => log.Add("turn"));
        var grow = t.TweenScale(new Vector3(2f, 2f, 2f), 1f).OnComplete(() => log.Add("grow"));
        _loop.Frames(30);
        var where = t.LocalPosition;

        // The position tween and the jump count as local moves; the turn and the growth do not.
        // Unlike a kill with completion, running the callbacks here does not write the end
        // positions.
        Assert.Equal(2, t.StopLocalMoves(runCompletion));

        Assert.Equal(runCompletion ? ["move", "jump"] : [], log);
        Assert.Equal(where, t.LocalPosition);
        // Forty more frames make 70 in all, past the 60 that the turn and the growth need.
        _loop.Frames(40);
        Assert.Equal(where, t.LocalPosition);
        Assert.True(turn.IsComplete && grow.IsComplete);
        Assert.Equal(runCompletion ? ["move", "jump", "turn", "grow"] : ["turn", "grow"], log);
        Assert.Equal(0, t.StopLocalMoves(runCompletion));
    }
}
