using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;
using FormationRun.Game.members;

namespace FormationRun.Game.Tests.members;

/// <summary>
/// The animator's pose maths as first written, one plain quaternion per joint and nothing kept between calls:
/// the animator must give exactly these numbers (the puppets, and so play, follow them), however it gets there.
/// Reads the parameters, layers and limb solver of the <see cref="Animator"/> it shadows.
/// </summary>
internal sealed class FirstAnimator(Animator shadowed)
{
    private const int StateCount = 7;

    private readonly float[] _stateWeights = [1f, 0f, 0f, 0f, 0f, 0f, 0f];
    private readonly Quaternion[] _blend = new Quaternion[Skeleton.JointCount];
    private readonly Quaternion[] _scratch = new Quaternion[Skeleton.JointCount];
    private readonly Quaternion[] _world = new Quaternion[Skeleton.JointCount];
    private float _runPhase;
    private float _climbPhase;
    private float _clock;
    private float _limbBlend;

    public Vector3[] Pose { get; } = Skeleton.RestPose.ToArray();

    /// <summary>The pose in world space through the model's transform as it is now.</summary>
    public Vector3[] WorldPose()
    {
        var t = shadowed.Transform;
        var turn = new Rotation3(t.Rotation);
        var world = new Vector3[Skeleton.JointCount];
        for (var j = 0; j < world.Length; j++)
        {
            world[j] = t.Position + turn.Apply(Pose[j] * t.LossyScale);
        }

        return world;
    }

    public void Advance(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        var speed = shadowed.GetFloat("Speed");
        speed = speed > 0f ? MathF.Min(speed, 4f) : 0f;
        _runPhase = Wrap(_runPhase + (dt * MemberAnimation.RunCyclesPerSecond * speed));
        _climbPhase = Wrap(_climbPhase + (dt * MemberAnimation.ClimbCyclesPerSecond * speed));
        _clock = (_clock + dt) % 3600f;

        var target = shadowed.State;
        var step = dt / Animator.BlendSeconds;
        for (var s = 0; s < StateCount; s++)
        {
            _stateWeights[s] = s == target ? MathF.Min(1f, _stateWeights[s] + step) : MathF.Max(0f, _stateWeights[s] - step);
        }

        var solver = shadowed.SceneObject.GetComponent<LimbSolver>();
        var reaching = solver is { Enabled: true, IsRemoved: false } && solver.HasTarget;
        var limbTarget = reaching ? solver!.Weight : 0f;
        _limbBlend = _limbBlend < limbTarget ? MathF.Min(limbTarget, _limbBlend + step) : MathF.Max(limbTarget, _limbBlend - step);

        Array.Clear(_blend);
        var hips = Vector3.Zero;
        var total = 0f;
        for (var s = 0; s < StateCount; s++)
        {
            var w = _stateWeights[s];
            if (w <= 0f)
            {
                continue;
            }

            Poses.Write((AnimatorState)s, _runPhase, _climbPhase, _clock, shadowed.GetLayerWeight(1), shadowed.GetLayerWeight(4), _scratch, out var offset);
            for (var j = 0; j < Skeleton.JointCount; j++)
            {
                var q = _scratch[j];
                _blend[j] += Quaternion.Dot(_blend[j], q) < 0f ? q * -w : q * w;
            }

            hips += offset * w;
            total += w;
        }

        if (total > 0f)
        {
            hips /= total;
        }

        var rest = Skeleton.RestPose;
        var parents = Skeleton.Parents;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            var q = _blend[j];
            var length = q.Length();
            var local = length > 1e-6f ? q * (1f / length) : Quaternion.Identity;
            var p = parents[j];
            if (p < 0)
            {
                Pose[j] = rest[j] + hips;
                _world[j] = local;
            }
            else
            {
                Pose[j] = Pose[p] + Vector3.Transform(rest[j] - rest[p], _world[p]);
                _world[j] = _world[p] * local;
            }
        }

        if (_limbBlend > 0f && solver is not null)
        {
            solver.Reach(Pose, shadowed.Transform, _limbBlend);
        }
    }

    private static float Wrap(float cycles) => cycles >= 1024f ? cycles - 1024f : cycles;

    private static class Poses
    {
        private const float Tau = MathF.PI * 2f;

        /// <summary>Writes the pose of <paramref name="state"/>; <paramref name="rotations"/> is overwritten in full.</summary>
        /// <param name="runPhase">Run cycle position in cycles.</param>
        /// <param name="climbPhase">Climb cycle position in cycles.</param>
        /// <param name="clock">Seconds, for breathing and sway.</param>
        /// <param name="armLayer">Weight of layer 1: the big arm swing of the run.</param>
        /// <param name="tuckLayer">Weight of layer 4: the jump pulled into a ball (the rolling wheel).</param>
        public static void Write(AnimatorState state, float runPhase, float climbPhase, float clock, float armLayer, float tuckLayer, Span<Quaternion> rotations, out Vector3 hipsOffset)
        {
            rotations.Fill(Quaternion.Identity);
            hipsOffset = Vector3.Zero;
            switch (state)
            {
                case AnimatorState.Run:
                    Run(runPhase, armLayer, rotations, out hipsOffset);
                    break;
                case AnimatorState.Jump:
                    Jump(clock, tuckLayer, rotations);
                    break;
                case AnimatorState.Climb:
                    Climb(climbPhase, rotations, out hipsOffset);
                    break;
                case AnimatorState.GrapRun:
                    GrapRun(runPhase, clock, rotations);
                    break;
                case AnimatorState.GrapBlance:
                    GrapBlance(clock, rotations);
                    break;
                case AnimatorState.TopBlance:
                    TopBlance(clock, rotations);
                    break;
                default:
                    Idle(clock, rotations, out hipsOffset);
                    break;
            }
        }

        private static void Idle(float clock, Span<Quaternion> r, out Vector3 hips)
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

        private static void Run(float phase, float armLayer, Span<Quaternion> r, out Vector3 hips)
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

        private static void Jump(float clock, float tuck, Span<Quaternion> r)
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

        private static void Climb(float phase, Span<Quaternion> r, out Vector3 hips)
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

        private static void GrapRun(float phase, float clock, Span<Quaternion> r)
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

        private static void GrapBlance(float clock, Span<Quaternion> r)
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

        private static void TopBlance(float clock, Span<Quaternion> r)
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

        private static void Set(Span<Quaternion> r, SkeletonJoint joint, float x, float y, float z) => r[(int)joint] = MathUtil.FromEuler(x, y, z);
    }
}
