/*
 * Tests ball culling and on-screen size against one view: at the origin, looking along +Z with Y
 * up, 60 degrees high at 16:9, 0.1 to 100 deep and 720 pixels tall.
 */
using System.Numerics;

namespace FormationRun.Render.Tests;

public sealed class ViewVolumeTests
{
    private static ViewVolume View()
    {
        var v = default(ViewVolume);
        v.Set(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.1f, 100f, 720f);
        return v;
    }

    /// <summary>
    /// At depth 10 the view reaches 10 * tan 30° = 5.77 up. A radius-1 ball at y = 7 lies 1.06
    /// outside the slanted plane and is dropped; at 6.2 it lies 0.37 outside and is kept.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]
    [InlineData(0f, 0f, -10f, 0.5f, false)]
    [InlineData(0f, 0f, -0.2f, 1f, true)]
    [InlineData(0f, 0f, 101f, 0.5f, false)]
    [InlineData(0f, 0f, 100.5f, 1f, true)]
    [InlineData(30f, 0f, 10f, 1f, false)]
    [InlineData(10f, 0f, 10f, 1f, true)]
    [InlineData(0f, 7f, 10f, 1f, false)]
    [InlineData(0f, 6.2f, 10f, 1f, true)]
    public void Sees_KeepsBallsThatReachIntoTheView(float x, float y, float z, float radius, bool seen) =>
        Assert.Equal(seen, View().Sees(new Vector3(x, y, z), radius));

    [Fact]
    public void PixelRadius_HalvesWithTwiceTheDistance()
    {
        var v = View();
        var near = v.PixelRadius(new Vector3(0, 0, 5), 1f);
        var far = v.PixelRadius(new Vector3(0, 0, 10), 1f);
        Assert.Equal(720f / (2f * MathF.Tan(MathF.PI / 6f)) / 5f, near, 2);
        Assert.Equal(near / 2f, far, 3);
        Assert.Equal(float.PositiveInfinity, v.PixelRadius(new Vector3(0, 0, -1), 1f));
    }
}
