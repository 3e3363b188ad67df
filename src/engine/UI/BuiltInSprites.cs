/*
 * Turns signed distance functions, negative inside a shape and measured in pixels, into RGBA
 * images for SpriteLibrary. Register hands over named generators without running them; each draws
 * when its pixels are first requested. A generator makes its own Painter, lays shapes on it from
 * back to front and ends with ToPixels, so no drawing state is shared between sprites. Missing
 * skips the distance functions and blends its pixels directly.
 */
using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>
/// The sprites every build has, drawn from signed distance functions with soft edges: plain white
/// shapes for panels and bars (tinted by the image colour), and one friendly face per character.
/// </summary>
internal static class BuiltInSprites
{
    private const int ShapeSize = 64;
    /// <summary>
    /// CharacterIcon places the eyes, pupils and smile at fixed pixel offsets, so a change here
    /// resizes the body and belly but not the face.
    /// </summary>
    private const int IconSize = 128;

    private static readonly Color Outline = new(0.16f, 0.13f, 0.2f);
    private static readonly Color Pupil = new(0.12f, 0.1f, 0.16f);

    /// <summary>One body colour and outline shape per character icon.</summary>
    private static readonly (Color Body, Func<Vector2, float, float> Shape)[] Characters =
    [
        (new Color(0.27f, 0.6f, 0.98f), static (p, r) => p.Length() - r),
        (new Color(1f, 0.6f, 0.2f), static (p, r) => RoundedBox(p, new Vector2(r * 0.86f), r * 0.3f)),
        (new Color(0.36f, 0.8f, 0.42f), static (p, r) => RoundedBox(Rotate45(p), new Vector2(r * 0.74f), r * 0.22f)),
        (new Color(0.7f, 0.45f, 0.95f), static (p, r) => Hexagon(p, r * 0.88f) - (r * 0.1f)),
    ];

    public static void Register(Action<string, Func<SpritePixels>> add)
    {
        add(SpriteLibrary.White, static () => Fill(4, 4, Color.White));
        // Radius 31 in a half width of 32 leaves room for the soft edge, which reaches zero
        // coverage half a pixel outside the shape.
        add(SpriteLibrary.Circle, static () => Shape(ShapeSize, static p => p.Length() - ((ShapeSize / 2f) - 1f)));
        add(SpriteLibrary.Rounded, static () => Shape(ShapeSize, static p => RoundedBox(p, new Vector2((ShapeSize / 2f) - 1f), 16f)));
        for (var i = 0; i < Characters.Length; i++)
        {
            // The generator runs after the loop has ended, when the shared i would already equal
            // Characters.Length and index past the array; the copy keeps each icon's own number.
            var index = i;
            add(SpriteLibrary.CharacterIcon(i), () => CharacterIcon(index));
        }
    }

    /// <summary>What an unknown name shows: a magenta and black checker, hard to miss.</summary>
    public static SpritePixels Missing()
    {
        var canvas = new Painter(8, 8);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                canvas.Blend(x, y, ((x / 2) + (y / 2)) % 2 == 0 ? new Color(1, 0, 1) : Color.Black, 1f);
            }
        }

        return canvas.ToPixels();
    }

    private static SpritePixels Fill(int w, int h, Color color)
    {
        var canvas = new Painter(w, h);
        // A constant distance of -1 is clamped to full coverage, so every pixel gets the colour.
        canvas.Draw(static _ => -1f, color);
        return canvas.ToPixels();
    }

    private static SpritePixels Shape(int size, Func<Vector2, float> sdf)
    {
        var canvas = new Painter(size, size);
        canvas.Draw(sdf, Color.White);
        return canvas.ToPixels();
    }

    private static SpritePixels CharacterIcon(int index)
    {
        var (body, shape) = Characters[index];
        var canvas = new Painter(IconSize, IconSize);
        var r = (IconSize / 2f) - 8f;
        // Subtracting 4 from a distance grows the shape by 4 pixels. The body is painted over this
        // larger copy, leaving only a rim of outline visible.
        canvas.Draw(p => shape(p, r) - 4f, Outline);
        canvas.Draw(p => shape(p, r), body);

        // Lighter belly patch, then the face: eyes, pupils looking slightly aside, a smile.
        var light = new Color(Lift(body.R), Lift(body.G), Lift(body.B));
        canvas.Draw(p => (p - new Vector2(0, 22)).Length() - (r * 0.42f), light);
        var left = new Vector2(-19, -12);
        var right = new Vector2(19, -12);
        canvas.Draw(p => Circle(p, left, 13f, right, 13f), Color.White);
        // The sideways shift runs 3, 1, -1, -3 for indices 0 to 3, small enough to keep the pupils
        // of radius 6.5 within the eyes of radius 13.
        var look = new Vector2(3 - (index * 2), 2);
        canvas.Draw(p => Circle(p, left + look, 6.5f, right + look, 6.5f), Pupil);
        canvas.Draw(p => Smile(p, new Vector2(0, 8), 20f, 4.5f), Outline);
        return canvas.ToPixels();
    }

    private static float Lift(float c) => c + ((1f - c) * 0.45f);

    private static float Circle(Vector2 p, Vector2 a, float ra, Vector2 b, float rb) =>
        MathF.Min((p - a).Length() - ra, (p - b).Length() - rb);

    /// <summary>
    /// The factor is 1/√2, which keeps lengths unchanged, so distances measured after the turn are
    /// still in pixels.
    /// </summary>
    private static Vector2 Rotate45(Vector2 p) => new((p.X + p.Y) * 0.70710677f, (p.Y - p.X) * 0.70710677f);

    private static float RoundedBox(Vector2 p, Vector2 halfSize, float radius)
    {
        // Abs folds the four corners into one, and q is measured from that corner's arc centre.
        // With half size 31 and radius 16, the point (31, 0) gives q = (16, -15) and distance 0;
        // the centre gives -31.
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A regular hexagon with flat top and bottom, inner radius <paramref name="r"/>.</summary>
    private static float Hexagon(Vector2 p, float r)
    {
        var k = new Vector3(-0.8660254f, 0.5f, 0.57735026f);
        p = Vector2.Abs(p);
        var kxy = new Vector2(k.X, k.Y);
        // Mirrors points nearer a slanted side onto the top side, so one side is enough to
        // measure. For example, (r, 0) becomes (-0.5r, 0.866r), which lies 0.134r inside.
        p -= 2f * MathF.Min(Vector2.Dot(kxy, p), 0f) * kxy;
        p -= new Vector2(Math.Clamp(p.X, -k.Z * r, k.Z * r), r);
        return p.Length() * MathF.Sign(p.Y);
    }

    /// <summary>The lower part of a ring about <paramref name="center"/> (y down), with round ends.</summary>
    private static float Smile(Vector2 p, Vector2 center, float radius, float halfWidth)
    {
        const float From = 0.5f;
        const float To = MathF.PI - 0.5f;
        var d = p - center;
        var angle = MathF.Atan2(d.Y, d.X);
        if (angle is >= From and <= To)
        {
            return MathF.Abs(d.Length() - radius) - halfWidth;
        }

        // Beyond the arc's angles the nearest part of the stroke is one of its two end points, and
        // the distance to a point is what rounds the ends.
        var a = center + (radius * new Vector2(MathF.Cos(From), MathF.Sin(From)));
        var b = center + (radius * new Vector2(MathF.Cos(To), MathF.Sin(To)));
        return MathF.Min((p - a).Length(), (p - b).Length()) - halfWidth;
    }

    /// <summary>Straight-alpha layers painted over each other; coordinates relative to the image centre, y down.</summary>
    private sealed class Painter(int width, int height)
    {
        private readonly float[] _rgba = new float[width * height * 4];

        public void Draw(Func<Vector2, float> sdf, Color color)
        {
            var half = new Vector2(width / 2f, height / 2f);
            for (var y = 0; y < height; y++)
            {
                for (var x = 0; x < width; x++)
                {
                    var d = sdf(new Vector2(x + 0.5f, y + 0.5f) - half);
                    // Coverage is 1 from half a pixel inside, 0.5 on the edge and 0 from half a
                    // pixel outside. A function not scaled in pixels would give a blurred or
                    // jagged edge.
                    Blend(x, y, color, Math.Clamp(0.5f - d, 0f, 1f));
                }
            }
        }

        public void Blend(int x, int y, Color color, float coverage)
        {
            var a = coverage * color.A;
            if (a <= 0f)
            {
                return;
            }

            var i = ((y * width) + x) * 4;
            var dstA = _rgba[i + 3];
            var outA = a + (dstA * (1f - a));
            _rgba[i] = Over(color.R, a, _rgba[i], dstA, outA);
            _rgba[i + 1] = Over(color.G, a, _rgba[i + 1], dstA, outA);
            _rgba[i + 2] = Over(color.B, a, _rgba[i + 2], dstA, outA);
            _rgba[i + 3] = outA;
        }

        public SpritePixels ToPixels()
        {
            var bytes = new byte[_rgba.Length];
            for (var i = 0; i < bytes.Length; i++)
            {
                bytes[i] = (byte)MathF.Round(Math.Clamp(_rgba[i], 0f, 1f) * 255f);
            }

            return new SpritePixels(width, height, bytes);
        }

        /// <summary>
        /// Colours are stored unmultiplied, so the weighted sum is divided by the resulting alpha.
        /// Over an empty pixel this returns the source colour itself, which keeps soft edges from
        /// darkening.
        /// </summary>
        private static float Over(float src, float srcA, float dst, float dstA, float outA) =>
            outA <= 0f ? 0f : ((src * srcA) + (dst * dstA * (1f - srcA))) / outA;
    }
}
