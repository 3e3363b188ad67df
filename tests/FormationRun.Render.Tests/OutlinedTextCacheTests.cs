/*
 * Draws the same outlined text once directly and then three times through OutlinedTextCache, and
 * compares the screen captures. Drawing and capturing run on the window thread and return plain
 * pictures and counts, so the assertions can run after the window is closed.
 */
using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render.Tests;

/// <summary>Outlined text shown from a picture of its own once it has settled, looking as the six passes do.</summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class OutlinedTextCacheTests
{
    private const string Text = "Release To Team Work";

    [WindowFact]
    public void ASettledText_IsShownFromItsPicture_AndLooksAsDrawnDirectly()
    {
        var (direct, frames, pictures) = WindowThread.Run(() =>
        {
            using var window = GameWindow.Open("outlined text test", 640, 160, vsync: false);
            using var fonts = new FontSet();
            using var cache = new OutlinedTextCache();
            using var text = new NativeText();
            // Alpha 230 keeps the text slightly transparent, so blending with the background is
            // compared as well.
            var white = new Color(255, 255, 255, 230);
            Picture Frame(Action draw)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(120, 180, 90, 255));
                draw();
                Raylib.EndDrawing();
                return Picture.FromScreen();
            }

            var direct = Frame(() => TextStyle.DrawOutlined(fonts.Bold, text.Set(Text), new Vector2(21, 40), 44f, 0.44f, white));
            var frames = new List<Picture>();
            var pictures = new List<int>();
            for (var i = 0; i < 3; i++)
            {
                // Called once before each draw, so that the cache sees the same text in three
                // frames in a row.
                cache.NextFrame();
                frames.Add(Frame(() => cache.Draw(fonts.Bold, true, Text, text.Set(Text), new Vector2(21, 40), 44f, 0.44f, white)));
                pictures.Add(cache.Pictures);
            }

            return (direct, frames, pictures);
        });

        // Drawn directly the first frame, from the picture made the second frame on.
        Assert.Equal([0, 1, 1], pictures);
        foreach (var frame in frames)
        {
            Assert.True(direct.MaxDifference(frame) <= 3, $"the cached text differs from the direct one by up to {direct.MaxDifference(frame)} per channel");
        }

        // Two blank frames would match perfectly; the background alone is one colour, so more than
        // 20 shows that text is there.
        Assert.True(direct.DistinctColors() > 20, "the text was not drawn");
    }
}
