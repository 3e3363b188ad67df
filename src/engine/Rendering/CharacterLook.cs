using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// The colours of a team member's figure. On the member's object: the renderer draws its puppet's
/// pose as chunky limbs and a head, with a soft round shadow under it. A member with a puppet but no
/// look is drawn all the same, in blue, or in orange-red when tagged "AIPlayer".
/// </summary>
public sealed class CharacterLook : Component
{
    /// <summary>Torso and arms: the team colour.</summary>
    public Color body = new(0.2f, 0.55f, 1f);

    /// <summary>Legs (shorts and shoes).</summary>
    public Color legs = new(0.12f, 0.32f, 0.75f);

    /// <summary>Head and hands.</summary>
    public Color head = new(1f, 0.84f, 0.68f);

    /// <summary>Limb thickness factor on the skeleton's bone radii.</summary>
    public float thickness = 1f;

    public bool blobShadow = true;
}
