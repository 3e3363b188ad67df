/*
 * Checks that tweens which loop forever allocate no memory once they are running. It starts
 * position, rotation, scale, jump and float tweens with different easings and loop types, lets
 * them settle, then measures a long stretch of frames.
 */
using System.Numerics;
using FormationRun.Engine.Tweening;

namespace FormationRun.Engine.Tests.Tweening;

[Collection(SteadyMemory.Name)]
public sealed class TweenAllocationTests
{
    [Fact]
    public void EndlessTweens_AllocateNothingPerFrame()
    {
        var loop = new TestLoop().Open();
        var scene = loop.Scene;
        var bar = scene.CreateObject("bar").Transform;
        var target = scene.CreateObject("target", bar).Transform;
        var member = scene.CreateObject("member").Transform;
        var label = scene.CreateObject("label").Transform;
        var weight = 0f;
        var updates = 0;

        bar.TweenPosition(new Vector3(0f, 0f, 5f), 0.7f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        bar.TweenLocalRotation(new Vector3(90f, 0f, 0f), 3f).SetLoops(-1, LoopType.Yoyo);
        target.TweenLocalZ(-25f, 3f).SetEase(Ease.OutBounce).SetLoops(-1, LoopType.Yoyo);
        member.TweenLocalRotation(new Vector3(0f, 720f, 0f), 0.5f, RotateMode.FastBeyond360).SetEase(Ease.Linear).SetLoops(-1);
        member.JumpLocal(new Vector3(3f, 0f, 2f), 2f, 2, 0.4f).SetLoops(-1);
        label.TweenScale(new Vector3(1.5f), 0.7f).SetLoops(-1, LoopType.Yoyo);
        Tween.Float(scene, () => weight, v => weight = v, 3f, 0.3f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => updates++);

        // At 60 frames per second this is about 3.3 seconds, longer than the longest tween, so
        // each has looped at least once before measuring starts.
        loop.Frames(200);
        // Counts this thread only, so allocations by tests on other threads do not disturb the
        // result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        loop.Frames(1000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // One update for each of the 200 + 1000 frames shows that the tween really ran while it
        // was measured.
        Assert.Equal(1200, updates);
        Assert.Equal(7, scene.Tweens.Count);
    }
}
