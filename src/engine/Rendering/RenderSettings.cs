using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>The scene's sky, ambient light and distance fog; a scene without one gets these defaults.</summary>
public sealed class RenderSettings : Component
{
    public Color skyTop = new(0.42f, 0.68f, 0.98f);

    public Color skyHorizon = new(0.82f, 0.92f, 1f);

    /// <summary>Light that reaches every surface, whatever way it faces.</summary>
    public Color ambient = new(0.43f, 0.47f, 0.6f);

    public Color fogColor = new(0.82f, 0.92f, 1f);

    /// <summary>Distance from the camera where the fog begins and where it covers everything.</summary>
    public float fogStart = 40f;

    public float fogEnd = 160f;
}
