using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Animation;

// The figures' step work after the ground rays, run for eight figures at once on a helper thread.
public sealed partial class Puppet
{
    [ThreadStatic]
    private static bool t_oneAtATime;

    private StepWork? _work;

    /// <summary>Set on a thread to solve each figure on its own as it steps: the reference the batches are compared with.</summary>
    internal static bool SolveOneAtATime
    {
        get => t_oneAtATime;
        set => t_oneAtATime = value;
    }

    /// <summary>
    /// Hands the work of the figures stepped on this thread to a helper: called once the behaviours' physics steps are
    /// done, so their sums run beside the world step.
    /// </summary>
    internal static void QueueWaitingSteps() => StepWork.Current?.QueueIfWaiting();

    /// <summary>Waits for this figure's step work (and that of every figure stepped with it) before its state is read.</summary>
    private void Solved()
    {
        if (_solvePending)
        {
            _work!.Complete();
        }
    }

    /// <summary>
    /// What the figures stepped on one thread hand on after their ground rays (<see cref="Prepare"/>, the solver passes,
    /// <see cref="FinishStep"/>), in batches of eight: one work item, so a step wakes one helper. It is queued once the
    /// behaviours' physics steps are done and waited for before anything reads one of its figures (its next step, its
    /// late frame step, <see cref="JointPositions"/>); read before it was queued, it runs in place.
    /// </summary>
    /// <remarks>
    /// The work reads and writes only the figures' own state and what their steps copied in (the animated pose, the
    /// torso shape of the animation, the model's place, the ground under it): no transform, animator, scene or clock.
    /// </remarks>
    private sealed class StepWork : WorkItem
    {
        [ThreadStatic]
        private static StepWork? t_work;

        private readonly List<Batch> _batches = [];
        private readonly Stack<Batch> _free = new();
        private bool _queued;

        public static StepWork? Current => t_work;

        /// <summary>Takes the figure's step work; false where batches are off (the figure does it on its own now).</summary>
        public static bool Add(Puppet puppet)
        {
            if (t_oneAtATime || !Vector256.IsHardwareAccelerated)
            {
                return false;
            }

            var work = t_work ??= new StepWork();
            if (work._queued)
            {
                // A figure that joins once the work was queued (at a later step of the frame): that work is done first.
                work.Complete();
            }

            var batches = work._batches;
            if (batches.Count == 0 || batches[^1].IsFull)
            {
                batches.Add(work._free.TryPop(out var free) ? free : new Batch());
            }

            batches[^1].Add(puppet);
            puppet._solvePending = true;
            puppet._work = work;
            return true;
        }

        public void QueueIfWaiting()
        {
            if (!_queued && _batches.Count > 0)
            {
                _queued = true;
                WorkerPool.Queue(this);
            }
        }

        /// <summary>Waits for the work (or does it here, if it was not queued yet), then lets its figures go.</summary>
        public void Complete()
        {
            try
            {
                if (_queued)
                {
                    Wait();
                }
                else
                {
                    Execute();
                }
            }
            finally
            {
                foreach (var batch in _batches)
                {
                    batch.Release();
                    _free.Push(batch);
                }

                _batches.Clear();
                _queued = false;
            }
        }

        protected override void Execute()
        {
            foreach (var batch in _batches)
            {
                batch.Run();
            }
        }
    }

    /// <summary>
    /// The step work of up to eight figures at once, one figure to a lane, with the arithmetic of <see cref="Solve"/>
    /// operation for operation, so the poses are the same to the bit.
    /// </summary>
    /// <remarks>
    /// Each lane repeats the scalar order of every sum and product; the quaternion product and normalisation are
    /// written out as <see cref="Quaternion"/> computes them, and the sines and cosines come from the same
    /// <see cref="MathF.SinCos"/>. A test steps the same figures both ways and compares every joint exactly.
    /// </remarks>
    private sealed class Batch
    {
        private const int Lanes = 8;
        private const int TorsoCount = 9;
        private const int LimbCount = 8;

        private readonly List<Puppet> _waiting = new(Lanes);

        // Lane-wise state: component c of joint j is at [(j * 3) + c].
        private readonly Vector256<float>[] _x = new Vector256<float>[Skeleton.JointCount * 3];
        private readonly Vector256<float>[] _shape = new Vector256<float>[TorsoCount * 3];
        private readonly Vector256<float>[] _bones = new Vector256<float>[LimbCount * 3];
        private readonly Vector256<float>[] _lengths = new Vector256<float>[LimbCount];
        private readonly Vector256<float>[] _radii = new Vector256<float>[Skeleton.JointCount];

        /// <summary>Ground point (xyz), ground normal (xyz), and 1 where the figure has ground.</summary>
        private readonly Vector256<float>[] _ground = new Vector256<float>[7];
        private readonly Vector256<float>[] _turn = new Vector256<float>[4];
        private Vector256<float> _muscle;

        /// <summary>One bit for each lane that holds a waiting figure.</summary>
        private uint _usedLanes;

        public bool IsFull => _waiting.Count >= Lanes;

        public void Add(Puppet puppet) => _waiting.Add(puppet);

        public void Release()
        {
            foreach (var puppet in _waiting)
            {
                puppet._solvePending = false;
                puppet._work = null;
            }

            _waiting.Clear();
        }

        public void Run()
        {
            foreach (var puppet in _waiting)
            {
                puppet.Prepare();
            }

            Gather();
            for (var i = 0; i < Iterations; i++)
            {
                MatchTorso();
                SolveLimbs();
                PushOutOfGround();
            }

            Scatter();
            foreach (var puppet in _waiting)
            {
                puppet.FinishStep();
            }
        }

        private static Span<float> Floats(Vector256<float>[] lanes) => MemoryMarshal.Cast<Vector256<float>, float>(lanes.AsSpan());

        /// <summary>Copies each waiting figure into its lane; lanes left over repeat the first figure and are not read back.</summary>
        private void Gather()
        {
            var x = Floats(_x);
            var shape = Floats(_shape);
            var bones = Floats(_bones);
            var lengths = Floats(_lengths);
            var radii = Floats(_radii);
            var ground = Floats(_ground);
            var turn = Floats(_turn);
            Span<float> muscle = stackalloc float[Lanes];
            for (var lane = 0; lane < Lanes; lane++)
            {
                var p = _waiting[lane < _waiting.Count ? lane : 0];
                Put(x, p._x, lane);
                Put(shape, p._torsoWorld, lane);
                Put(bones, p._bones, lane);
                ReadOnlySpan<float> pl = p._boneLengths;
                for (var k = 0; k < pl.Length; k++)
                {
                    lengths[(k * Lanes) + lane] = pl[k];
                }

                ReadOnlySpan<float> pr = p._radii;
                for (var j = 0; j < pr.Length; j++)
                {
                    radii[(j * Lanes) + lane] = pr[j];
                }

                ground[lane] = p._groundPoint.X;
                ground[Lanes + lane] = p._groundPoint.Y;
                ground[(2 * Lanes) + lane] = p._groundPoint.Z;
                ground[(3 * Lanes) + lane] = p._groundNormal.X;
                ground[(4 * Lanes) + lane] = p._groundNormal.Y;
                ground[(5 * Lanes) + lane] = p._groundNormal.Z;
                ground[(6 * Lanes) + lane] = p._hasGround ? 1f : 0f;
                var q = p._torsoTurn;
                turn[lane] = q.X;
                turn[Lanes + lane] = q.Y;
                turn[(2 * Lanes) + lane] = q.Z;
                turn[(3 * Lanes) + lane] = q.W;
                muscle[lane] = p._muscle;
            }

            _muscle = Vector256.Create((ReadOnlySpan<float>)muscle);
            _usedLanes = (1u << _waiting.Count) - 1u;
        }

        private void Scatter()
        {
            var x = Floats(_x);
            var turn = Floats(_turn);
            for (var lane = 0; lane < _waiting.Count; lane++)
            {
                var p = _waiting[lane];
                Span<Vector3> px = p._x;
                for (var j = 0; j < px.Length; j++)
                {
                    var at = j * 3 * Lanes;
                    px[j] = new Vector3(x[at + lane], x[at + Lanes + lane], x[at + (2 * Lanes) + lane]);
                }

                p._torsoTurn = new Quaternion(turn[lane], turn[Lanes + lane], turn[(2 * Lanes) + lane], turn[(3 * Lanes) + lane]);
            }
        }

        private static void Put(Span<float> into, ReadOnlySpan<Vector3> from, int lane)
        {
            for (var i = 0; i < from.Length; i++)
            {
                var at = i * 3 * Lanes;
                into[at + lane] = from[i].X;
                into[at + Lanes + lane] = from[i].Y;
                into[at + (2 * Lanes) + lane] = from[i].Z;
            }
        }

        /// <summary>The axes of <see cref="Rotation3"/> for each lane's quaternion.</summary>
        private static void Axes(
            Vector256<float> qx, Vector256<float> qy, Vector256<float> qz, Vector256<float> qw,
            out (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) r0,
            out (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) r1,
            out (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) r2)
        {
            var one = Vector256<float>.One;
            Vector256<float> x2 = qx + qx, y2 = qy + qy, z2 = qz + qz;
            Vector256<float> xx = qx * x2, yy = qy * y2, zz = qz * z2;
            Vector256<float> xy = qx * y2, xz = qx * z2, yz = qy * z2;
            Vector256<float> wx = qw * x2, wy = qw * y2, wz = qw * z2;
            r0 = (one - yy - zz, xy + wz, xz - wy);
            r1 = (xy - wz, one - xx - zz, yz + wx);
            r2 = (xz + wy, yz - wx, one - xx - yy);
        }

        private static Vector256<float> Dot(
            (Vector256<float> X, Vector256<float> Y, Vector256<float> Z) a,
            Vector256<float> bx, Vector256<float> by, Vector256<float> bz) => ((a.X * bx) + (a.Y * by)) + (a.Z * bz);

        /// <summary>Lane-wise <see cref="Puppet.MatchTorso"/>.</summary>
        private void MatchTorso()
        {
            var torso = Torso;
            var x = _x;
            var shape = _shape;
            Vector256<float> cx = Vector256<float>.Zero, cy = Vector256<float>.Zero, cz = Vector256<float>.Zero;
            foreach (var j in torso)
            {
                cx += x[j * 3];
                cy += x[(j * 3) + 1];
                cz += x[(j * 3) + 2];
            }

            var count = Vector256.Create((float)torso.Length);
            cx /= count;
            cy /= count;
            cz /= count;

            Vector256<float> a0x = default, a0y = default, a0z = default;
            Vector256<float> a1x = default, a1y = default, a1z = default;
            Vector256<float> a2x = default, a2y = default, a2z = default;
            for (var i = 0; i < torso.Length; i++)
            {
                var j = torso[i];
                var px = x[j * 3] - cx;
                var py = x[(j * 3) + 1] - cy;
                var pz = x[(j * 3) + 2] - cz;
                var qx = shape[i * 3];
                var qy = shape[(i * 3) + 1];
                var qz = shape[(i * 3) + 2];
                a0x += px * qx;
                a0y += py * qx;
                a0z += pz * qx;
                a1x += px * qy;
                a1y += py * qy;
                a1z += pz * qy;
                a2x += px * qz;
                a2y += py * qz;
                a2z += pz * qz;
            }

            var tx = _turn[0];
            var ty = _turn[1];
            var tz = _turn[2];
            var tw = _turn[3];
            var active = Vector256<float>.AllBitsSet;
            Span<float> halves = stackalloc float[Lanes];
            Span<float> sines = stackalloc float[Lanes];
            Span<float> cosines = stackalloc float[Lanes];
            for (var k = 0; k < 4; k++)
            {
                Axes(tx, ty, tz, tw, out var r0, out var r1, out var r2);

                // Cross(r, a) = (r.y a.z - r.z a.y, r.z a.x - r.x a.z, r.x a.y - r.y a.x), summed over the three axes.
                var ox = (((r0.Y * a0z) - (r0.Z * a0y)) + ((r1.Y * a1z) - (r1.Z * a1y))) + ((r2.Y * a2z) - (r2.Z * a2y));
                var oy = (((r0.Z * a0x) - (r0.X * a0z)) + ((r1.Z * a1x) - (r1.X * a1z))) + ((r2.Z * a2x) - (r2.X * a2z));
                var oz = (((r0.X * a0y) - (r0.Y * a0x)) + ((r1.X * a1y) - (r1.Y * a1x))) + ((r2.X * a2y) - (r2.Y * a2x));
                var trace = (Dot(r0, a0x, a0y, a0z) + Dot(r1, a1x, a1y, a1z)) + Dot(r2, a2x, a2y, a2z);
                var scale = Vector256.Abs(trace) + Vector256.Create(1e-9f);
                ox /= scale;
                oy /= scale;
                oz /= scale;
                var angle = Vector256.Sqrt(((ox * ox) + (oy * oy)) + (oz * oz));
                active &= Vector256.GreaterThan(angle, Vector256.Create(1e-7f));
                if (active == Vector256<float>.Zero)
                {
                    break;
                }

                var ax = ox / angle;
                var ay = oy / angle;
                var az = oz / angle;
                (Vector256.Min(angle, Vector256<float>.One) * 0.5f).CopyTo(halves);
                var turning = active.ExtractMostSignificantBits() & _usedLanes;
                for (var lane = 0; lane < Lanes; lane++)
                {
                    // Lanes that stopped turning (or hold no figure) keep their turn: their sine is not needed.
                    (sines[lane], cosines[lane]) = (turning & (1u << lane)) != 0 ? MathF.SinCos(halves[lane]) : (0f, 1f);
                }

                var s = Vector256.Create((ReadOnlySpan<float>)sines);
                var qw = Vector256.Create((ReadOnlySpan<float>)cosines);
                var qx = ax * s;
                var qy = ay * s;
                var qz = az * s;

                // The quaternion product (qx, qy, qz, qw) * turn, summed in the order Quaternion's operator sums it.
                var mx = (((qw * tx) + (qx * tw)) + (qy * tz)) - (qz * ty);
                var my = (((qw * ty) - (qx * tz)) + (qy * tw)) + (qz * tx);
                var mz = (((qw * tz) + (qx * ty)) - (qy * tx)) + (qz * tw);
                var mw = (((qw * tw) - (qx * tx)) - (qy * ty)) - (qz * tz);
                var length = Vector256.Sqrt(((mx * mx) + (my * my)) + ((mz * mz) + (mw * mw)));
                tx = Vector256.ConditionalSelect(active, mx / length, tx);
                ty = Vector256.ConditionalSelect(active, my / length, ty);
                tz = Vector256.ConditionalSelect(active, mz / length, tz);
                tw = Vector256.ConditionalSelect(active, mw / length, tw);
            }

            var finite = Vector256.Equals(tw - tw, Vector256<float>.Zero);
            tx = Vector256.ConditionalSelect(finite, tx, Vector256<float>.Zero);
            ty = Vector256.ConditionalSelect(finite, ty, Vector256<float>.Zero);
            tz = Vector256.ConditionalSelect(finite, tz, Vector256<float>.Zero);
            tw = Vector256.ConditionalSelect(finite, tw, Vector256<float>.One);
            _turn[0] = tx;
            _turn[1] = ty;
            _turn[2] = tz;
            _turn[3] = tw;

            Axes(tx, ty, tz, tw, out var p0, out var p1, out var p2);
            for (var i = 0; i < torso.Length; i++)
            {
                var j = torso[i];
                var sx = shape[i * 3];
                var sy = shape[(i * 3) + 1];
                var sz = shape[(i * 3) + 2];
                x[j * 3] = cx + (((p0.X * sx) + (p1.X * sy)) + (p2.X * sz));
                x[(j * 3) + 1] = cy + (((p0.Y * sx) + (p1.Y * sy)) + (p2.Y * sz));
                x[(j * 3) + 2] = cz + (((p0.Z * sx) + (p1.Z * sy)) + (p2.Z * sz));
            }
        }

        /// <summary>Lane-wise <see cref="Puppet.SolveLimbs"/>.</summary>
        private void SolveLimbs()
        {
            var joints = LimbJoints;
            var parents = LimbParents;
            var x = _x;
            Axes(_turn[0], _turn[1], _turn[2], _turn[3], out var r0, out var r1, out var r2);
            var half = _muscle * 0.5f;
            var muscled = Vector256.GreaterThan(_muscle, Vector256<float>.Zero);
            var pointFive = Vector256.Create(0.5f);
            for (var k = 0; k < joints.Length; k++)
            {
                int j = joints[k] * 3, p = parents[k] * 3;
                Vector256<float> jx = x[j], jy = x[j + 1], jz = x[j + 2];
                Vector256<float> px = x[p], py = x[p + 1], pz = x[p + 2];
                var bx = _bones[k * 3];
                var by = _bones[(k * 3) + 1];
                var bz = _bones[(k * 3) + 2];
                var ex = ((px + (((r0.X * bx) + (r1.X * by)) + (r2.X * bz))) - jx) * half;
                var ey = ((py + (((r0.Y * bx) + (r1.Y * by)) + (r2.Y * bz))) - jy) * half;
                var ez = ((pz + (((r0.Z * bx) + (r1.Z * by)) + (r2.Z * bz))) - jz) * half;
                jx = Vector256.ConditionalSelect(muscled, jx + ex, jx);
                jy = Vector256.ConditionalSelect(muscled, jy + ey, jy);
                jz = Vector256.ConditionalSelect(muscled, jz + ez, jz);
                px = Vector256.ConditionalSelect(muscled, px - ex, px);
                py = Vector256.ConditionalSelect(muscled, py - ey, py);
                pz = Vector256.ConditionalSelect(muscled, pz - ez, pz);

                var dx = jx - px;
                var dy = jy - py;
                var dz = jz - pz;
                var length = Vector256.Sqrt(((dx * dx) + (dy * dy)) + (dz * dz));
                var stretched = Vector256.GreaterThan(length, Vector256.Create(1e-6f));
                var factor = pointFive * (Vector256<float>.One - (_lengths[k] / length));
                var fx = dx * factor;
                var fy = dy * factor;
                var fz = dz * factor;
                x[j] = Vector256.ConditionalSelect(stretched, jx - fx, jx);
                x[j + 1] = Vector256.ConditionalSelect(stretched, jy - fy, jy);
                x[j + 2] = Vector256.ConditionalSelect(stretched, jz - fz, jz);
                x[p] = Vector256.ConditionalSelect(stretched, px + fx, px);
                x[p + 1] = Vector256.ConditionalSelect(stretched, py + fy, py);
                x[p + 2] = Vector256.ConditionalSelect(stretched, pz + fz, pz);
            }
        }

        /// <summary>Lane-wise <see cref="Puppet.PushOutOfGround"/>.</summary>
        private void PushOutOfGround()
        {
            var has = Vector256.GreaterThan(_ground[6], Vector256<float>.Zero);
            if (has == Vector256<float>.Zero)
            {
                return;
            }

            var x = _x;
            Vector256<float> gx = _ground[0], gy = _ground[1], gz = _ground[2];
            Vector256<float> nx = _ground[3], ny = _ground[4], nz = _ground[5];
            for (var j = 0; j < Skeleton.JointCount; j++)
            {
                var at = j * 3;
                Vector256<float> xx = x[at], xy = x[at + 1], xz = x[at + 2];
                var depth = ((((xx - gx) * nx) + ((xy - gy) * ny)) + ((xz - gz) * nz)) - _radii[j];
                var under = has & Vector256.LessThan(depth, Vector256<float>.Zero);
                x[at] = Vector256.ConditionalSelect(under, xx - (nx * depth), xx);
                x[at + 1] = Vector256.ConditionalSelect(under, xy - (ny * depth), xy);
                x[at + 2] = Vector256.ConditionalSelect(under, xz - (nz * depth), xz);
            }
        }
    }
}
