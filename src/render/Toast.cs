/*
 * Keeps one message at a time: Show stores the text with raylib's clock time, and Draw works out
 * its age, paints a rounded box with centred text, and forgets the text once it is too old.
 */
using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>A short message at the bottom of the window (the saved screenshot's path), fading after a few seconds.</summary>
public sealed class Toast
{
    private const double Shown = 3.0;

    private string? _text;
    private double _since;

    public void Show(string text)
    {
        _text = text;
        _since = Raylib.GetTime();
    }

    public void Draw(SceneRenderer renderer)
    {
        if (_text is null)
        {
            return;
        }

        var age = Raylib.GetTime() - _since;
        if (age > Shown)
        {
            _text = null;
            return;
        }

        // Opaque until half a second is left, then a straight fade: at age 2.75 this gives 0.25 /
        // 0.5 = 0.5, and before age 2.5 the clamp holds it at 1.
        var alpha = (float)Math.Clamp((Shown - age) / 0.5, 0, 1);
        var font = renderer.Fonts.Regular;
        const float Size = 20f;
        var m = Raylib.MeasureTextEx(font, _text, Size, 0);
        var x = (Raylib.GetScreenWidth() - m.X) / 2;
        var y = Raylib.GetScreenHeight() - m.Y - 40;
        Raylib.DrawRectangleRounded(new Rectangle(x - 16, y - 10, m.X + 32, m.Y + 20), 0.5f, 8, new Raylib_cs.Color(15, 20, 40, (int)(200 * alpha)));
        Raylib.DrawTextEx(font, _text, new Vector2(MathF.Round(x), MathF.Round(y)), Size, 0, new Raylib_cs.Color(255, 255, 255, (int)(255 * alpha)));
    }
}
