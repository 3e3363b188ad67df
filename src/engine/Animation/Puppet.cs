using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

/// <summary>
/// The active ragdoll of a character: the settings its simulation reads each step. The pin weight
/// pulls its joints towards the animated pose, the muscle weight holds its limb angles, and the mapping
/// weight blends what is shown between the animated pose (0) and the ragdoll (1).
/// </summary>
public sealed class Puppet : Component
{
    /// <summary>Seconds over which a change of mode or state blends in.</summary>
    public float blendTime = 0.1f;

    public PuppetMode mode = PuppetMode.Active;

    public PuppetState state = PuppetState.Alive;

    public float mappingWeight = 1f;

    public float pinWeight = 1f;

    public float muscleWeight = 1f;
}
