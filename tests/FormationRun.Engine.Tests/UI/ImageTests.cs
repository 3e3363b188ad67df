/*
 * Checks that an image's fill amount reads back within 0 to 1, whether it came through the
 * property or straight into the field.
 */
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;

namespace FormationRun.Engine.Tests.UI;

public sealed class ImageTests
{
    /// <summary>
    /// NaN needs its own case because it compares false with both bounds; it must read as 0.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(1.0001f, 1f)]
    [InlineData(37.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmount_IsClampedToZeroOne(float set, float expected)
    {
        var image = NewImage();

        image.fillAmount = set;

        Assert.Equal(expected, image.fillAmount);
    }

    [Fact]
    public void FillAmount_KeepsAFloatJustBelowOne_Unrounded()
    {
        var image = NewImage();
        // Float rounding leaves this just under 1, and it must not be snapped up.
        var justBelow = 1f / 41f * 41f;

        image.fillAmount = justBelow;

        Assert.True(justBelow < 1f);
        Assert.Equal(justBelow, image.fillAmount);
    }

    [Fact]
    public void FillAmount_FromSceneData_IsClampedOnRead()
    {
        var image = NewImage();
        var field = ComponentFields.Find(typeof(Image), "_fillAmount");
        Assert.NotNull(field);

        // Writing the field skips the property setter, so only the getter can clamp the 3.
        field.SetValue(image, 3f);

        Assert.Equal(1f, image.fillAmount);
    }

    private static Image NewImage()
    {
        var t = new TestLoop();
        return t.Scene.CreateObject("image").AddComponent<Image>();
    }
}
