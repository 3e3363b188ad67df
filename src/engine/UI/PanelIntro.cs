using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>
/// How a panel comes on screen: on the panel's object, it keeps the game time at which the object became
/// active; the renderer fades the object's own image in and pops its children in about the panel's centre
/// (scale 0, past 1, back to 1) over <see cref="duration"/>. The panel's state changes at once; only its
/// drawing waits.
/// </summary>
public sealed class PanelIntro : Component
{
    /// <summary>Longest intro there is, in seconds.</summary>
    public const float MaxDuration = 0.5f;

    private const float Overshoot = 1.70158f;

    /// <summary>Seconds from shown to settled; at most <see cref="MaxDuration"/>.</summary>
    public float duration = 0.35f;

    /// <summary>
    /// Seconds the panel waits, unseen, before its intro: a beat in which the moment that brought it
    /// (a team falling into the water) is seen first.
    /// </summary>
    public float delay;

    /// <summary>The children pop in with an overshoot; false: they only fade in with the image.</summary>
    public bool pop = true;

    /// <summary>Game time at which the panel last became active; NaN while it never was.</summary>
    public double ShownAt { get; private set; } = double.NaN;

    /// <summary>How far the intro is at game time <paramref name="now"/>: 0 when shown, 1 once settled (and while never shown).</summary>
    public float Progress(double now)
    {
        var length = Math.Clamp(duration, 0f, MaxDuration);
        if (double.IsNaN(ShownAt) || (length <= 0f && delay <= 0f))
        {
            return 1f;
        }

        if (length <= 0f)
        {
            return now - ShownAt >= delay ? 1f : 0f;
        }

        return (float)Math.Clamp((now - ShownAt - Math.Clamp(delay, 0f, 2f)) / length, 0.0, 1.0);
    }

    /// <summary>The children's scale at <paramref name="now"/>: from 0 past 1 (about 1.1) back to exactly 1.</summary>
    public float ContentScale(double now)
    {
        var p = Progress(now);
        if (!pop)
        {
            return 1f;
        }

        if (p >= 1f)
        {
            return 1f;
        }

        var q = p - 1f;
        return 1f + ((Overshoot + 1f) * q * q * q) + (Overshoot * q * q);
    }

    /// <summary>The opacity of the panel's drawing at <paramref name="now"/>: eases from 0 to 1.</summary>
    public float Opacity(double now)
    {
        var p = Progress(now);
        return 1f - ((1f - p) * (1f - p));
    }

    private protected override void OnBecameLive() => ShownAt = SceneObject.Scene.Loop.Time.TimeAsDouble;
}
