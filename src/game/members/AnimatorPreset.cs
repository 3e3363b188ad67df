using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.members;

/// <summary>
/// On a member's object: gives the animators on it and below it the members' animation
/// (<see cref="MemberAnimation"/>) when it is made, enabled or not. Enabled, it also sets the animation
/// parameters of the first of them once, at its start step: showcase and test scenes use it to hold a
/// figure in one pose without any game code.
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

    protected override void OnCreate() => MemberAnimation.Give(SceneObject);

    protected override void OnStart()
    {
        var animator = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        if (animator is null)
        {
            Log.Warning($"{this}: no animator on the object or below it.");
            return;
        }

        animator.SetFloat(AnimatorParameters.Speed, speed);
        animator.SetBool(AnimatorParameters.IsRun, isRun);
        animator.SetBool(AnimatorParameters.IsJump, isJump);
        animator.SetBool(AnimatorParameters.IsClimb, isClimb);
        animator.SetBool(AnimatorParameters.GrapRun, grapRun);
        animator.SetBool(AnimatorParameters.GrapBlance, grapBlance);
        animator.SetBool(AnimatorParameters.TopBlance, topBlance);
        animator.SetBool(AnimatorParameters.Idle, idle);
        animator.SetLayerWeight(1, layer1Weight);
    }
}
