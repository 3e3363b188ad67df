using System.Numerics;

namespace FormationRun.Render;

/// <summary>
/// The flakes of a panel's confetti rain (see <see cref="Engine.UI.PanelConfetti"/>): where flake number
/// <c>i</c> is at a time after the panel was shown, from a hash of its number, so a frame needs no state.
/// Flakes set off from above the top edge one after another, over the time a flake takes to cross the
/// window (so the rain is even from then on), sway, tumble and fall, and start again from the top when
/// they leave the bottom.
/// </summary>
internal static class ConfettiRain
{
    /// <summary>Flake <paramref name="i"/> at <paramref name="seconds"/> after the panel was shown, in a window of <paramref name="screen"/> pixels.</summary>
    /// <param name="scale">Window pixels per reference pixel (the canvas's scale).</param>
    /// <returns>False while the flake has not set off yet.</returns>
    public static bool Flake(int i, float seconds, Vector2 screen, float scale, float size, float fallSpeed, out Vector2 centre, out Vector2 extent, out float degrees)
    {
        var length = size * scale * (0.75f + (0.5f * Hash(i, 2)));
        var margin = 2f * length;
        var speed = fallSpeed * scale * (0.7f + (0.6f * Hash(i, 3)));
        var way = screen.Y + (2f * margin);
        var t = seconds - (way / speed * Hash(i, 1));
        if (t < 0f || !(screen.Y > 0f) || !(speed > 0f))
        {
            centre = extent = default;
            degrees = 0f;
            return false;
        }

        var fall = (t * speed) % way;
        var sway = 40f * scale * Hash(i, 4) * MathF.Sin((t * (1.5f + (2f * Hash(i, 5)))) + (6.3f * Hash(i, 6)));
        centre = new Vector2((screen.X * Hash(i, 7)) + sway, fall - margin);

        // A flake turning over shows its narrow side now and then.
        var flip = MathF.Abs(MathF.Cos((t * (3f + (4f * Hash(i, 8)))) + (6.3f * Hash(i, 9))));
        extent = new Vector2(length * (0.3f + (0.7f * flip)), length * 0.55f);
        var spin = (Hash(i, 10) - 0.5f) * 720f;
        degrees = (360f * Hash(i, 11)) + (t * spin);
        return true;
    }

    /// <summary>A number in [0, 1) from a flake's number and a channel.</summary>
    internal static float Hash(int i, int channel)
    {
        var x = unchecked(((uint)i * 0x9E3779B9u) ^ ((uint)channel * 0x85EBCA6Bu));
        x ^= x >> 16;
        x = unchecked(x * 0x7FEB352Du);
        x ^= x >> 15;
        x = unchecked(x * 0x846CA68Bu);
        x ^= x >> 16;
        return (x >> 8) / 16777216f;
    }
}
