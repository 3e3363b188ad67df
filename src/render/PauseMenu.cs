using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>The Esc menu: a dimmed screen and four buttons, by mouse or by arrow keys and Enter.</summary>
public sealed class PauseMenu
{
    private static readonly (PauseChoice Choice, string Text)[] Items =
    [
        (PauseChoice.Resume, "Resume"),
        (PauseChoice.Restart, "Restart level"),
        (PauseChoice.ResetProgress, "Reset progress"),
        (PauseChoice.Quit, "Quit"),
    ];

    private int _selected;

    public bool IsOpen { get; private set; }

    public void Open()
    {
        IsOpen = true;
        _selected = 0;
    }

    public void Close() => IsOpen = false;

    /// <summary>Reads the keys and the mouse for this frame; returns what was chosen, if anything.</summary>
    public PauseChoice Update()
    {
        if (!IsOpen)
        {
            return PauseChoice.None;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Down))
        {
            _selected = (_selected + 1) % Items.Length;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Up))
        {
            _selected = (_selected + Items.Length - 1) % Items.Length;
        }

        var mouse = Raylib.GetMousePosition();
        for (var i = 0; i < Items.Length; i++)
        {
            if (Raylib.CheckCollisionPointRec(mouse, ButtonRect(i)))
            {
                _selected = i;
                if (Raylib.IsMouseButtonReleased(MouseButton.Left))
                {
                    return Items[i].Choice;
                }
            }
        }

        return Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) ? Items[_selected].Choice : PauseChoice.None;
    }

    public void Draw(SceneRenderer renderer)
    {
        if (!IsOpen)
        {
            return;
        }

        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.DrawRectangle(0, 0, w, h, new Raylib_cs.Color(10, 20, 45, 150));
        var panel = PanelRect();
        Raylib.DrawRectangleRounded(panel, 0.12f, 10, new Raylib_cs.Color(255, 255, 255, 245));
        var bold = renderer.Fonts.Bold;
        var regular = renderer.Fonts.Regular;
        var scale = Scale();
        DrawCentred(bold, "Paused", new Vector2(panel.X + (panel.Width / 2), panel.Y + (44 * scale)), 44 * scale, new Raylib_cs.Color(40, 60, 110, 255));
        for (var i = 0; i < Items.Length; i++)
        {
            var r = ButtonRect(i);
            var selected = i == _selected;
            var fill = selected ? new Raylib_cs.Color(60, 140, 250, 255) : new Raylib_cs.Color(228, 236, 250, 255);
            Raylib.DrawRectangleRounded(r, 0.5f, 10, fill);
            var ink = selected ? new Raylib_cs.Color(255, 255, 255, 255) : new Raylib_cs.Color(40, 60, 110, 255);
            DrawCentred(regular, Items[i].Text, new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), 26 * scale, ink);
        }
    }

    private static void DrawCentred(Font font, string text, Vector2 centre, float size, Raylib_cs.Color color)
    {
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(centre.X - (m.X / 2)), MathF.Round(centre.Y - (m.Y / 2))), size, 0, color);
    }

    private static float Scale() => MathF.Max(0.5f, MathF.Min(Raylib.GetScreenWidth() / 1280f, Raylib.GetScreenHeight() / 720f));

    private static Rectangle PanelRect()
    {
        var s = Scale();
        var w = 420 * s;
        var h = 420 * s;
        return new Rectangle((Raylib.GetScreenWidth() - w) / 2, (Raylib.GetScreenHeight() - h) / 2, w, h);
    }

    private static Rectangle ButtonRect(int i)
    {
        var s = Scale();
        var panel = PanelRect();
        var w = 320 * s;
        var h = 56 * s;
        return new Rectangle(panel.X + ((panel.Width - w) / 2), panel.Y + (100 * s) + (i * 72 * s), w, h);
    }
}
