/*
 * Runs a modal menu whose state is an open flag, a selected row and the sound settings given to
 * Open. While it is open, Update turns a frame's pointer, click and key into at most one
 * PauseChoice, and Draw paints the same state. Both take their rectangles from ButtonRect and
 * SliderRect, so what is clicked matches what is seen. Sound changes are applied here and then
 * reported; the other choices are only returned, and the caller has to act on them and call Close.
 */
using System.Numerics;
using Raylib_cs;

namespace FormationRun.Render;

/// <summary>
/// The Esc menu: a dimmed screen, four buttons, a volume slider and a sound switch; by mouse, by the arrow
/// keys and Enter, or by a gamepad's d-pad and south button. Left and Right move the slider, M mutes.
/// </summary>
public sealed class PauseMenu
{
    /// <summary>
    /// These two are positions in Items and must move with it when rows are added or reordered.
    /// </summary>
    private const int VolumeRow = 3;
    private const int MuteRow = 4;

    /// <summary>
    /// Array order is the order on screen and of the arrow keys, and the panel's height follows
    /// from the length. Both sound rows carry the same choice; Choose and Draw tell them apart by
    /// row number.
    /// </summary>
    private static readonly (PauseChoice Choice, string Text)[] Items =
    [
        (PauseChoice.Resume, "Resume"),
        (PauseChoice.Restart, "Restart level"),
        (PauseChoice.ResetProgress, "Reset progress"),
        (PauseChoice.Sound, "Volume"),
        (PauseChoice.Sound, "Sound"),
        (PauseChoice.Quit, "Quit"),
    ];

    private int _selected;
    /// <summary>
    /// Null when Open got no settings: the sound rows are still drawn, but using them yields None.
    /// </summary>
    private SoundSettings? _sound;

    public bool IsOpen { get; private set; }

    /// <summary>Opens the menu; its volume row shows and changes <paramref name="sound"/>.</summary>
    public void Open(SoundSettings? sound = null)
    {
        IsOpen = true;
        // Each opening starts on Resume, so Enter straight away resumes.
        _selected = 0;
        _sound = sound;
    }

    public void Close() => IsOpen = false;

    /// <summary>
    /// Takes this frame's key press and click; returns what was chosen, if anything (<see cref="PauseChoice.Sound"/>
    /// when the volume or the mute changed).
    /// </summary>
    public PauseChoice Update(RaylibInput input)
    {
        if (!IsOpen)
        {
            return PauseChoice.None;
        }

        // The pointer picks the row it moves onto; a pointer at rest leaves the keys' choice alone.
        var mouse = Raylib.GetMousePosition();
        // Rows are 56 units high and 72 apart, so they never overlap and at most one matches.
        for (var i = 0; i < Items.Length && Raylib.GetMouseDelta() != Vector2.Zero; i++)
        {
            if (Raylib.CheckCollisionPointRec(mouse, ButtonRect(i)))
            {
                _selected = i;
            }
        }

        // A click on a row returns at once, so a key from the same frame is dropped; a click
        // beside the rows falls through to the keys.
        if (input.Clicked)
        {
            for (var i = 0; i < Items.Length; i++)
            {
                var r = ButtonRect(i);
                if (!Raylib.CheckCollisionPointRec(input.ClickPosition, r))
                {
                    continue;
                }

                _selected = i;
                if (i == VolumeRow)
                {
                    var bar = SliderRect(r);
                    // The click's place along the bar becomes the volume: at scale 1 the bar
                    // starts 130 px into the row and is 160 px wide, so a click 210 px in gives
                    // 0.5. The whole row reacts, so clicks beside the bar give values below 0 or
                    // above 1.
                    return SetVolume((input.ClickPosition.X - bar.X) / bar.Width);
                }

                return Choose(i);
            }
        }

        switch (input.Key)
        {
            case (int)KeyboardKey.Down:
                _selected = (_selected + 1) % Items.Length;
                break;
            case (int)KeyboardKey.Up:
                // Adding the length first keeps the remainder from going negative: from row 0, (0
                // + 6 - 1) % 6 is 5, the last row.
                _selected = (_selected + Items.Length - 1) % Items.Length;
                break;
            // Off the volume row, or without settings, the guard fails and the key does nothing.
            case (int)KeyboardKey.Left when _selected == VolumeRow && _sound is not null:
                return SetVolume(_sound.Volume - SoundSettings.Step);
            case (int)KeyboardKey.Right when _selected == VolumeRow && _sound is not null:
                return SetVolume(_sound.Volume + SoundSettings.Step);
            case (int)KeyboardKey.Enter or (int)KeyboardKey.KpEnter or RaylibInput.GamepadConfirm:
                return Choose(_selected);
        }

        return PauseChoice.None;
    }

    private PauseChoice Choose(int row)
    {
        if (row == MuteRow)
        {
            if (_sound is null)
            {
                return PauseChoice.None;
            }

            _sound.ToggleMute();
            return PauseChoice.Sound;
        }

        // Confirming on the volume row does nothing, since only a click on it or Left and Right
        // carry a value.
        return row == VolumeRow ? PauseChoice.None : Items[row].Choice;
    }

    private PauseChoice SetVolume(float volume)
    {
        if (_sound is null)
        {
            return PauseChoice.None;
        }

        // Sound is reported without comparing old and new volume, so a step that changes nothing
        // still counts as a change.
        _sound.SetVolume(volume);
        return PauseChoice.Sound;
    }

    public void Draw(SceneRenderer renderer)
    {
        if (!IsOpen)
        {
            return;
        }

        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        // Painted back to front: the dimming covers the scene, then the panel, then the rows.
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
            if (i == VolumeRow)
            {
                DrawSlider(regular, r, scale, ink);
                continue;
            }

            var text = i == MuteRow ? (_sound is { Muted: true } ? "Sound: off (M)" : "Sound: on (M)") : Items[i].Text;
            DrawCentred(regular, text, new Vector2(r.X + (r.Width / 2), r.Y + (r.Height / 2)), 26 * scale, ink);
        }

        DrawCentred(regular, Engine.GameVersion.Caption, new Vector2(panel.X + (panel.Width / 2), panel.Y + (396 * scale)), 18 * scale, new Raylib_cs.Color(110, 122, 150, 255));
    }

    private void DrawSlider(Font font, Rectangle row, float scale, Raylib_cs.Color ink)
    {
        // Without settings the slider still needs a position, so it shows the default volume.
        var volume = _sound?.Volume ?? SoundSettings.DefaultVolume;
        var muted = _sound is { Muted: true };
        Raylib.DrawTextEx(font, "Volume", new Vector2(MathF.Round(row.X + (20 * scale)), MathF.Round(row.Y + ((row.Height - (24 * scale)) / 2))), 24 * scale, 0, ink);
        var bar = SliderRect(row);
        Raylib.DrawRectangleRounded(bar, 1f, 6, new Raylib_cs.Color(ink.R, ink.G, ink.B, (byte)70));
        var filled = new Rectangle(bar.X, bar.Y, bar.Width * volume, bar.Height);
        // Muting fades the filled part but keeps its length, so the volume that will return stays
        // visible.
        Raylib.DrawRectangleRounded(filled, 1f, 6, new Raylib_cs.Color(ink.R, ink.G, ink.B, (byte)(muted ? 110 : 230)));
        Raylib.DrawCircleV(new Vector2(bar.X + (bar.Width * volume), bar.Y + (bar.Height / 2)), 9 * scale, ink);
    }

    /// <summary>The slider's bar inside the volume row.</summary>
    private static Rectangle SliderRect(Rectangle row)
    {
        var s = Scale();
        // Leaves 130 units on the left for the label and 30 on the right, which gives the knob
        // room at full volume.
        return new Rectangle(row.X + (130 * s), row.Y + (row.Height / 2) - (5 * s), row.Width - (160 * s), 10 * s);
    }

    private static void DrawCentred(Font font, string text, Vector2 centre, float size, Raylib_cs.Color color)
    {
        var m = Raylib.MeasureTextEx(font, text, size, 0);
        // Rounded to whole pixels, as text drawn at fractional positions can blur.
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(centre.X - (m.X / 2)), MathF.Round(centre.Y - (m.Y / 2))), size, 0, color);
    }

    /// <summary>1 in a 1280×720 window; grows with the height, and shrinks only as far as a narrow window needs (its panel then fills most of the width).</summary>
    private static float Scale() => Math.Clamp(MathF.Min(Raylib.GetScreenHeight() / 720f, Raylib.GetScreenWidth() / 470f), 0.5f, 2.5f);

    private static Rectangle PanelRect()
    {
        var s = Scale();
        var w = 420 * s;
        // Six rows give 130 + 6 * 72 = 562 units; in a 1280×720 window the panel is 420 by 562 at
        // (430, 79).
        var h = (130 + (Items.Length * 72)) * s;
        return new Rectangle((Raylib.GetScreenWidth() - w) / 2, (Raylib.GetScreenHeight() - h) / 2, w, h);
    }

    private static Rectangle ButtonRect(int i)
    {
        var s = Scale();
        var panel = PanelRect();
        var w = 320 * s;
        var h = 56 * s;
        // Row 3 in a 1280×720 window starts at y = 79 + 100 + 3 * 72 = 395.
        return new Rectangle(panel.X + ((panel.Width - w) / 2), panel.Y + (100 * s) + (i * 72 * s), w, h);
    }
}
