/*
 * Draw orders the canvases, then DrawTree walks each one's transforms depth first, painting an
 * object before its children so that later ones land on top. A Look travels down the walk with the
 * fade and scale that panel intros add, while the canvas scale is passed beside it unchanged.
 * DrawImage chooses between raylib shapes and a texture, and DrawLabel gets its font, position and
 * native text from Lay, which TextBox shares. Lay puts text into the one shared buffer, so its
 * pointer should be used before Lay runs again.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using Raylib_cs;
using Image = FormationRun.Engine.UI.Image;
using Transform = FormationRun.Engine.Scenes.Transform;

namespace FormationRun.Render;

/// <summary>
/// Draws the screen-space canvases: each object's image, then its label, then its children, in
/// hierarchy order; canvases by ascending sorting order. Plain and "rounded" images are drawn as
/// shapes (rounded corners stay round at any size); other sprites as textures. A panel with a
/// <see cref="PanelIntro"/> fades its own image in and pops its children in about its centre.
/// </summary>
internal sealed unsafe class UiRenderer(FontSet fonts, TextureCache textures, NativeText buffer, OutlinedTextCache? outlined = null)
{
    private static readonly Sprite WhiteSprite = Sprite.FromName(SpriteLibrary.White);
    private static readonly Sprite RoundedSprite = Sprite.FromName(SpriteLibrary.Rounded);
    private static readonly Sprite CircleSprite = Sprite.FromName(SpriteLibrary.Circle);

    /// <summary>
    /// Kept as a field so that its storage is reused; Draw clears it before filling it.
    /// </summary>
    private readonly List<Canvas> _sorted = [];

    /// <param name="now">The scene's game time, which panel intros run on.</param>
    public void Draw(List<Canvas> canvases, Vector2 screen, double now)
    {
        _sorted.Clear();
        foreach (var c in canvases)
        {
            // Stable insertion by sorting order.
            var i = _sorted.Count;
            // The strict comparison leaves equal orders as they came: orders 1, 0, 1 become 0, 1,
            // 1 with the first 1 still ahead of the last.
            while (i > 0 && _sorted[i - 1].sortingOrder > c.sortingOrder)
            {
                i--;
            }

            _sorted.Insert(i, c);
        }

        foreach (var canvas in _sorted)
        {
            var scale = canvas.ScaleFactor(screen);
            DrawTree(canvas.Transform, screen, scale, now, Look.Plain);
        }
    }

    private void DrawTree(Transform t, Vector2 screen, float scale, double now, Look look)
    {
        var o = t.SceneObject;
        // Returning before the recursion hides the whole subtree, not just this object.
        if (o.IsRemoved || !o.ActiveSelf)
        {
            return;
        }

        var components = o.Components;
        // The rectangle is found before anything is painted, so an image or label may precede it
        // in the component list. Without one the object paints no image or label, but its children
        // are still visited.
        UIRect? rect = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIRect r)
            {
                rect = r;
                break;
            }
        }

        var children = look;
        if (rect is not null)
        {
            // GetScreenRect knows nothing of the Look, so the scaling inherited from a popping
            // ancestor is applied here.
            var area = look.Apply(rect.GetScreenRect(screen));
            var own = look;
            if (o.GetComponent<PanelIntro>() is { Enabled: true } intro)
            {
                // The panel's own image and label fade either way. With pop the children keep the
                // inherited alpha and grow about the panel's centre; without it they share the
                // fade. At opacity 0.4 under a plain look, popping children are drawn at alpha 1,
                // others at 0.4.
                var opacity = intro.Opacity(now);
                own = look with { Alpha = look.Alpha * opacity };
                children = intro.pop
                    ? look with { Centre = area.Center, Scale = look.Scale * intro.ContentScale(now) }
                    : own;
            }

            // Painted in component order, so an image must be listed before a label on the same
            // object to lie under it.
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Image { Enabled: true } image:
                        DrawImage(image, area, scale * own.Scale, own.Alpha);
                        break;
                    case Label { Enabled: true } label:
                        DrawLabel(label, area, scale * own.Scale, own.Alpha);
                        break;
                }
            }
        }

        // Content shrunk to almost nothing is skipped, and this return holds back the object's
        // confetti too.
        if (children.Scale <= 0.01f)
        {
            return;
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            DrawTree(t.GetChild(i), screen, scale, now, children);
        }

        // Comes after the recursion to lie on top, and takes the canvas scale rather than the
        // Look, so an intro neither fades nor shrinks it.
        if (o.GetComponent<PanelConfetti>() is { Enabled: true } confetti)
        {
            DrawRain(confetti, screen, scale, now);
        }
    }

    /// <summary>A panel's confetti, over the panel and everything under it.</summary>
    private static void DrawRain(PanelConfetti confetti, Vector2 screen, float scale, double now)
    {
        var colors = confetti.colors;
        // NaN as the shown time means there is no rain to draw, and an empty palette would make
        // the modulo below divide by zero.
        if (double.IsNaN(confetti.ShownAt) || colors.Length == 0)
        {
            return;
        }

        var seconds = (float)(now - confetti.ShownAt);
        for (var i = 0; i < confetti.count; i++)
        {
            if (ConfettiRain.Flake(i, seconds, screen, scale, confetti.size, confetti.fallSpeed, out var centre, out var extent, out var degrees))
            {
                var rect = new Rectangle(centre.X, centre.Y, extent.X, extent.Y);
                // The origin at half the extent puts the flake's middle on its centre and turns it
                // about that point. Colours repeat by index: with three colours, flake 4 takes
                // colour 1.
                Raylib.DrawRectanglePro(rect, extent * 0.5f, degrees, RaylibConvert.ToRaylib(colors[i % colors.Length]));
            }
        }
    }

    private void DrawImage(Image image, ScreenRect area, float scale, float alpha)
    {
        if (image.color.A * alpha <= 0f || area.Width <= 0f || area.Height <= 0f)
        {
            return;
        }

        // The fill amount counts only when a fill method is set, so a leftover 0 on an unfilled
        // image does not hide it.
        var fill = image.fillMethod == ImageFillMethod.None ? 1f : image.fillAmount;
        if (fill <= 0f)
        {
            return;
        }

        var sprite = image.sprite;
        var color = RaylibConvert.ToRaylib(image.color with { A = image.color.A * alpha });
        // A partial radial fill is a plain coloured pie whatever its sprite; a full one goes on to
        // be drawn with its sprite.
        if (image.fillMethod == ImageFillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(area, fill, color);
            return;
        }

        var shown = Filled(area, image.fillMethod, fill);
        if (sprite is null || sprite == WhiteSprite)
        {
            Raylib.DrawRectangleRec(RaylibConvert.ToRaylib(shown), color);
            return;
        }

        if (sprite == RoundedSprite)
        {
            // Corners of the full rectangle's radius, so a bar keeps its ends as it fills.
            var radius = MathF.Min(MathF.Min(area.Width, area.Height) * 0.5f, 18f * scale);
            // Raylib reads roundness as the radius over half the shorter side, so the wanted
            // radius is converted for the part shown. A 200 by 40 bar at scale 1 has radius 18:
            // full, that is 36 / 40 = 0.9; a tenth full, its shorter side is 20 and 1.8 is clamped
            // to 1.
            var shorter = MathF.Min(shown.Width, shown.Height);
            var roundness = shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
            Raylib.DrawRectangleRounded(RaylibConvert.ToRaylib(shown), roundness, 10, color);
            return;
        }

        // A filled circle goes on to the texture path, where it is cut off; an ellipse fitted to
        // the shown part would be squashed instead.
        if (sprite == CircleSprite && image.fillMethod == ImageFillMethod.None)
        {
            Raylib.DrawEllipse((int)area.Center.X, (int)area.Center.Y, area.Width * 0.5f, area.Height * 0.5f, color);
            return;
        }

        var texture = textures.Get(sprite);
        // The source is cut by the same fraction as the destination, so a partly filled sprite is
        // cropped and not stretched.
        var src = Source(texture, image.fillMethod, fill);
        // This mode adds the source colour without multiplying it by alpha, so the tint must be
        // premultiplied as well or a fading sprite would stay too bright.
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(texture, src, RaylibConvert.ToRaylib(shown), Vector2.Zero, 0f, Premultiplied(color));
        Raylib.EndBlendMode();
    }

    private void DrawLabel(Label label, ScreenRect area, float scale, float alpha)
    {
        var text = label.text;
        if (string.IsNullOrEmpty(text) || label.color.A * alpha <= 0f)
        {
            return;
        }

        var position = Lay(label, text, area, scale, out var font, out var native, out var size, out var spacing, out _);
        var color = RaylibConvert.ToRaylib(label.color with { A = label.color.A * alpha });
        // Bright text gets an outline and darker text none. The test ignores alpha, so a label
        // does not change style while it fades.
        if (Luminance(label.color) > 0.6f)
        {
            if (outlined is null)
            {
                TextStyle.DrawOutlined(font, native, position, size, spacing, color);
            }
            else
            {
                outlined.Draw(font, label.bold, text, native, position, size, spacing, color);
            }
        }
        else
        {
            Raylib.DrawTextEx(font, native, position, size, spacing, color);
        }
    }

    /// <summary>Where a label's text lands in the window (its box, top left and measured size) for its rectangle <paramref name="area"/>.</summary>
    internal Rectangle TextBox(Label label, ScreenRect area, float scale)
    {
        // Empty text gives a box of no size at the area's centre, whatever the label's alignment.
        if (string.IsNullOrEmpty(label.text))
        {
            return new Rectangle(area.Center.X, area.Center.Y, 0, 0);
        }

        var position = Lay(label, label.text, area, scale, out _, out _, out _, out _, out var measured);
        return new Rectangle(position, measured);
    }

    /// <summary>The text's top left corner in the window, and what drawing it takes.</summary>
    private Vector2 Lay(Label label, string text, ScreenRect area, float scale, out Font font, out sbyte* native, out float size, out float spacing, out Vector2 measured)
    {
        font = fonts.Get(label.bold);
        // Never below one pixel, even while a pop scales the label towards zero.
        size = MathF.Max(1f, label.fontSize * scale);
        // Measuring and drawing must use the same spacing, or aligned text would land off its
        // place; hence it is handed back to the caller.
        spacing = size * 0.01f;
        native = buffer.Set(text);
        measured = Raylib.MeasureTextEx(font, native, size, spacing);
        var (ax, ay) = Align(label.alignment);
        // The alignment is a share of the space left over: text 80 wide in an area of 200 starts
        // 0, 60 or 120 in. Text wider than the area makes that space negative, so centred text
        // spills over both sides equally. Rounding keeps the corner on whole pixels.
        return new Vector2(
            MathF.Round(area.X + ((area.Width - measured.X) * ax)),
            MathF.Round(area.Y + ((area.Height - measured.Y) * ay)));
    }

    private static (float X, float Y) Align(TextAlignment a) => a switch
    {
        TextAlignment.TopLeft => (0f, 0f),
        TextAlignment.Top => (0.5f, 0f),
        TextAlignment.TopRight => (1f, 0f),
        TextAlignment.Left => (0f, 0.5f),
        TextAlignment.Right => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f),
        TextAlignment.Bottom => (0.5f, 1f),
        TextAlignment.BottomRight => (1f, 1f),
        _ => (0.5f, 0.5f),
    };

    private static float Luminance(Engine.Scenes.Color c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B);

    /// <summary>
    /// A vertical fill rises from the bottom edge: at Y 100 and height 40, a fill of 0.25 gives Y
    /// 130 and height 10. Source must cut the same side, or the picture would slide as it fills.
    /// </summary>
    private static ScreenRect Filled(ScreenRect r, ImageFillMethod method, float fill) => method switch
    {
        ImageFillMethod.Horizontal => r with { Width = r.Width * fill },
        ImageFillMethod.Vertical => new ScreenRect(r.X, r.Y + (r.Height * (1f - fill)), r.Width, r.Height * fill),
        _ => r,
    };

    private static Rectangle Source(Texture2D t, ImageFillMethod method, float fill) => method switch
    {
        ImageFillMethod.Horizontal => new Rectangle(0, 0, t.Width * fill, t.Height),
        ImageFillMethod.Vertical => new Rectangle(0, t.Height * (1f - fill), t.Width, t.Height * fill),
        _ => new Rectangle(0, 0, t.Width, t.Height),
    };

    /// <summary>Clockwise from the top, a pie of the rectangle clipped to it.</summary>
    private static void DrawRadial(ScreenRect r, float fill, Raylib_cs.Color color)
    {
        var centre = r.Center;
        // Half the diagonal, so the pie reaches the corners; the scissor then trims what passes
        // the sides.
        var radius = MathF.Sqrt((r.Width * r.Width) + (r.Height * r.Height)) * 0.5f;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

        // Raylib's angles run clockwise on screen from +X; the top is -90.
        Raylib.DrawCircleSector(centre, radius, -90f, -90f + (360f * fill), 48, color);
        Raylib.EndScissorMode();
    }

    /// <summary>How a subtree is drawn: scaled by <see cref="Scale"/> about <see cref="Centre"/> and faded by <see cref="Alpha"/>.</summary>
    private readonly record struct Look(Vector2 Centre, float Scale, float Alpha)
    {
        public static Look Plain => new(Vector2.Zero, 1f, 1f);

        /// <summary>
        /// With centre 100 and scale 0.5, an X of 60 moves to 80 and the width halves. A scale of 1
        /// returns the rectangle untouched, so Plain's zero centre has no effect.
        /// </summary>
        public ScreenRect Apply(ScreenRect r) => Scale == 1f
            ? r
            : new ScreenRect(Centre.X + ((r.X - Centre.X) * Scale), Centre.Y + ((r.Y - Centre.Y) * Scale), r.Width * Scale, r.Height * Scale);
    }

    /// <summary>
    /// Bytes widen to int before the product, so nothing overflows: 200 at alpha 128 gives 25600 /
    /// 255 = 100.
    /// </summary>
    private static Raylib_cs.Color Premultiplied(Raylib_cs.Color c) =>
        new(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
}
