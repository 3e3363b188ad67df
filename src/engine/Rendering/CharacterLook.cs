using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// The colours of a figure. On the object whose child carries a <see cref="Animation.Puppet"/>: the renderer
/// draws the puppet's pose as chunky limbs and a head, with a soft round shadow under it. A figure with a
/// puppet but no look is drawn all the same, in these default colours; the game gives each side its own
/// look in its prefabs.
/// </summary>
public sealed class CharacterLook : Component
{
    /// <summary>Torso and arms.</summary>
    public Color body = new(0.2f, 0.55f, 1f);

    /// <summary>Legs (shorts and shoes).</summary>
    public Color legs = new(0.12f, 0.32f, 0.75f);

    /// <summary>Head and hands.</summary>
    public Color head = new(1f, 0.84f, 0.68f);

    /// <summary>Limb thickness factor on the skeleton's bone radii.</summary>
    public float thickness = 1f;

    public bool blobShadow = true;
}
