using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Scenes;
using FormationRun.Game.members;

namespace FormationRun.Game.Tests.members;

/// <summary>
/// The animator's pose maths as first written, one plain quaternion per joint and nothing kept between calls
/// (the members' poses themselves are the game's own):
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

            // A pose writer of its own each time keeps nothing, so every joint's quaternion is worked out afresh.
            var plain = new EulerPose(StateCount);
            plain.Begin(s);
            AnimationPoses.Write((AnimatorState)s, _runPhase, _climbPhase, _clock, shadowed.GetLayerWeight(1), shadowed.GetLayerWeight(4), plain, out var offset);
            plain.Rotations.CopyTo(_scratch);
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
}
