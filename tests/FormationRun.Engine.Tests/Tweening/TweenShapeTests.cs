/*
 * Checks the path each kind of tween takes between its ends: moves, scales, jumps and rotations,
 * in world or local space. Tests set up a transform, start a tween with a known ease, stop part
 * way to compare with a value worked out by hand, and mostly run on to the end. A child under a
 * moved, turned and scaled parent makes world and local results differ, so a tween working in the
 * wrong space fails. Angles are compared around the circle, since a read-back near 0 may come out
 * near 360.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;

namespace FormationRun.Engine.Tests.Tweening;

public sealed class TweenShapeTests
{
    private readonly TestLoop _loop = new TestLoop().Open();

    /// <summary>A child at local (1, 0, 0) of a parent at (10, 0, 0), turned 90° about Y, scaled 2: world (10, 0, -2).</summary>
    private Transform ChildOfTurnedParent()
    {
        var parent = _loop.Scene.CreateObject("parent").Transform;
        parent.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f);
        var child = _loop.Scene.CreateObject("child", parent).Transform;
        // The parent's scale doubles the offset to 2 and its quarter turn about Y points it down
        // -Z, which gives the world position (10, 0, -2).
        child.LocalPosition = new Vector3(1f, 0f, 0f);
        return child;
    }

    /// <summary>
    /// Half values are the midpoint of start and end. The world jump adds its height of 3 to the
    /// line's midpoint (15, 0, -2), and the parent's scale of 2 does not change that height.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> KindCases => new()
    {
        // tween, value at half time, value at the end (linear, 1 s)
        { "position", new Vector3(15f, 2f, -2f), new Vector3(20f, 4f, -2f) },
        { "local position", new Vector3(2f, 1f, 0.5f), new Vector3(3f, 2f, 1f) },
        { "local z", new Vector3(1f, 0f, 2f), new Vector3(1f, 0f, 4f) },
        { "scale", new Vector3(2f), new Vector3(3f) },
        { "jump", new Vector3(15f, 3f, -2f), new Vector3(20f, 0f, -2f) },
        { "local jump", new Vector3(3f, 3f, 0f), new Vector3(5f, 0f, 0f) },
    };

    [Theory]
    [MemberData(nameof(KindCases))]
    public void EachTransformTween_MovesItsOwnValue_InItsOwnSpace(string kind, Vector3 half, Vector3 end)
    {
        var t = ChildOfTurnedParent();
        // The value is read in the space the tween works in; reading a world tween through the
        // local position would compare it with the wrong numbers.
        Func<Vector3> read = kind switch
        {
            "position" or "jump" => () => t.Position,
            "scale" => () => t.LocalScale,
            _ => () => t.LocalPosition,
        };
        var tween = kind switch
        {
            "position" => t.TweenPosition(end, 1f),
            "local position" => t.TweenLocalPosition(end, 1f),
            "local z" => t.TweenLocalZ(end.Z, 1f),
            "scale" => t.TweenScale(end, 1f),
            "jump" => t.Jump(end, 3f, 1, 1f),
            _ => t.JumpLocal(end, 3f, 1, 1f),
        };
        tween.SetEase(Ease.Linear);

        _loop.Frames(30);
        AssertNear(half, read());
        _loop.Frames(30);
        AssertNear(end, read());
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Each hop is a parabola of height 3: a quarter of the way through one hop it is 4 * 3 * 0.25
    /// * 0.75 = 2.25. With two hops a quarter of the line is the top of the first, 3, and half of
    /// it is the landing between them, 0. A count of 0 behaves as 1.
    /// </summary>
    [Theory]
    [InlineData(1, Ease.Linear, 36, 0.5f, 3f)]
    [InlineData(1, Ease.Linear, 18, 0.25f, 2.25f)]
    [InlineData(0, Ease.Linear, 36, 0.5f, 3f)]
    [InlineData(1, Ease.InOutSine, 24, 0.25f, 2.25f)]
    [InlineData(2, Ease.Linear, 18, 0.25f, 3f)]
    [InlineData(2, Ease.Linear, 54, 0.75f, 3f)]
    [InlineData(2, Ease.InOutSine, 24, 0.25f, 3f)]
    [InlineData(2, Ease.InOutSine, 36, 0.5f, 0f)]
    [InlineData(2, Ease.InOutSine, 48, 0.75f, 3f)]
    public void Jump_FollowsTheLinePlusHopsOfItsPower_AlongTheEasedTimeline(
        int count, Ease ease, int frames, float eased, float hop)
    {
        // 1.2 s: 72 frames. Sine in-out reaches a quarter of the way at a third of the time.
        var t = _loop.Scene.CreateObject("member").Transform;
        var end = new Vector3(12f, 2f, -6f);
        t.JumpLocal(end, 3f, count, 1.2f).SetEase(ease);

        _loop.Frames(frames);
        AssertNear((end * eased) + new Vector3(0f, hop, 0f), t.LocalPosition);
        // The remaining frames complete the 72, and the end is compared without tolerance.
        _loop.Frames(72 - frames);
        Assert.Equal(end, t.LocalPosition);
    }

    [Fact]
    public void LocalRotationBeyond360_TurnsTwice_From0To720()
    {
        var t = _loop.Scene.CreateObject("member").Transform;
        var tween = t.TweenLocalRotation(new Vector3(0f, 720f, 0f), 2f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        // The turn makes 6 degrees per frame, so frame 75 stands at 450, read back as 90, and
        // frame 105 at 630, read back as 270.
        var samples = new Dictionary<int, float> { [30] = 180f, [45] = 270f, [75] = 90f, [90] = 180f, [105] = 270f };
        var turned = 0f;
        var last = 0f;
        for (var frame = 1; frame <= 120; frame++)
        {
            _loop.Frames(1);
            var euler = t.LocalEulerAngles;
            Assert.Equal(0f, AngleBetween(euler.X, 0f), 2);
            if (samples.TryGetValue(frame, out var expected))
            {
                Assert.Equal(0f, AngleBetween(euler.Y, expected), 2);
            }

            // Summing the small signed steps shows the full 720, which the final angle alone
            // cannot, as it reads the same as no turn. Steps of 6 degrees stay far below 180, so
            // their direction is never in doubt.
            turned += SignedDelta(last, euler.Y);
            last = euler.Y;
        }

        Assert.Equal(720f, turned, 1);
        Assert.True(tween.IsComplete);
    }

    /// <summary>
    /// Fast takes the shorter way: 350 to 10 passes 0, 0 to 270 goes back 90 and is at 315 half
    /// way, and 0 to 720 does not move. FastBeyond360 follows the plain difference of the numbers:
    /// 350 to 10 turns -340 and is at 180 half way.
    /// </summary>
    [Theory]
    [InlineData(RotateMode.Fast, 350f, 10f, 0f)]
    [InlineData(RotateMode.FastBeyond360, 350f, 10f, 180f)]
    [InlineData(RotateMode.Fast, 0f, 720f, 0f)]
    [InlineData(RotateMode.Fast, 0f, 270f, 315f)]
    [InlineData(RotateMode.FastBeyond360, 0f, 270f, 135f)]
    [InlineData(RotateMode.Fast, -30f, 30f, 0f)]
    [InlineData(RotateMode.FastBeyond360, -30f, 30f, 180f)]
    public void Rotation_StartsFromTheEulerReadBack_AndTakesTheModesWay(
        RotateMode mode, float startY, float endY, float halfY)
    {
        // -30 reads back as 330, so beyond 360 turns -300 from there.
        var t = _loop.Scene.CreateObject("member").Transform;
        t.LocalEulerAngles = new Vector3(0f, startY, 0f);
        t.TweenLocalRotation(new Vector3(0f, endY, 0f), 1f, mode).SetEase(Ease.Linear);

        _loop.Frames(30);
        Assert.Equal(0f, AngleBetween(t.LocalEulerAngles.Y, halfY), 2);
        _loop.Frames(30);
        Assert.Equal(0f, AngleBetween(t.LocalEulerAngles.Y, endY), 2);
    }

    [Fact]
    public void WorldRotationTweens_AimAtWorldAngles_UnderATurnedParent()
    {
        var euler = ChildOfTurnedParent();
        var quaternion = _loop.Scene.CreateObject("other", euler.Parent).Transform;
        // Both children start at world yaw 90, taken from the parent. Half way to 45 is 67.5, and
        // half way to 180 is 135; at the end world 45 means local -45, read back as 315.
        euler.TweenRotation(new Vector3(0f, 45f, 0f), 1f).SetEase(Ease.Linear);
        quaternion.TweenRotation(MathUtil.FromEuler(0f, 180f, 0f), 1f).SetEase(Ease.Linear);

        _loop.Frames(30);
        Assert.Equal(0f, AngleBetween(euler.EulerAngles.Y, 67.5f), 2);
        Assert.Equal(0f, AngleBetween(quaternion.EulerAngles.Y, 135f), 2);
        _loop.Frames(30);
        Assert.Equal(0f, AngleBetween(euler.EulerAngles.Y, 45f), 2);
        Assert.Equal(0f, AngleBetween(euler.LocalEulerAngles.Y, 315f), 2);
        Assert.Equal(0f, AngleBetween(quaternion.EulerAngles.Y, 180f), 2);
    }

    /// <summary>
    /// Gives the shorter turn between two angles, above -180 and up to 180. From 354 to 0 is +6,
    /// and from 10 to 350 wraps to 340 and becomes -20.
    /// </summary>
    private static float SignedDelta(float from, float to)
    {
        var d = MathUtil.Wrap360(to - from);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>
    /// A direct comparison would put 359.99 and 0 almost a full turn apart; here they differ by
    /// 0.01.
    /// </summary>
    private static float AngleBetween(float a, float b) => MathF.Abs(SignedDelta(a, b));

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
