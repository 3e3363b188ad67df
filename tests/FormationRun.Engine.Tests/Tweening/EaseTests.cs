/*
 * Checks each easing curve at known points, first directly and then through a running tween. For
 * example, OutQuad at 0.5 gives 1 - 0.5 * 0.5 = 0.75, so a tween from 0 to 10 must stand at 7.5.
 */
using FormationRun.Engine.Tweening;

namespace FormationRun.Engine.Tests.Tweening;

public sealed class EaseTests
{
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.5f, 0.75f)]
    [InlineData(Ease.Default, 0.2f, 0.36f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14644661f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutSine, 0.8f, 0.9045085f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.8f, 0.94f)]
    [InlineData(Ease.OutBounce, 0.95f, 0.98453125f)]
    public void Ease_AtKnownPoints_AndThroughAFloatTween(Ease ease, float x, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, x), 5);

        // The same point reached by a one-second tween after x seconds of frames.
        var loop = new TestLoop().Open();
        var value = 0f;
        Tween.Float(loop.Scene, () => value, v => value = v, 10f, 1f).SetEase(ease);
        // Each x falls on a whole frame, such as 0.95 * 60 = 57; rounding only removes float
        // error.
        loop.Frames((int)MathF.Round(x * 60f));
        Assert.Equal(10f * expected, value, 3);
    }
}
