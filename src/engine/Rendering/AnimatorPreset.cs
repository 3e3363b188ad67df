using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// Sets the animation parameters of the animator on its object (or below it) once, at its start step:
/// showcase and test scenes use it to hold a figure in one pose without any game code.
/// </summary>
public sealed class AnimatorPreset : Behaviour
{
    public float speed = 1f;
    public bool isRun;
    public bool isJump;
    public bool isClimb;
    public bool grapRun;
    public bool grapBlance;
    public bool topBlance;
    public bool idle;

    /// <summary>Weight of animator layer 1 (the upper-body layer the game switches on while running).</summary>
    public float layer1Weight;

    protected internal override void OnStart()
    {
        var animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is null)
        {
            Log.Warning($"{this}: no animator on the object or below it.");
            return;
        }

        animator.SetFloat(AnimatorParameters.SpeedId, speed);
        animator.SetBool(AnimatorParameters.IsRunId, isRun);
        animator.SetBool(AnimatorParameters.IsJumpId, isJump);
        animator.SetBool(AnimatorParameters.IsClimbId, isClimb);
        animator.SetBool(AnimatorParameters.GrapRunId, grapRun);
        animator.SetBool(AnimatorParameters.GrapBlanceId, grapBlance);
        animator.SetBool(AnimatorParameters.TopBlanceId, topBlance);
        animator.SetBool(AnimatorParameters.IdleId, idle);
        animator.SetLayerWeight(1, layer1Weight);
    }
}
