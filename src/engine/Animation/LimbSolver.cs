using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

/// <summary>The full-body IK of a character model: while enabled, the hands reach for <see cref="target"/> (when set).</summary>
public sealed class LimbSolver : Component
{
    public Transform? target;
}
