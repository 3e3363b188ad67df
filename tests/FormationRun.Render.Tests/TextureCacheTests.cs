/*
 * Checks that premultiplying scales colour by alpha and keeps alpha itself: 255 at alpha 128
 * becomes 128.
 */
namespace FormationRun.Render.Tests;

public sealed class TextureCacheTests
{
    [Fact]
    public void Premultiply_ScalesColourByAlpha()
    {
        byte[] straight = [255, 128, 0, 255, 255, 255, 255, 128, 10, 20, 30, 0];
        Assert.Equal(new byte[] { 255, 128, 0, 255, 128, 128, 128, 128, 0, 0, 0, 0 }, TextureCache.Premultiply(straight));
    }
}
