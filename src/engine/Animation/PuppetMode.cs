namespace FormationRun.Engine.Animation;

public enum PuppetMode
{
    /// <summary>The ragdoll is simulated and pulled towards the animated pose.</summary>
    Active,

    /// <summary>The ragdoll follows the animated pose exactly.</summary>
    Kinematic,
}
