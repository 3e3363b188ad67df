using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.members;

/// <summary>
/// The members' animation, as an <see cref="Animator"/> plays it. The states are <see cref="AnimatorState"/>:
/// the first of "IDL" (idle), "TopBlance", "GrapBlance", "GrapRun", "isClimb", "isJump", "isRun" that is set
/// picks the state, idle when none is. The run and climb cycles advance at a rate scaled by "Speed" (clamped
/// to [0, 4]). Layer 1 adds the big arm swing of the run; layer 4 pulls the jump into a tucked ball.
/// </summary>
public sealed class MemberAnimation : AnimatorController
{
    /// <summary>Run cycles per second at "Speed" 1.</summary>
    public const float RunCyclesPerSecond = 1.5f;

    /// <summary>Climb cycles per second at "Speed" 1.</summary>
    public const float ClimbCyclesPerSecond = 1.1f;

    private static readonly (string Name, AnimatorParameterKind Kind)[] s_parameters =
    [
        .. AnimatorParameters.Known.Select(n => (n, n == AnimatorParameters.Speed ? AnimatorParameterKind.Float : AnimatorParameterKind.Bool)),
    ];

    private int _speed;
    private int _isRun;
    private int _isJump;
    private int _isClimb;
    private int _grapRun;
    private int _grapBlance;
    private int _topBlance;
    private int _idle;
    private float _runPhase;
    private float _climbPhase;
    private float _clock;

    public override IReadOnlyList<(string Name, AnimatorParameterKind Kind)> Parameters => s_parameters;

    public override int StateCount => 7;

    /// <summary>Position in the run cycle, in cycles; the fraction is the phase.</summary>
    public float RunPhase => _runPhase;

    /// <summary>Gives every animator at or below <paramref name="root"/> that has no controller yet the members' animation.</summary>
    public static void Give(SceneObject root)
    {
        foreach (var animator in root.GetComponentsInChildren<Animator>(includeInactive: true))
        {
            if (animator.Controller is null)
            {
                animator.Controller = new MemberAnimation();
            }
        }
    }

    public override void Attach(Animator animator)
    {
        _speed = animator.GetParameterId(AnimatorParameters.Speed);
        _isRun = animator.GetParameterId(AnimatorParameters.IsRun);
        _isJump = animator.GetParameterId(AnimatorParameters.IsJump);
        _isClimb = animator.GetParameterId(AnimatorParameters.IsClimb);
        _grapRun = animator.GetParameterId(AnimatorParameters.GrapRun);
        _grapBlance = animator.GetParameterId(AnimatorParameters.GrapBlance);
        _topBlance = animator.GetParameterId(AnimatorParameters.TopBlance);
        _idle = animator.GetParameterId(AnimatorParameters.Idle);
    }

    public override void Advance(Animator animator, float dt)
    {
        var speed = animator.GetFloat(_speed);
        speed = speed > 0f ? MathF.Min(speed, 4f) : 0f;
        _runPhase = Wrap(_runPhase + (dt * RunCyclesPerSecond * speed));
        _climbPhase = Wrap(_climbPhase + (dt * ClimbCyclesPerSecond * speed));

        // What the remainder gives a clock inside the hour is the clock itself, to the bit: only the wrap asks for it.
        var clock = _clock + dt;
        _clock = MathF.Abs(clock) < 3600f ? clock : clock % 3600f;
    }

    public override int PickState(Animator animator) => (int)(
        animator.GetBool(_idle) ? AnimatorState.Idle
        : animator.GetBool(_topBlance) ? AnimatorState.TopBlance
        : animator.GetBool(_grapBlance) ? AnimatorState.GrapBlance
        : animator.GetBool(_grapRun) ? AnimatorState.GrapRun
        : animator.GetBool(_isClimb) ? AnimatorState.Climb
        : animator.GetBool(_isJump) ? AnimatorState.Jump
        : animator.GetBool(_isRun) ? AnimatorState.Run
        : AnimatorState.Idle);

    public override void WritePose(Animator animator, int state, EulerPose pose, out Vector3 hipsOffset) =>
        AnimationPoses.Write((AnimatorState)state, _runPhase, _climbPhase, _clock, animator.GetLayerWeight(1), animator.GetLayerWeight(4), pose, out hipsOffset);

    /// <summary>The cycles, the clock and layers 1 and 4: all a pose is made of.</summary>
    public override int PoseInputs => 5;

    public override void SavePose(Animator animator, Span<float> into)
    {
        into[0] = _runPhase;
        into[1] = _climbPhase;
        into[2] = _clock;
        into[3] = animator.GetLayerWeight(1);
        into[4] = animator.GetLayerWeight(4);
    }

    public override void WritePose(ReadOnlySpan<float> saved, int state, EulerPose pose, out Vector3 hipsOffset) =>
        AnimationPoses.Write((AnimatorState)state, saved[0], saved[1], saved[2], saved[3], saved[4], pose, out hipsOffset);

    private static float Wrap(float cycles) => cycles >= 1024f ? cycles - 1024f : cycles;
}
