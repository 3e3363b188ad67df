/*
 * Asks ConfettiRain.Flake where a flake is at a given time, without a window or any drawing. One
 * test checks when flakes appear, how large they are and how they spread over several window
 * sizes; the other follows a single flake as it falls and comes round again.
 */
using System.Numerics;

namespace FormationRun.Render.Tests;

public sealed class ConfettiRainTests
{
    private const int Count = 110;
    private const float Size = 22f;
    private const float FallSpeed = 240f;

    public static TheoryData<int, int, float> Windows => new() { { 1280, 720, 1f }, { 600, 800, 0.72f }, { 1920, 1080, 1.5f } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void TheRain_FillsTheWindowWithLargeFlakes_OnceThePanelIsShown(int width, int height, float scale)
    {
        var screen = new Vector2(width, height);
        Assert.All(Enumerable.Range(0, Count), i => Assert.False(Flake(i, -0.01f, screen, scale, out _, out _)));
        // 110 / 4 is 27 in integer division, so at most 26 flakes may show after 0.3 s.
        Assert.True(Enumerable.Range(0, Count).Count(i => Flake(i, 0.3f, screen, scale, out _, out _)) < Count / 4, "the flakes should set off one after another");

        var seen = new bool[3, 3];
        for (var i = 0; i < Count; i++)
        {
            Assert.True(Flake(i, 10f, screen, scale, out var centre, out var extent));
            // At scale 1.5 the height must be at least 13.5 and neither side above 66.
            Assert.True(extent.Y >= 9f * scale && MathF.Max(extent.X, extent.Y) <= 2f * Size * scale, $"flake {i} is {extent}");
            var (col, row) = ((int)(centre.X * 3 / width), (int)(centre.Y * 3 / height));
            if (col is >= 0 and < 3 && row is >= 0 and < 3)
            {
                seen[col, row] = true;
            }
        }

        // k walks the nine parts row by row: k = 5 is column 2, row 1.
        Assert.All(Enumerable.Range(0, 9), k => Assert.True(seen[k % 3, k / 3], $"no flake in part {k % 3}, {k / 3} of the window"));
    }

    [Fact]
    public void AFlake_FallsThenStartsAgainFromTheTop()
    {
        var screen = new Vector2(1280, 720);
        Assert.True(Flake(7, 2f, screen, 1f, out var a, out _));
        Assert.True(Flake(7, 2.05f, screen, 1f, out var b, out _));
        Assert.True(b.Y > a.Y);

        // Samples run from 2 s to 21.99 s. A hidden flake counts as 0, which can satisfy neither
        // condition below.
        var lowest = Enumerable.Range(0, 2000).Select(k => Flake(7, 2f + (k * 0.01f), screen, 1f, out var c, out _) ? c.Y : 0f).ToArray();
        Assert.True(lowest.Max() > screen.Y && lowest.Skip(1).Min() < 0f, "the flake should leave the bottom and come back above the top");
    }

    private static bool Flake(int i, float seconds, Vector2 screen, float scale, out Vector2 centre, out Vector2 extent) =>
        ConfettiRain.Flake(i, seconds, screen, scale, Size, FallSpeed, out centre, out extent, out _);
}
