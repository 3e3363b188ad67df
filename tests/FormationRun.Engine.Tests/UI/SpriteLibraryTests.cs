/*
 * Checks the sprites made in code: the built-in shapes, the character icons, and the registry that
 * makes pixels from a named generator. Tests fetch a sprite by name and probe single pixels
 * through two helpers that index the RGBA bytes. The registry is shared between tests, so those
 * that register use fresh names.
 */
using FormationRun.Engine.UI;

namespace FormationRun.Engine.Tests.UI;

public sealed class SpriteLibraryTests
{
    [Fact]
    public void BuiltInSprites_AreWhiteShapes_WithTransparentCornersWhereRound()
    {
        var white = Sprite.FromName("white").Pixels;
        Assert.All(white.Rgba, b => Assert.Equal(255, b));

        foreach (var name in new[] { "circle", "rounded" })
        {
            var p = Sprite.FromName(name).Pixels;
            Assert.Equal(p.Width * p.Height * 4, p.Rgba.Length);
            Assert.Equal(0, Alpha(p, 0, 0));
            Assert.Equal(255, Alpha(p, p.Width / 2, p.Height / 2));
            Assert.Equal((255, 255, 255), Rgb(p, p.Width / 2, p.Height / 2));
        }

        // The rounded box reaches its edges but not its corners; the circle leaves more of them empty.
        var rounded = Sprite.FromName("rounded").Pixels;
        // Pixel (4, 4) lies outside the rounded corner and (10, 10) inside it, which bounds the
        // corner radius; the circle is still empty at (8, 8).
        Assert.Equal(255, Alpha(rounded, 1, rounded.Height / 2));
        Assert.Equal(0, Alpha(rounded, 4, 4));
        Assert.Equal(255, Alpha(rounded, 10, 10));
        Assert.Equal(0, Alpha(Sprite.FromName("circle").Pixels, 8, 8));
    }

    [Fact]
    public void CharacterIcons_AreFourDistinctOpaqueFaces()
    {
        var icons = Enumerable.Range(0, SpriteLibrary.CharacterIconCount)
            .Select(i => Sprite.FromName(SpriteLibrary.CharacterIcon(i)))
            .ToArray();

        Assert.All(icons, s => Assert.True(s.IsKnown));
        Assert.All(icons, s => Assert.Equal(255, Alpha(s.Pixels, s.Pixels.Width / 2, s.Pixels.Height / 2)));
        // Samples 30 pixels above the centre, where each icon must show a colour of its own.
        var bodies = icons.Select(s => Rgb(s.Pixels, s.Pixels.Width / 2, (s.Pixels.Height / 2) - 30)).ToArray();
        Assert.Equal(bodies.Length, bodies.Distinct().Count());
        // Every fourth byte is alpha, so this compares silhouettes apart from colour. Arrays
        // compare by reference, so they are turned into strings for Distinct to compare their
        // contents.
        var outlines = icons.Select(s => Convert.ToBase64String(s.Pixels.Rgba.Where((_, i) => i % 4 == 3).ToArray())).ToArray();
        Assert.Equal(outlines.Length, outlines.Distinct().Count());
    }

    [Fact]
    public void RegisteredGenerator_RunsOnceOnFirstUse()
    {
        // A name can be registered only once, as the last assertion shows, so a random one avoids
        // clashes.
        var name = $"test/{Guid.NewGuid():N}";
        var runs = 0;
        SpriteLibrary.Register(name, () =>
        {
            runs++;
            return new SpritePixels(1, 1, [1, 2, 3, 4]);
        });
        // Registering alone must not run the generator; the first read of the pixels does, and
        // later reads share that result.
        Assert.Equal(0, runs);

        var first = Sprite.FromName(name).Pixels;
        var second = Sprite.FromName(name).Pixels;

        Assert.Equal(1, runs);
        Assert.Same(first, second);
        Assert.Same(Sprite.FromName(name), Sprite.FromName(name));
        Assert.Throws<ArgumentException>(() => SpriteLibrary.Register(name, () => first));
    }

    [Fact]
    public void GeneratorOfTheWrongSize_FailsNamingTheSprite()
    {
        var name = $"test/{Guid.NewGuid():N}";
        // A 2 by 2 image needs 16 bytes, 4 for each pixel, but this generator gives 4.
        SpriteLibrary.Register(name, () => new SpritePixels(2, 2, new byte[4]));

        var e = Assert.Throws<InvalidOperationException>(() => Sprite.FromName(name).Pixels);

        Assert.Contains(name, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void UnknownName_ShowsAChecker()
    {
        var sprite = Sprite.FromName("no such sprite");

        Assert.False(sprite.IsKnown);
        Assert.Equal((255, 0, 255), Rgb(sprite.Pixels, 0, 0));
        // Two pixels to the right lies in a cell of the other colour, which tells a checker from a
        // flat fill.
        Assert.Equal((0, 0, 0), Rgb(sprite.Pixels, 2, 0));
    }

    /// <summary>
    /// Pixels are stored row by row with 4 bytes each and alpha last: in an image 64 wide, (4, 4)
    /// has its alpha at (4 * 64 + 4) * 4 + 3 = 1043.
    /// </summary>
    private static int Alpha(SpritePixels p, int x, int y) => p.Rgba[(((y * p.Width) + x) * 4) + 3];

    private static (int, int, int) Rgb(SpritePixels p, int x, int y)
    {
        var i = ((y * p.Width) + x) * 4;
        return (p.Rgba[i], p.Rgba[i + 1], p.Rgba[i + 2]);
    }
}
