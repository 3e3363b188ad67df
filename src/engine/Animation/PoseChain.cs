using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace FormationRun.Engine.Animation;

/// <summary>
/// Sums the states' rotations into a blend four joints at a time, and runs the blended pose down the skeleton four
/// quaternion products at a time: the joints a level below the last are
/// turned together, with the very operations of the runtime's quaternion product, its <see cref="Vector3.Transform(Vector3, Quaternion)"/>
/// and its length, lane by lane, so every place comes out to the bit as joint by joint (only where <see cref="Supported"/>).
/// </summary>
/// <remarks>
/// The runtime's product is the sum of the left's w, x, y and z (each spread over the lanes) times the right's lanes
/// turned about, added in that order with signs by fused multiply-adds; a point is turned as q * (p, 1) * conj(q),
/// conj(q) being q times (-1, -1, -1, 1); a length is the root of (x² + y²) + (z² + w²). The tests hold all three to the
/// runtime's bits.
/// </remarks>
internal sealed class PoseChain
{
    /// <summary>Whether the products run four at a time here.</summary>
    public static readonly bool Supported = Avx512F.IsSupported && Vector512.IsHardwareAccelerated;

    /// <summary>
    /// For holding the quick ways to the plain ones: animators (and pose writers) made on this thread while it is set
    /// work their poses out one joint, one product and one sine at a time.
    /// </summary>
    [ThreadStatic]
    internal static bool OneAtATime;

    /// <summary>Whether an animator or pose writer made now runs the quick ways.</summary>
    internal static bool AtOnce => !OneAtATime;

    // Where each quaternion is kept: the world turns, the local turns, the turned bones (bone times conj of the
    // parent's world turn), the bones as (bone, 1), a zero and a slot the padding writes to.
    private const int Worlds = 0;
    private const int Locals = Skeleton.JointCount;
    private const int Halves = Skeleton.JointCount * 2;
    private const int Bones = Skeleton.JointCount * 3;
    private const int Zero = Skeleton.JointCount * 4;
    private const int Spare = Zero + 1;

    private static readonly Vector512<float> s_sign1 = Spread(Vector128.Create(1f, -1f, 1f, -1f));
    private static readonly Vector512<float> s_sign2 = Spread(Vector128.Create(1f, 1f, -1f, -1f));
    private static readonly Vector512<float> s_sign3 = Spread(Vector128.Create(-1f, 1f, 1f, -1f));
    private static readonly Vector512<float> s_identity = Spread(Quaternion.Identity.AsVector128());
    private static readonly Schedule s_schedule = new();

    private readonly Quaternion[] _kept = new Quaternion[Spare + 1];

    public PoseChain()
    {
        var bones = Skeleton.Bones;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            _kept[Bones + j] = new Quaternion(bones[j], 1f);
        }
    }

    /// <summary>
    /// The pose from the blended (unnormalised) joint rotations and the hips' offset, as the animator works it out
    /// joint by joint: each local turn normalised (the identity about nothing), the world turns multiplied down, each
    /// joint its parent's place plus its bone turned by the parent's world turn.
    /// </summary>
    public void Run(ReadOnlySpan<Quaternion> blend, Vector3 hips, Span<Vector3> pose)
    {
        var schedule = s_schedule;
        ref var kept = ref MemoryMarshal.GetArrayDataReference(_kept);
        ref var blended = ref MemoryMarshal.GetReference(blend);
        var turns = schedule.Turns;
        for (var i = 0; i < turns.Length; i += 4)
        {
            var q = Gather(ref blended, turns[i], turns[i + 1], turns[i + 2], turns[i + 3]);
            var squares = q * q;
            var pairs = squares + Vector512.Shuffle(squares, Vector512.Create(1, 0, 3, 2, 5, 4, 7, 6, 9, 8, 11, 10, 13, 12, 15, 14));
            var length = Vector512.Sqrt(pairs + Vector512.Shuffle(pairs, Vector512.Create(2, 3, 0, 1, 6, 7, 4, 5, 10, 11, 8, 9, 14, 15, 12, 13)));
            var local = Vector512.ConditionalSelect(Vector512.GreaterThan(length, Vector512.Create(1e-6f)), q * (Vector512<float>.One / length), s_identity);
            Scatter(ref kept, local, schedule.TurnsTo[i], schedule.TurnsTo[i + 1], schedule.TurnsTo[i + 2], schedule.TurnsTo[i + 3]);
        }

        var root = schedule.Root;
        _kept[Worlds + root] = _kept[Locals + root];
        pose[root] = Skeleton.RestPose[root] + hips;
        foreach (var level in schedule.Levels)
        {
            var (left, right, signs, to) = level.Turned;
            for (var i = 0; i < left.Length; i += 4)
            {
                var a = Gather(ref kept, left[i], left[i + 1], left[i + 2], left[i + 3]);
                var b = Gather(ref kept, right[i], right[i + 1], right[i + 2], right[i + 3]) * signs[i / 4];
                Scatter(ref kept, Product(a, b), to[i], to[i + 1], to[i + 2], to[i + 3]);
            }

            var (joints, parents) = level.Placed;
            for (var i = 0; i < joints.Length; i += 4)
            {
                var a = Gather(ref kept, Worlds + parents[i], Worlds + parents[i + 1], Worlds + parents[i + 2], Worlds + parents[i + 3]);
                var b = Gather(ref kept, Halves + joints[i], Halves + joints[i + 1], Halves + joints[i + 2], Halves + joints[i + 3]);
                var moved = Product(a, b);
                Place(pose, joints[i], parents[i], Vector512.GetLower(moved).GetLower());
                Place(pose, joints[i + 1], parents[i + 1], Vector512.GetLower(moved).GetUpper());
                Place(pose, joints[i + 2], parents[i + 2], Vector512.GetUpper(moved).GetLower());
                Place(pose, joints[i + 3], parents[i + 3], Vector512.GetUpper(moved).GetUpper());
            }
        }
    }

    /// <summary>
    /// Adds the <paramref name="rotations"/> at weight <paramref name="w"/> to the <paramref name="blend"/> four joints
    /// at a time, as the animator does one at a time: the first pose onto zero, a later one turned to the sum's side
    /// (its weight negated where its dot product with the sum, worked out as the runtime does, is below zero). The end
    /// joints among them get sums too, which nothing reads. Gives the first joint left to add one at a time.
    /// </summary>
    public static int Accumulate(ReadOnlySpan<Quaternion> rotations, Span<Quaternion> blend, float w, bool first)
    {
        var weight = Vector512.Create(w);
        var against = Vector512.Create(-w);
        ref var from = ref Unsafe.As<Quaternion, float>(ref MemoryMarshal.GetReference(rotations));
        ref var to = ref Unsafe.As<Quaternion, float>(ref MemoryMarshal.GetReference(blend));
        var j = 0;
        for (; j + 4 <= rotations.Length && j + 4 <= blend.Length; j += 4)
        {
            var q = Vector512.LoadUnsafe(ref from, (nuint)(j * 4));
            if (first)
            {
                (Vector512<float>.Zero + (q * weight)).StoreUnsafe(ref to, (nuint)(j * 4));
                continue;
            }

            var sum = Vector512.LoadUnsafe(ref to, (nuint)(j * 4));
            var products = sum * q;
            var pairs = products + Vector512.Shuffle(products, Vector512.Create(1, 0, 3, 2, 5, 4, 7, 6, 9, 8, 11, 10, 13, 12, 15, 14));
            var dot = pairs + Vector512.Shuffle(pairs, Vector512.Create(2, 3, 0, 1, 6, 7, 4, 5, 10, 11, 8, 9, 14, 15, 12, 13));
            (sum + (q * Vector512.ConditionalSelect(Vector512.LessThan(dot, Vector512<float>.Zero), against, weight))).StoreUnsafe(ref to, (nuint)(j * 4));
        }

        return j;
    }

    /// <summary>Four products a * b, each as the runtime's quaternion product works it out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector512<float> Product(Vector512<float> a, Vector512<float> b)
    {
        var w = Vector512.Shuffle(a, Vector512.Create(3, 3, 3, 3, 7, 7, 7, 7, 11, 11, 11, 11, 15, 15, 15, 15)) * b;
        var x = Vector512.Shuffle(a, Vector512.Create(0, 0, 0, 0, 4, 4, 4, 4, 8, 8, 8, 8, 12, 12, 12, 12)) * Vector512.Shuffle(b, Vector512.Create(3, 2, 1, 0, 7, 6, 5, 4, 11, 10, 9, 8, 15, 14, 13, 12));
        var sum = Avx512F.FusedMultiplyAdd(s_sign1, x, w);
        var y = Vector512.Shuffle(a, Vector512.Create(1, 1, 1, 1, 5, 5, 5, 5, 9, 9, 9, 9, 13, 13, 13, 13)) * Vector512.Shuffle(b, Vector512.Create(2, 3, 0, 1, 6, 7, 4, 5, 10, 11, 8, 9, 14, 15, 12, 13));
        sum = Avx512F.FusedMultiplyAdd(s_sign2, y, sum);
        var z = Vector512.Shuffle(a, Vector512.Create(2, 2, 2, 2, 6, 6, 6, 6, 10, 10, 10, 10, 14, 14, 14, 14)) * Vector512.Shuffle(b, Vector512.Create(1, 0, 3, 2, 5, 4, 7, 6, 9, 8, 11, 10, 13, 12, 15, 14));
        return Avx512F.FusedMultiplyAdd(s_sign3, z, sum);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Place(Span<Vector3> pose, int joint, int parent, Vector128<float> moved)
    {
        if (joint >= 0)
        {
            pose[joint] = pose[parent] + moved.AsVector3();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> Gather(ref Quaternion from, int a, int b, int c, int d) => Vector512.Create(
        Vector256.Create(Unsafe.Add(ref from, a).AsVector128(), Unsafe.Add(ref from, b).AsVector128()),
        Vector256.Create(Unsafe.Add(ref from, c).AsVector128(), Unsafe.Add(ref from, d).AsVector128()));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Scatter(ref Quaternion to, Vector512<float> v, int a, int b, int c, int d)
    {
        Unsafe.Add(ref to, a) = v.GetLower().GetLower().AsQuaternion();
        Unsafe.Add(ref to, b) = v.GetLower().GetUpper().AsQuaternion();
        Unsafe.Add(ref to, c) = v.GetUpper().GetLower().AsQuaternion();
        Unsafe.Add(ref to, d) = v.GetUpper().GetUpper().AsQuaternion();
    }

    private static Vector512<float> Spread(Vector128<float> q) => Vector512.Create(Vector256.Create(q, q), Vector256.Create(q, q));

    /// <summary>What is worked out in which order, from the skeleton's parents: the joints level by level below the root.</summary>
    private sealed class Schedule
    {
        public Schedule()
        {
            var parents = Skeleton.Parents;
            var ends = Skeleton.Ends;
            var depth = new int[Skeleton.JointCount];
            for (var j = 0; j < parents.Length; j++)
            {
                if (parents[j] >= 0)
                {
                    depth[j] = depth[parents[j]] + 1;
                }
                else
                {
                    Root = j;
                }
            }

            // The local turns of every joint something hangs from (the blend is read at joint 0 for the padding).
            var turns = new List<int>();
            var turnsTo = new List<int>();
            for (var j = 0; j < parents.Length; j++)
            {
                if (!ends[j])
                {
                    turns.Add(j);
                    turnsTo.Add(Locals + j);
                }
            }

            while (turns.Count % 4 != 0)
            {
                turns.Add(0);
                turnsTo.Add(Spare);
            }

            Turns = [.. turns];
            TurnsTo = [.. turnsTo];

            var levels = new List<Level>();
            for (var d = 1; d <= depth.Max(); d++)
            {
                var left = new List<int>();
                var right = new List<int>();
                var conj = new List<bool>();
                var to = new List<int>();
                var joints = new List<int>();
                var ofParents = new List<int>();
                for (var j = 0; j < parents.Length; j++)
                {
                    if (depth[j] != d)
                    {
                        continue;
                    }

                    // The bone turned halfway, (bone, 1) * conj(parent's world turn), and the joint's own world turn.
                    left.Add(Bones + j);
                    right.Add(Worlds + parents[j]);
                    conj.Add(true);
                    to.Add(Halves + j);
                    if (!ends[j])
                    {
                        left.Add(Worlds + parents[j]);
                        right.Add(Locals + j);
                        conj.Add(false);
                        to.Add(Worlds + j);
                    }

                    joints.Add(j);
                    ofParents.Add(parents[j]);
                }

                while (left.Count % 4 != 0)
                {
                    left.Add(Zero);
                    right.Add(Zero);
                    conj.Add(false);
                    to.Add(Spare);
                }

                while (joints.Count % 4 != 0)
                {
                    joints.Add(-1);
                    ofParents.Add(0);
                }

                var signs = new Vector512<float>[left.Count / 4];
                for (var g = 0; g < signs.Length; g++)
                {
                    var lanes = new float[16];
                    for (var k = 0; k < 4; k++)
                    {
                        var minus = conj[(g * 4) + k] ? -1f : 1f;
                        lanes[(k * 4) + 0] = minus;
                        lanes[(k * 4) + 1] = minus;
                        lanes[(k * 4) + 2] = minus;
                        lanes[(k * 4) + 3] = 1f;
                    }

                    signs[g] = Vector512.Create(lanes);
                }

                levels.Add(new Level(([.. left], [.. right], signs, [.. to]), ([.. joints], [.. ofParents])));
            }

            Levels = [.. levels];
        }

        public int Root { get; }

        public int[] Turns { get; }

        public int[] TurnsTo { get; }

        public Level[] Levels { get; }
    }

    /// <summary>One level of joints: the products that need only the level above (halfway bones, world turns), then the places.</summary>
    private sealed record Level((int[] Left, int[] Right, Vector512<float>[] Signs, int[] To) Turned, (int[] Joints, int[] Parents) Placed);
}
