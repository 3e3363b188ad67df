using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

/// <summary>
/// The joint rotations of a pose being written, given as Euler angles in degrees (as
/// <see cref="MathUtil.FromEuler(float, float, float)"/> takes them). Each joint of each pose keeps the angles it was
/// last given and their quaternion, so a joint held at the same angles frame after frame costs a comparison.
/// </summary>
public sealed class EulerPose
{
    private readonly Quaternion[] _rotations = new Quaternion[Skeleton.JointCount];
    private readonly Vector3[] _angles;
    private readonly Quaternion[] _known;
    private readonly bool[] _seen;
    private readonly int _poses;
    private readonly bool _atOnce = EulerSines.AtOnce && PoseChain.AtOnce;
    private int _base;

    /// <summary>A pose writer for poses numbered 0 to <paramref name="poses"/> - 1, all kept from the start (writing allocates nothing).</summary>
    public EulerPose(int poses)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(poses);
        _poses = poses;
        _angles = new Vector3[poses * Skeleton.JointCount];
        _known = new Quaternion[_angles.Length];
        _seen = new bool[_angles.Length];
        _rotations.AsSpan().Fill(Quaternion.Identity);
    }

    /// <summary>The rotations written since <see cref="Begin"/>; the identity for the joints not set.</summary>
    public ReadOnlySpan<Quaternion> Rotations => _rotations;

    /// <summary>Starts writing pose number <paramref name="pose"/> (the key of what the joints keep), every joint at the identity.</summary>
    public void Begin(int pose)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pose);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(pose, _poses);
        _base = pose * Skeleton.JointCount;
        _rotations.AsSpan().Fill(Quaternion.Identity);
    }

    /// <summary>Sets a joint's rotation: <paramref name="x"/> pitch, <paramref name="y"/> yaw, <paramref name="z"/> roll, in degrees.</summary>
    public void Set(SkeletonJoint joint, float x, float y, float z)
    {
        var at = _base + (int)joint;

        // Bits, not values: -0 and 0 give quaternions apart in the sign of a zero.
        if (!_seen[at] || !MathUtil.SameBits(_angles[at], new Vector3(x, y, z)))
        {
            Learn(at, x, y, z);
        }

        _rotations[(int)joint] = _known[at];
    }

    // Apart from the comparison, so that stays small enough to be inlined where the poses are written.
    private void Learn(int at, float x, float y, float z)
    {
        _angles[at] = new Vector3(x, y, z);
        _known[at] = MathUtil.FromEuler(x, y, z, _atOnce);
        _seen[at] = true;
    }
}
