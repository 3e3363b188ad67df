using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>Light text on a busy picture: a dark outline and a drop shadow under the letters, so it reads on sky and snow alike.</summary>
internal static unsafe class TextStyle
{
    private static readonly Raylib_cs.Color Ink = new(22, 32, 68, 255);

    public static unsafe void DrawOutlined(Font font, sbyte* text, Vector2 at, float size, float spacing, Raylib_cs.Color color)
    {
        var o = MathF.Max(1f, MathF.Round(size * 0.045f));
        var outline = RaylibConvert.WithAlpha(Ink, 0.5f * (color.A / 255f));
        var shadow = RaylibConvert.WithAlpha(Ink, 0.35f * (color.A / 255f));
        Raylib.DrawTextEx(font, text, at + new Vector2(o * 0.5f, o * 2.2f), size, spacing, shadow);
        Raylib.DrawTextEx(font, text, at + new Vector2(-o, 0), size, spacing, outline);
        Raylib.DrawTextEx(font, text, at + new Vector2(o, 0), size, spacing, outline);
        Raylib.DrawTextEx(font, text, at + new Vector2(0, -o), size, spacing, outline);
        Raylib.DrawTextEx(font, text, at + new Vector2(0, o), size, spacing, outline);
        Raylib.DrawTextEx(font, text, at, size, spacing, color);
    }
}
