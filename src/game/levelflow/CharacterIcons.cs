using System.Numerics;
using FormationRun.Engine.UI;

namespace FormationRun.Game.levelflow;

/// <summary>
/// The icons of the unlockable characters, "icon/character0" to "icon/character4". The engine draws
/// the first four; the last one, the crowned character that the final unlock gives, is drawn here
/// from the first one's face in raspberry colours.
/// </summary>
public static class CharacterIcons
{
    /// <summary>Character indices 0 to 4: the unlock counter stops one past the last bar character.</summary>
    public const int Count = 5;

    private static readonly Lock Gate = new();

    // The crown's outline on the 128-pixel icon, y down; it sits on the top of the head.
    private static readonly Vector2[] Crown =
    [
        new(38, 34), new(38, 12), new(50, 23), new(64, 4), new(78, 23), new(90, 12), new(90, 34),
    ];

    public static string Name(int index) => SpriteLibrary.CharacterIcon(index);

    /// <summary>Registers the icons the engine does not draw itself; safe to call more than once.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            var name = Name(Count - 1);
            if (!SpriteLibrary.Contains(name))
            {
                SpriteLibrary.Register(name, CrownedCharacter);
            }
        }
    }

    private static SpritePixels CrownedCharacter()
    {
        var basis = SpriteLibrary.GetPixels(Name(0));
        var w = basis.Width;
        var h = basis.Height;
        var rgba = (byte[])basis.Rgba.Clone();

        // Blue body to raspberry: the channels turn round, white and the dark outline stay as they are.
        for (var i = 0; i < rgba.Length; i += 4)
        {
            (rgba[i], rgba[i + 1], rgba[i + 2]) = (rgba[i + 2], rgba[i], rgba[i + 1]);
        }

        var scale = w / 128f;
        var centre = new Vector2(64, 20) * scale;
        Paint(rgba, w, h, Outlined(scale, centre, 1.16f), 0.16f, 0.13f, 0.2f);
        Paint(rgba, w, h, Outlined(scale, centre, 1f), 1f, 0.8f, 0.22f);
        return new SpritePixels(w, h, rgba);
    }

    private static Vector2[] Outlined(float scale, Vector2 centre, float grow)
    {
        var points = new Vector2[Crown.Length];
        for (var i = 0; i < Crown.Length; i++)
        {
            points[i] = centre + (((Crown[i] * scale) - centre) * grow);
        }

        return points;
    }

    /// <summary>Paints the polygon opaque over the pixels, with 4x4 samples per pixel for a soft edge.</summary>
    private static void Paint(byte[] rgba, int w, int h, Vector2[] polygon, float r, float g, float b)
    {
        const int Samples = 4;
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var inside = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2(x + ((sx + 0.5f) / Samples), y + ((sy + 0.5f) / Samples));
                        if (Contains(polygon, p))
                        {
                            inside++;
                        }
                    }
                }

                if (inside == 0)
                {
                    continue;
                }

                var a = inside / (float)(Samples * Samples);
                var i = ((y * w) + x) * 4;
                var dstA = rgba[i + 3] / 255f;
                var outA = a + (dstA * (1f - a));
                rgba[i] = Over(r, a, rgba[i], dstA, outA);
                rgba[i + 1] = Over(g, a, rgba[i + 1], dstA, outA);
                rgba[i + 2] = Over(b, a, rgba[i + 2], dstA, outA);
                rgba[i + 3] = (byte)MathF.Round(outA * 255f);
            }
        }
    }

    private static byte Over(float src, float srcA, byte dst, float dstA, float outA)
    {
        var c = outA <= 0f ? 0f : ((src * srcA) + (dst / 255f * dstA * (1f - srcA))) / outA;
        return (byte)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);
    }

    /// <summary>Even-odd rule.</summary>
    private static bool Contains(Vector2[] polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)))
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
