using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Animation;

/// <summary>
/// The joint rotations of a pose being written, given as Euler angles in degrees (as
/// <see cref="MathUtil.FromEuler(float, float, float)"/> takes them). Each joint of each pose keeps the angles it was
/// last given and their quaternion, so a joint held at the same angles frame after frame costs a comparison.
/// </summary>
/// <remarks>
/// Where the processor allows, the joints given new angles are worked out together when the rotations are read (or
/// the next pose begins): their sines four at a time, each to the bit what <see cref="MathUtil.FromEuler(float, float, float)"/> gives.
/// </remarks>
public sealed class EulerPose
{
    // Each joint waiting has its three half angles' sines and cosines in a row: roll, pitch, yaw.
    private const int Waiting = Skeleton.JointCount;
    private const int WaitingLanes = (((Waiting * 3) + EulerSines.Lanes - 1) / EulerSines.Lanes) * EulerSines.Lanes;

    private readonly Quaternion[] _rotations = new Quaternion[Skeleton.JointCount];
    private readonly Vector3[] _angles;
    private readonly Quaternion[] _known;
    private readonly bool[] _seen;
    private readonly int _poses;
    private int _base;

    private readonly int[] _waitingAt = new int[Waiting];
    private readonly float[] _sin = new float[Waiting * 3];
    private readonly float[] _cos = new float[Waiting * 3];
    private readonly Lanes _polynomial = new();
    private readonly Lanes _reduced = new();
    private int _waiting;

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
    public ReadOnlySpan<Quaternion> Rotations
    {
        get
        {
            if (_waiting > 0)
            {
                WorkOut();
            }

            return _rotations;
        }
    }

    /// <summary>Starts writing pose number <paramref name="pose"/> (the key of what the joints keep), every joint at the identity.</summary>
    public void Begin(int pose)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pose);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(pose, _poses);
        if (_waiting > 0)
        {
            WorkOut();
        }

        _base = pose * Skeleton.JointCount;
        _rotations.AsSpan().Fill(Quaternion.Identity);
    }

    /// <summary>Sets a joint's rotation: <paramref name="x"/> pitch, <paramref name="y"/> yaw, <paramref name="z"/> roll, in degrees.</summary>
    public void Set(SkeletonJoint joint, float x, float y, float z)
    {
        var at = _base + (int)joint;

        // Bits, not values: -0 and 0 give quaternions apart in the sign of a zero. A joint given again the angles it
        // waits with is written when it is worked out.
        if (_seen[at] && MathUtil.SameBits(_angles[at], new Vector3(x, y, z)))
        {
            _rotations[(int)joint] = _known[at];
        }
        else
        {
            SetNew(at, (int)joint, x, y, z);
        }
    }

    private void SetNew(int at, int joint, float x, float y, float z)
    {
        _angles[at] = new Vector3(x, y, z);
        _seen[at] = true;
        if (!EulerSines.Batched || !Wait(at, x, y, z))
        {
            // Worked out now, so whatever waits goes first: it may be this joint, given other angles before.
            if (_waiting > 0)
            {
                WorkOut();
            }

            _known[at] = MathUtil.FromEuler(x, y, z);
            _rotations[joint] = _known[at];
        }
    }

    // As MathUtil.FromEuler takes the angles to FromYawPitchRoll, and that halves them and picks the sines' way.
    private bool Wait(int at, float x, float y, float z)
    {
        var halfRoll = (z * MathUtil.Deg2Rad) * 0.5f;
        var halfPitch = (x * MathUtil.Deg2Rad) * 0.5f;
        var halfYaw = (y * MathUtil.Deg2Rad) * 0.5f;
        var widest = Math.Max(EulerSines.Magnitude(halfRoll), Math.Max(EulerSines.Magnitude(halfPitch), EulerSines.Magnitude(halfYaw)));
        if (widest >= EulerSines.ReducedLimit)
        {
            return false;
        }

        if (_waiting == Waiting)
        {
            WorkOut();
        }

        var slot = _waiting * 3;
        _waitingAt[_waiting++] = at;
        var path = EulerSines.PathFor(widest);
        Lane(halfRoll, slot, path);
        Lane(halfPitch, slot + 1, path);
        Lane(halfYaw, slot + 2, path);
        return true;
    }

    private void Lane(float half, int slot, EulerSines.Path path)
    {
        if (path == EulerSines.Path.Series || EulerSines.IsTiny(half))
        {
            (_sin[slot], _cos[slot]) = EulerSines.Series(half);
        }
        else
        {
            (path == EulerSines.Path.Polynomial ? _polynomial : _reduced).Add(half, slot);
        }
    }

    private void WorkOut()
    {
        _polynomial.WorkOut(EulerSines.Path.Polynomial, _sin, _cos);
        _reduced.WorkOut(EulerSines.Path.Reduced, _sin, _cos);
        for (var i = 0; i < _waiting; i++)
        {
            var slot = i * 3;
            float sr = _sin[slot], cr = _cos[slot], sp = _sin[slot + 1], cp = _cos[slot + 1], sy = _sin[slot + 2], cy = _cos[slot + 2];

            // The same products in the same order as the runtime's, so the bits agree.
            Quaternion q;
            q.X = (cy * sp * cr) + (sy * cp * sr);
            q.Y = (sy * cp * cr) - (cy * sp * sr);
            q.Z = (cy * cp * sr) - (sy * sp * cr);
            q.W = (cy * cp * cr) + (sy * sp * sr);
            var at = _waitingAt[i];
            _known[at] = q;
            _rotations[at - _base] = q;
        }

        _waiting = 0;
    }

    /// <summary>The half angles waiting for one way of the sines, and the slots their answers go to.</summary>
    private sealed class Lanes
    {
        private readonly double[] _x = new double[WaitingLanes];
        private readonly float[] _sin = new float[WaitingLanes];
        private readonly float[] _cos = new float[WaitingLanes];
        private readonly int[] _slots = new int[WaitingLanes];
        private int _count;

        public void Add(float half, int slot)
        {
            _x[_count] = half;
            _slots[_count++] = slot;
        }

        public void WorkOut(EulerSines.Path path, float[] sin, float[] cos)
        {
            if (_count == 0)
            {
                return;
            }

            EulerSines.Many(path, _x, _sin, _cos, _count);
            for (var i = 0; i < _count; i++)
            {
                sin[_slots[i]] = _sin[i];
                cos[_slots[i]] = _cos[i];
            }

            _count = 0;
        }
    }
}
