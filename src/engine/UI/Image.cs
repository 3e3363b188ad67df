using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>How a filled image shows its <see cref="Image.fillAmount"/>.</summary>
public enum ImageFillMethod
{
    /// <summary>Drawn whole whatever the fill amount.</summary>
    None,

    /// <summary>Filled from the left edge.</summary>
    Horizontal,

    /// <summary>Filled from the bottom edge.</summary>
    Vertical,

    /// <summary>Filled clockwise from the top, round the centre.</summary>
    Radial360,
}

/// <summary>A sprite (or a plain rectangle without one) drawn in its object's <see cref="UIRect"/>, tinted by <see cref="color"/>.</summary>
public sealed class Image : Component
{
    public Color color = Color.White;

    /// <summary>The image drawn; null draws a plain rectangle of <see cref="color"/>.</summary>
    public Sprite? sprite;

    public ImageFillMethod fillMethod;

    [SceneField]
    private float _fillAmount = 1f;

    /// <summary>The shown fraction, kept in [0, 1]: larger values read as 1, smaller (and NaN) as 0.</summary>
    public float fillAmount
    {
        get => Clamp01(_fillAmount);
        set => _fillAmount = Clamp01(value);
    }

    private static float Clamp01(float v) => v >= 1f ? 1f : v > 0f ? v : 0f;
}
