using System.Numerics;
using FormationRun.Engine.Animation;

namespace FormationRun.Engine.Tests.Animation;

/// <summary>
/// A small controller for the engine's tests: "stand" (state 0) breathes a little, "isRun" picks a running cycle
/// whose rate "Speed" scales (legs and arms swinging, knees folding, hips bobbing and turning; layer 1 widens the
/// arm swing), "isReach" raises both arms overhead. Enough movement for the puppet and the limb solver to follow.
/// </summary>
internal sealed class TestGait : AnimatorController
{
    public const string Speed = "Speed";
    public const string IsRun = "isRun";
    public const string IsReach = "isReach";

    private const float Tau = MathF.PI * 2f;

    private static readonly (string Name, AnimatorParameterKind Kind)[] s_parameters =
    [
        (Speed, AnimatorParameterKind.Float),
        (IsRun, AnimatorParameterKind.Bool),
        (IsReach, AnimatorParameterKind.Bool),
    ];

    /// <summary>The ids of "Speed", "isRun" and "isReach" in the animator that took the controller.</summary>
    private (int Speed, int IsRun, int IsReach) _ids;
    private float _phase;
    private float _clock;

    public override IReadOnlyList<(string Name, AnimatorParameterKind Kind)> Parameters => s_parameters;

    public override int StateCount => 3;

    public override void Attach(Animator animator)
    {
        _ids = (animator.GetParameterId(Speed), animator.GetParameterId(IsRun), animator.GetParameterId(IsReach));
    }

    public override void Advance(Animator animator, float dt)
    {
        var speed = Math.Clamp(animator.GetFloat(_ids.Speed), 0f, 4f);
        _phase = (_phase + (dt * 1.5f * (float.IsNaN(speed) ? 0f : speed))) % 1f;
        _clock = (_clock + dt) % 60f;
    }

    public override int PickState(Animator animator) =>
        animator.GetBool(_ids.IsReach) ? 2 : animator.GetBool(_ids.IsRun) ? 1 : 0;

    /// <summary>The phase, the clock and layer 1: what a pose is made of, so the animators may work their poses out later.</summary>
    public override int PoseInputs => 3;

    public override void SavePose(Animator animator, Span<float> into)
    {
        into[0] = _phase;
        into[1] = _clock;
        into[2] = animator.GetLayerWeight(1);
    }

    public override void WritePose(Animator animator, int state, EulerPose pose, out Vector3 hipsOffset) =>
        Write(_phase, _clock, animator.GetLayerWeight(1), state, pose, out hipsOffset);

    public override void WritePose(ReadOnlySpan<float> saved, int state, EulerPose pose, out Vector3 hipsOffset) =>
        Write(saved[0], saved[1], saved[2], state, pose, out hipsOffset);

    private static void Write(float phase, float clock, float armLayer, int state, EulerPose pose, out Vector3 hipsOffset)
    {
        var breath = MathF.Sin(clock * Tau / 3f);
        switch (state)
        {
            case 1:
                var s = MathF.Sin(phase * Tau);
                var c = MathF.Cos(phase * Tau);
                var arms = 30f + (20f * Math.Clamp(armLayer, 0f, 1f));
                hipsOffset = new Vector3(0f, -0.03f + (0.035f * MathF.Abs(c)), 0f);
                pose.Set(SkeletonJoint.Hips, 0f, 8f * s, 0f);
                pose.Set(SkeletonJoint.Spine, 12f, 0f, 0f);
                pose.Set(SkeletonJoint.UpperLegL, -40f * s, 0f, 0f);
                pose.Set(SkeletonJoint.LowerLegL, 20f + (60f * MathF.Max(0f, c)), 0f, 0f);
                pose.Set(SkeletonJoint.UpperLegR, 40f * s, 0f, 0f);
                pose.Set(SkeletonJoint.LowerLegR, 20f + (60f * MathF.Max(0f, -c)), 0f, 0f);
                pose.Set(SkeletonJoint.UpperArmL, arms * s, 0f, -8f);
                pose.Set(SkeletonJoint.LowerArmL, -50f, 0f, 0f);
                pose.Set(SkeletonJoint.UpperArmR, -arms * s, 0f, 8f);
                pose.Set(SkeletonJoint.LowerArmR, -50f, 0f, 0f);
                break;
            case 2:
                hipsOffset = Vector3.Zero;
                pose.Set(SkeletonJoint.UpperArmL, -170f, 0f, 0f);
                pose.Set(SkeletonJoint.UpperArmR, -170f, 0f, 0f);
                break;
            default:
                hipsOffset = new Vector3(0f, 0.004f * breath, 0f);
                pose.Set(SkeletonJoint.Spine, 1.5f * breath, 0f, 0f);
                pose.Set(SkeletonJoint.UpperArmL, 2f, 0f, -4f - (2f * breath));
                pose.Set(SkeletonJoint.LowerArmL, -12f, 0f, 0f);
                pose.Set(SkeletonJoint.UpperArmR, 2f, 0f, 4f + (2f * breath));
                pose.Set(SkeletonJoint.LowerArmR, -12f, 0f, 0f);
                pose.Set(SkeletonJoint.LowerLegL, 3f, 0f, 0f);
                pose.Set(SkeletonJoint.LowerLegR, 3f, 0f, 0f);
                break;
        }
    }
}
