using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>Where a label's text sits inside its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A line of text drawn in its object's <see cref="UIRect"/>.</summary>
public sealed class Label : Component
{
    public string text = string.Empty;

    /// <summary>Letter height in reference pixels of the canvas.</summary>
    public float fontSize = 32;

    public Color color = Color.White;

    public TextAlignment alignment = TextAlignment.Center;

    public bool bold;
}
