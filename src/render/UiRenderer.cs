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
/// shapes (rounded corners stay round at any size); other sprites as textures.
/// </summary>
internal sealed unsafe class UiRenderer(FontSet fonts, TextureCache textures, NativeText buffer)
{
    private static readonly Sprite WhiteSprite = Sprite.FromName(SpriteLibrary.White);
    private static readonly Sprite RoundedSprite = Sprite.FromName(SpriteLibrary.Rounded);
    private static readonly Sprite CircleSprite = Sprite.FromName(SpriteLibrary.Circle);

    private readonly List<Canvas> _sorted = [];

    public void Draw(List<Canvas> canvases, Vector2 screen)
    {
        _sorted.Clear();
        foreach (var c in canvases)
        {
            // Stable insertion by sorting order.
            var i = _sorted.Count;
            while (i > 0 && _sorted[i - 1].sortingOrder > c.sortingOrder)
            {
                i--;
            }

            _sorted.Insert(i, c);
        }

        foreach (var canvas in _sorted)
        {
            var scale = canvas.ScaleFactor(screen);
            DrawTree(canvas.Transform, screen, scale);
        }
    }

    private void DrawTree(Transform t, Vector2 screen, float scale)
    {
        var o = t.SceneObject;
        if (o.IsRemoved || !o.ActiveSelf)
        {
            return;
        }

        var components = o.Components;
        UIRect? rect = null;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UIRect r)
            {
                rect = r;
                break;
            }
        }

        if (rect is not null)
        {
            var area = rect.GetScreenRect(screen);
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Image { Enabled: true } image:
                        DrawImage(image, area, scale);
                        break;
                    case Label { Enabled: true } label:
                        DrawLabel(label, area, scale);
                        break;
                }
            }
        }

        for (var i = 0; i < t.ChildCount; i++)
        {
            DrawTree(t.GetChild(i), screen, scale);
        }
    }

    private void DrawImage(Image image, ScreenRect area, float scale)
    {
        if (image.color.A <= 0f || area.Width <= 0f || area.Height <= 0f)
        {
            return;
        }

        var fill = image.fillMethod == ImageFillMethod.None ? 1f : image.fillAmount;
        if (fill <= 0f)
        {
            return;
        }

        var sprite = image.sprite;
        var color = RaylibConvert.ToRaylib(image.color);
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
            var shorter = MathF.Min(shown.Width, shown.Height);
            var roundness = shorter <= 0f ? 0f : Math.Clamp(2f * radius / shorter, 0f, 1f);
            Raylib.DrawRectangleRounded(RaylibConvert.ToRaylib(shown), roundness, 10, color);
            return;
        }

        if (sprite == CircleSprite && image.fillMethod == ImageFillMethod.None)
        {
            Raylib.DrawEllipse((int)area.Center.X, (int)area.Center.Y, area.Width * 0.5f, area.Height * 0.5f, color);
            return;
        }

        var texture = textures.Get(sprite);
        var src = Source(texture, image.fillMethod, fill);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(texture, src, RaylibConvert.ToRaylib(shown), Vector2.Zero, 0f, Premultiplied(color));
        Raylib.EndBlendMode();
    }

    private void DrawLabel(Label label, ScreenRect area, float scale)
    {
        var text = label.text;
        if (string.IsNullOrEmpty(text) || label.color.A <= 0f)
        {
            return;
        }

        var font = fonts.Get(label.bold);
        var size = MathF.Max(1f, label.fontSize * scale);
        var spacing = size * 0.01f;
        var native = buffer.Set(text);
        var measured = Raylib.MeasureTextEx(font, native, size, spacing);
        var (ax, ay) = Align(label.alignment);
        var position = new Vector2(
            MathF.Round(area.X + ((area.Width - measured.X) * ax)),
            MathF.Round(area.Y + ((area.Height - measured.Y) * ay)));
        var color = RaylibConvert.ToRaylib(label.color);
        if (Luminance(label.color) > 0.6f)
        {
            TextStyle.DrawOutlined(font, native, position, size, spacing, color);
        }
        else
        {
            Raylib.DrawTextEx(font, native, position, size, spacing, color);
        }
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
        var radius = MathF.Sqrt((r.Width * r.Width) + (r.Height * r.Height)) * 0.5f;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

        // Raylib's angles run clockwise on screen from +X; the top is -90.
        Raylib.DrawCircleSector(centre, radius, -90f, -90f + (360f * fill), 48, color);
        Raylib.EndScissorMode();
    }

    private static Raylib_cs.Color Premultiplied(Raylib_cs.Color c) =>
        new(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
}
