using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>Sunlight shining along the object's forward axis.</summary>
public sealed class DirectionalLight : Component
{
    public Color color = new(1f, 0.97f, 0.9f);

    public float intensity = 0.75f;
}
