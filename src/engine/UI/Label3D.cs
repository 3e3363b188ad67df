using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>Text standing in the world at its object's position, centred there and turned to face the camera.</summary>
public sealed class Label3D : Component
{
    public string text = string.Empty;

    /// <summary>Letter height in world units (before the object's scale).</summary>
    public float fontSize = 1f;

    public Color color = Color.White;

    public bool bold;
}
