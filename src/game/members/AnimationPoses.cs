using System.Numerics;
using FormationRun.Engine.Animation;

namespace FormationRun.Game.members;

/// <summary>
/// The procedural poses: local joint rotations (each rotates the bones below its joint) and a hips
/// offset, for one state at a given cycle phase. Angles are degrees; +X pitch swings a hanging limb
/// backwards and tips the spine forwards, +Z roll swings a hanging limb towards +X.
/// </summary>
internal static class AnimationPoses
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Writes the pose of <paramref name="state"/> into <paramref name="pose"/> (begun for it: the joints not set stay at the identity).</summary>
    /// <param name="runPhase">Run cycle position in cycles.</param>
    /// <param name="climbPhase">Climb cycle position in cycles.</param>
    /// <param name="clock">Seconds, for breathing and sway.</param>
    /// <param name="armLayer">Weight of layer 1: the big arm swing of the run.</param>
    /// <param name="tuckLayer">Weight of layer 4: the jump pulled into a ball (the rolling wheel).</param>
    public static void Write(AnimatorState state, float runPhase, float climbPhase, float clock, float armLayer, float tuckLayer, EulerPose pose, out Vector3 hipsOffset)
    {
        hipsOffset = Vector3.Zero;
        switch (state)
        {
            case AnimatorState.Run:
                Run(runPhase, armLayer, pose, out hipsOffset);
                break;
            case AnimatorState.Jump:
                Jump(clock, tuckLayer, pose);
                break;
            case AnimatorState.Climb:
                Climb(climbPhase, pose, out hipsOffset);
                break;
            case AnimatorState.GrapRun:
                GrapRun(runPhase, clock, pose);
                break;
            case AnimatorState.GrapBlance:
                GrapBlance(clock, pose);
                break;
            case AnimatorState.TopBlance:
                TopBlance(clock, pose);
                break;
            default:
                Idle(clock, pose, out hipsOffset);
                break;
        }
    }

    private static void Idle(float clock, EulerPose r, out Vector3 hips)
    {
        var breath = MathF.Sin(clock * Tau / 3.2f);
        hips = new Vector3(0f, 0.004f * breath, 0f);
        Set(r, SkeletonJoint.Spine, 1.5f * breath, 0f, 0f);
        Set(r, SkeletonJoint.Chest, -2f * breath, 0f, 0f);
        Set(r, SkeletonJoint.Neck, 1f + breath, 2f * MathF.Sin(clock * 0.7f), 0f);
        Set(r, SkeletonJoint.UpperArmL, 2f, 0f, -4f - (2f * breath));
        Set(r, SkeletonJoint.LowerArmL, -12f, 0f, 0f);
        Set(r, SkeletonJoint.UpperArmR, 2f, 0f, 4f + (2f * breath));
        Set(r, SkeletonJoint.LowerArmR, -12f, 0f, 0f);
        Set(r, SkeletonJoint.LowerLegL, 3f, 0f, 0f);
        Set(r, SkeletonJoint.LowerLegR, 3f, 0f, 0f);
    }

    private static void Run(float phase, float armLayer, EulerPose r, out Vector3 hips)
    {
        var a = phase * Tau;
        var s = MathF.Sin(a);
        var c = MathF.Cos(a);
        hips = new Vector3(0f, -0.03f + (0.035f * MathF.Abs(c)), 0f);
        Set(r, SkeletonJoint.Hips, 0f, 8f * s, 0f);
        Set(r, SkeletonJoint.Spine, 12f, 0f, 0f);
        Set(r, SkeletonJoint.Chest, 4f, -14f * s, 0f);
        Set(r, SkeletonJoint.Neck, -12f, 6f * s, 0f);

        // Left leg forward while s > 0, swinging through (knee folded) while c > 0.
        Set(r, SkeletonJoint.UpperLegL, -42f * s, 0f, 0f);
        Set(r, SkeletonJoint.LowerLegL, 18f + (62f * MathF.Max(0f, c)), 0f, 0f);
        Set(r, SkeletonJoint.UpperLegR, 42f * s, 0f, 0f);
        Set(r, SkeletonJoint.LowerLegR, 18f + (62f * MathF.Max(0f, -c)), 0f, 0f);

        // Arms against the legs; layer 1 turns the swing into the team's big, happy pumping.
        var swing = 32f + (26f * armLayer);
        var lift = 6f + (14f * armLayer);
        Set(r, SkeletonJoint.UpperArmL, swing * s, 0f, -lift);
        Set(r, SkeletonJoint.LowerArmL, -75f - (10f * armLayer * s), 0f, 0f);
        Set(r, SkeletonJoint.UpperArmR, -swing * s, 0f, lift);
        Set(r, SkeletonJoint.LowerArmR, -75f + (10f * armLayer * s), 0f, 0f);
    }

    private static void Jump(float clock, float tuck, EulerPose r)
    {
        var flap = 6f * MathF.Sin(clock * Tau * 1.5f);
        Set(r, SkeletonJoint.Spine, Mix(-6f, 35f, tuck), 0f, 0f);
        Set(r, SkeletonJoint.Chest, Mix(-4f, 15f, tuck), 0f, 0f);
        Set(r, SkeletonJoint.Neck, Mix(-8f, 20f, tuck), 0f, 0f);
        Set(r, SkeletonJoint.UpperArmL, Mix(-150f, -70f, tuck), 0f, Mix(-35f + flap, -10f, tuck));
        Set(r, SkeletonJoint.LowerArmL, Mix(-20f, -95f, tuck), 0f, 0f);
        Set(r, SkeletonJoint.UpperArmR, Mix(-150f, -70f, tuck), 0f, Mix(35f - flap, 10f, tuck));
        Set(r, SkeletonJoint.LowerArmR, Mix(-20f, -95f, tuck), 0f, 0f);
        Set(r, SkeletonJoint.UpperLegL, Mix(-55f, -105f, tuck), 0f, Mix(-6f, -8f, tuck));
        Set(r, SkeletonJoint.LowerLegL, Mix(85f, 135f, tuck), 0f, 0f);
        Set(r, SkeletonJoint.UpperLegR, Mix(-15f, -105f, tuck), 0f, Mix(6f, 8f, tuck));
        Set(r, SkeletonJoint.LowerLegR, Mix(40f, 135f, tuck), 0f, 0f);
    }

    private static void Climb(float phase, EulerPose r, out Vector3 hips)
    {
        var a = phase * Tau;
        var s = MathF.Sin(a);
        var c = MathF.Cos(a);
        hips = new Vector3(0f, 0.03f * c, 0.02f);
        Set(r, SkeletonJoint.Spine, 14f, 0f, 3f * s);
        Set(r, SkeletonJoint.Chest, 6f, 5f * s, 0f);
        Set(r, SkeletonJoint.Neck, -22f, 0f, 0f);

        // Hand over hand: one arm reaches up while the other pulls down.
        Set(r, SkeletonJoint.UpperArmL, -145f - (30f * s), 0f, -12f);
        Set(r, SkeletonJoint.LowerArmL, -45f + (35f * s), 0f, 0f);
        Set(r, SkeletonJoint.UpperArmR, -145f + (30f * s), 0f, 12f);
        Set(r, SkeletonJoint.LowerArmR, -45f - (35f * s), 0f, 0f);

        // Feet step up against the hands.
        Set(r, SkeletonJoint.UpperLegL, -45f + (35f * s), 0f, -8f);
        Set(r, SkeletonJoint.LowerLegL, 70f - (30f * s), 0f, 0f);
        Set(r, SkeletonJoint.UpperLegR, -45f - (35f * s), 0f, 8f);
        Set(r, SkeletonJoint.LowerLegR, 70f + (30f * s), 0f, 0f);
    }

    private static void GrapRun(float phase, float clock, EulerPose r)
    {
        var a = phase * Tau;
        var s = MathF.Sin(a);
        var c = MathF.Cos(a);
        var strain = 2f * MathF.Sin(clock * Tau * 2.2f);
        Set(r, SkeletonJoint.Spine, 4f, 0f, 0f);
        Set(r, SkeletonJoint.Chest, -4f + strain, 0f, 0f);
        Set(r, SkeletonJoint.Neck, -6f, 0f, 0f);
        Set(r, SkeletonJoint.UpperArmL, -168f, 0f, -14f);
        Set(r, SkeletonJoint.LowerArmL, -25f, 0f, 0f);
        Set(r, SkeletonJoint.UpperArmR, -168f, 0f, 14f);
        Set(r, SkeletonJoint.LowerArmR, -25f, 0f, 0f);

        // Short, heavy steps under the load.
        Set(r, SkeletonJoint.UpperLegL, -26f * s, 0f, -4f);
        Set(r, SkeletonJoint.LowerLegL, 20f + (40f * MathF.Max(0f, c)), 0f, 0f);
        Set(r, SkeletonJoint.UpperLegR, 26f * s, 0f, 4f);
        Set(r, SkeletonJoint.LowerLegR, 20f + (40f * MathF.Max(0f, -c)), 0f, 0f);
    }

    private static void GrapBlance(float clock, EulerPose r)
    {
        var sway = MathF.Sin(clock * Tau * 0.6f);
        Set(r, SkeletonJoint.Spine, 8f, 0f, 3f * sway);
        Set(r, SkeletonJoint.Chest, -6f, 0f, -2f * sway);
        Set(r, SkeletonJoint.Neck, -18f, 0f, 0f);
        Set(r, SkeletonJoint.UpperArmL, -160f, 0f, -18f);
        Set(r, SkeletonJoint.LowerArmL, -40f, 0f, 0f);
        Set(r, SkeletonJoint.UpperArmR, -160f, 0f, 18f);
        Set(r, SkeletonJoint.LowerArmR, -40f, 0f, 0f);

        // Thighs forward and apart, shins folded back in around the one below.
        Set(r, SkeletonJoint.UpperLegL, -55f, 0f, -28f);
        Set(r, SkeletonJoint.LowerLegL, 95f, 0f, 22f);
        Set(r, SkeletonJoint.UpperLegR, -55f, 0f, 28f);
        Set(r, SkeletonJoint.LowerLegR, 95f, 0f, -22f);
    }

    private static void TopBlance(float clock, EulerPose r)
    {
        var wobble = MathF.Sin(clock * Tau * 0.8f);
        var quick = MathF.Sin(clock * Tau * 2.1f);
        Set(r, SkeletonJoint.Spine, 2f, 0f, 6f * wobble);
        Set(r, SkeletonJoint.Chest, 0f, 4f * quick, -3f * wobble);
        Set(r, SkeletonJoint.Neck, 0f, 0f, -4f * wobble);

        // Arms out to the sides, tilting against the sway.
        Set(r, SkeletonJoint.UpperArmL, -8f, 0f, -85f + (12f * wobble) + (4f * quick));
        Set(r, SkeletonJoint.LowerArmL, -10f, 0f, -5f);
        Set(r, SkeletonJoint.UpperArmR, -8f, 0f, 85f + (12f * wobble) - (4f * quick));
        Set(r, SkeletonJoint.LowerArmR, -10f, 0f, 5f);
        Set(r, SkeletonJoint.UpperLegL, -14f, 0f, -6f);
        Set(r, SkeletonJoint.LowerLegL, 24f, 0f, 0f);
        Set(r, SkeletonJoint.UpperLegR, -14f, 0f, 6f);
        Set(r, SkeletonJoint.LowerLegR, 24f, 0f, 0f);
    }

    private static float Mix(float a, float b, float t) => a + ((b - a) * t);

    private static void Set(EulerPose r, SkeletonJoint joint, float x, float y, float z) => r.Set(joint, x, y, z);
}
