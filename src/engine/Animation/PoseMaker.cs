using System.Numerics;

namespace FormationRun.Engine.Animation;

/// <summary>
/// Works a pose out of the weighted states of a controller: the joint rotations of the weighted states summed and
/// normalised, the hips offsets averaged, run down the skeleton. Each animator has one, and so do the makings a puppet
/// keeps of a pose (<see cref="PoseMakings"/>), worked out on whichever thread the puppet's step runs.
/// </summary>
internal sealed class PoseMaker
{
    private readonly Quaternion[] _blend = new Quaternion[Skeleton.JointCount];
    private readonly Quaternion[] _world = new Quaternion[Skeleton.JointCount];
    private readonly PoseChain? _chain = PoseChain.Supported && PoseChain.AtOnce ? new() : null;
    private readonly EulerPose _euler;

    public PoseMaker(int states) => _euler = new EulerPose(states);

    /// <summary>
    /// The pose of the states weighted by <paramref name="weights"/> into <paramref name="pose"/>: each state's rotations written by
    /// the controller from the animator <paramref name="live"/> as it is now, or (null) from <paramref name="saved"/>, what the
    /// controller saved of itself.
    /// </summary>
    public void Make(AnimatorController controller, Animator? live, ReadOnlySpan<float> weights, ReadOnlySpan<float> saved, Span<Vector3> pose)
    {
        var hips = Vector3.Zero;
        var total = 0f;
        var first = true;
        for (var s = 0; s < weights.Length; s++)
        {
            var w = weights[s];
            if (w <= 0f)
            {
                continue;
            }

            _euler.Begin(s);
            Vector3 offset;
            if (live is not null)
            {
                controller.WritePose(live, s, _euler, out offset);
            }
            else
            {
                controller.WritePose(saved, s, _euler, out offset);
            }

            Accumulate(w, first);
            first = false;
            hips += offset * w;
            total += w;
        }

        if (first)
        {
            Array.Clear(_blend);
        }

        if (total > 0f)
        {
            hips /= total;
        }

        if (_chain is not null)
        {
            _chain.Run(_blend, hips, pose);
        }
        else
        {
            RunDown(hips, pose);
        }
    }

    // Joint by joint, where the products do not run four at a time. The end joints turn nothing below them, so only
    // their places are needed.
    private void RunDown(Vector3 hips, Span<Vector3> pose)
    {
        var rest = Skeleton.RestPose;
        var parents = Skeleton.Parents;
        var bones = Skeleton.Bones;
        var ends = Skeleton.Ends;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            var p = parents[j];
            if (ends[j])
            {
                pose[j] = pose[p] + Vector3.Transform(bones[j], _world[p]);
                continue;
            }

            var q = _blend[j];
            var length = q.Length();
            var local = length > 1e-6f ? q * (1f / length) : Quaternion.Identity;
            if (p < 0)
            {
                pose[j] = rest[j] + hips;
                _world[j] = local;
            }
            else
            {
                pose[j] = pose[p] + Vector3.Transform(bones[j], _world[p]);
                _world[j] = _world[p] * local;
            }
        }
    }

    /// <summary>Adds the pose just written at weight <paramref name="w"/> to the normalised sum (the first one onto zero).</summary>
    private void Accumulate(float w, bool first)
    {
        var ends = Skeleton.Ends;
        var rotations = _euler.Rotations;
        var j = _chain is not null ? PoseChain.Accumulate(rotations, _blend, w, first) : 0;
        for (; j < Skeleton.JointCount; j++)
        {
            if (ends[j])
            {
                continue;
            }

            var q = rotations[j];
            _blend[j] = first ? default(Quaternion) + (q * w) : _blend[j] + (Quaternion.Dot(_blend[j], q) < 0f ? q * -w : q * w);
        }
    }
}
