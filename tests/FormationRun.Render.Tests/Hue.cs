namespace FormationRun.Render.Tests;

/// <summary>Colour comparisons that survive lighting: hue and saturation, not exact values.</summary>
public static class Hue
{
    /// <summary>Hue in degrees [0, 360) and saturation in [0, 1] of an RGB colour.</summary>
    public static (float Hue, float Saturation) Of(float r, float g, float b)
    {
        var max = MathF.Max(r, MathF.Max(g, b));
        var min = MathF.Min(r, MathF.Min(g, b));
        var d = max - min;
        if (max <= 0f || d <= 1e-6f)
        {
            return (0f, 0f);
        }

        float h;
        if (max == r)
        {
            h = 60f * (((g - b) / d) % 6f);
        }
        else if (max == g)
        {
            h = 60f * (((b - r) / d) + 2f);
        }
        else
        {
            h = 60f * (((r - g) / d) + 4f);
        }

        return ((h + 360f) % 360f, d / max);
    }

    public static float Distance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }

    /// <summary>A pixel of the same colour family: close in hue and clearly saturated.</summary>
    public static Func<(byte R, byte G, byte B), bool> Near(Engine.Scenes.Color team, float tolerance = 18f)
    {
        var (hue, _) = Of(team.R, team.G, team.B);
        return p =>
        {
            var (h, s) = Of(p.R / 255f, p.G / 255f, p.B / 255f);
            return s > 0.45f && Distance(h, hue) <= tolerance;
        };
    }
}
