using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// The drawn shapes of a scene that can stand between a camera and what it watches: posts, frames,
/// signs, trees. Most of them have no collider, so the physics world does not know them; this asks the
/// shapes themselves, each as the box around it (inflated by a radius, for a fat line of sight).
/// Collect once when the scene has started: every shape is measured then, and its transform tells when
/// it moves; one that has moved is measured again only when a query comes near it. The queries of a
/// frame look through the shapes near them only, kept from frame to frame while the queries stay in
/// the same stretch of the course. Queries allocate nothing.
/// </summary>
public sealed class SightBlockers
{
    /// <summary>Shapes smaller than this (coins, markers, rods' ends) hide nothing worth stepping round: they are passed.</summary>
    public float minRadius = 1f;

    /// <summary>Shapes more see-through than this (glass) hide nothing: the team shows through them.</summary>
    public float seeThroughAlpha = 0.8f;

    private static readonly int Lanes = Vector<float>.Count;

    private readonly Shapes _shapes;
    private int _generation = -1;
    private Vector3 _centre;
    private float _radius;

    public SightBlockers() => _shapes = new Shapes();

    /// <summary>
    /// Queries of their own (their own bars and gathering) over the shapes that <paramref name="shapesOf"/>
    /// collects: the shapes are measured once for both. A collect on either is one for both.
    /// </summary>
    public SightBlockers(SightBlockers shapesOf)
    {
        ArgumentNullException.ThrowIfNull(shapesOf);
        _shapes = shapesOf._shapes;
    }

    /// <summary>The shape that the last hit of <see cref="SegmentHit"/> met.</summary>
    public ShapeRenderer? LastHit { get; private set; }

    /// <summary>Shapes known.</summary>
    public int Count => _shapes.Entries.Length;

    /// <summary>
    /// Takes every shape of the scene, but those under <paramref name="skip"/> (the watched teams) and
    /// flat ones (planes: the ground is the physics world's). Allocates; call it once per scene.
    /// </summary>
    public void Collect(Scene scene, params ReadOnlySpan<Transform?> skip)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _shapes.Collect(scene, skip);
        _generation = -1;
    }

    /// <summary>
    /// Narrows the following queries to the shapes that reach within <paramref name="radius"/> of
    /// <paramref name="centre"/>; call it once per frame around everything the queries will cover.
    /// </summary>
    public void Gather(Vector3 centre, float radius)
    {
        _shapes.TakeMoves();
        _generation = _shapes.Generation;
        _centre = centre;
        _radius = radius;
    }

    /// <summary>
    /// The distance from <paramref name="from"/> at which the segment to <paramref name="to"/> first
    /// comes within <paramref name="radius"/> of a gathered shape. A shape that already holds
    /// <paramref name="from"/>, or comes within the radius of it, is passed through (the watched thing
    /// may stand inside a frame or just above the water).
    /// </summary>
    public bool SegmentHit(Vector3 from, Vector3 to, float radius, out float distance)
    {
        distance = 0f;
        var length = Vector3.Distance(from, to);
        if (!(length > 1e-5f) || _generation != _shapes.Generation)
        {
            return false;
        }

        // Every shape the fat segment can meet lies in its box grown by three radii (one per axis of the shape).
        var r = MathF.Max(radius, 0f);
        var low = Vector3.Min(from, to);
        var high = Vector3.Max(from, to);
        var near = _shapes.Near(low - new Vector3(3f * r), high + new Vector3(3f * r));
        var middle = (from + to) * 0.5f;
        var h = (to - from) * 0.5f;
        var entries = _shapes.Entries;
        var best = float.PositiveInfinity;
        var bestIndex = int.MaxValue;
        for (var k = 0; k < near.Count; k += Lanes)
        {
            var met = near.MeetsSegment(k, middle, h, r);
            if (met == Vector<int>.Zero)
            {
                continue;
            }

            for (var lane = 0; lane < Lanes; lane++)
            {
                if (met[lane] != 0 && k + lane < near.Count)
                {
                    Hit(near.Index[k + lane], from, to, radius, ref best, ref bestIndex);
                }
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        LastHit = entries[bestIndex].Shape;
        distance = best * length;
        return true;
    }

    /// <summary>True when a gathered shape comes within <paramref name="radius"/> of <paramref name="point"/>.</summary>
    public bool Overlaps(Vector3 point, float radius)
    {
        if (_generation != _shapes.Generation)
        {
            return false;
        }

        var r = MathF.Max(radius, 0f);
        var near = _shapes.Near(point - new Vector3(3f * r), point + new Vector3(3f * r));
        var entries = _shapes.Entries;
        for (var k = 0; k < near.Count; k += Lanes)
        {
            var held = near.Holds(k, point, r);
            if (held == Vector<int>.Zero)
            {
                continue;
            }

            for (var lane = 0; lane < Lanes; lane++)
            {
                if (held[lane] == 0 || k + lane >= near.Count)
                {
                    continue;
                }

                var i = near.Index[k + lane];
                ref var e = ref entries[i];
                if (Near(i, ref e) && Inside(Vector3.Transform(point, e.WorldToLocal), Inflated(e, radius)) && Shown(e))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The shape's own test of the segment, for one whose box it meets: kept when it is met first, or at once with one collected later.</summary>
    private void Hit(int i, Vector3 from, Vector3 to, float radius, ref float best, ref int bestIndex)
    {
        ref var e = ref _shapes.Entries[i];
        if (!Near(i, ref e))
        {
            return;
        }

        var a = Vector3.Transform(from, e.WorldToLocal);
        var inflated = Inflated(e, radius);
        if (Inside(a, inflated))
        {
            return;
        }

        var b = Vector3.Transform(to, e.WorldToLocal);
        if (SlabEntry(a, b - a, inflated, out var t) && (t < best || (t == best && i < bestIndex)) && Shown(e))
        {
            best = t;
            bestIndex = i;
        }
    }

    /// <summary>
    /// The distance from <paramref name="from"/> at which the segment to <paramref name="to"/> meets a
    /// solid collider on a layer of <paramref name="layerMask"/> (the ground, for a camera).
    /// </summary>
    public static bool SolidBetween(Scene scene, Vector3 from, Vector3 to, int layerMask, out float distance)
    {
        ArgumentNullException.ThrowIfNull(scene);
        distance = 0f;
        var d = to - from;
        var length = d.Length();
        if (!CanAsk(scene) || !(length > 1e-5f))
        {
            return false;
        }

        if (!scene.Physics.Raycast(from, d, out var hit, length, layerMask, hitTriggers: false))
        {
            return false;
        }

        distance = hit.Distance;
        return true;
    }

    /// <summary>The height of the first solid collider of <paramref name="layerMask"/> below <paramref name="from"/>, within <paramref name="depth"/>.</summary>
    public static bool SolidBelow(Scene scene, Vector3 from, float depth, int layerMask, out float y)
    {
        ArgumentNullException.ThrowIfNull(scene);
        y = 0f;
        if (!CanAsk(scene) || !scene.Physics.Raycast(from, -Vector3.UnitY, out var hit, depth, layerMask, hitTriggers: false))
        {
            return false;
        }

        y = hit.Point.Y;
        return true;
    }

    // A query would build bodies made since the last step before the step does, which can change how
    // they start; the camera does without the world for that frame instead.
    internal static bool CanAsk(Scene scene) => scene.HasPhysics && scene.IsRunning && !scene.Physics.HasPendingBuild;

    // Whether the last gather takes a shape: big enough and near enough (it is measured first if it has
    // moved), and shown solid. The shape's own flags are read last, only for one the query meets.
    private bool Near(int i, ref Entry e)
    {
        if (e.Stale)
        {
            _shapes.Measure(i);
        }

        if (e.Radius < minRadius)
        {
            return false;
        }

        var reach = _radius + e.Radius;
        return Vector3.DistanceSquared(_centre, e.Centre) <= reach * reach;
    }

    private bool Shown(in Entry e) => IsLive(e.Shape) && !(e.Shape.color.A < seeThroughAlpha);

    private static bool IsLive(ShapeRenderer s) => s.Enabled && !s.IsRemoved && !s.SceneObject.IsRemoved && s.SceneObject.ActiveInHierarchy;

    private static bool IsUnder(Transform t, ReadOnlySpan<Transform?> roots)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            foreach (var r in roots)
            {
                if (r is not null && p == r)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static Vector3 Unit(Vector3 axis, float length) => length > 1e-6f ? Vector3.Abs(axis) / length : Vector3.Zero;

    private static Vector3 Inflated(in Entry e, float radius)
    {
        if (radius <= 0f)
        {
            return e.Half;
        }

        var s = e.AxisScale;
        return e.Half + new Vector3(
            s.X > 1e-6f ? radius / s.X : 0f,
            s.Y > 1e-6f ? radius / s.Y : 0f,
            s.Z > 1e-6f ? radius / s.Z : 0f);
    }

    private static bool Inside(Vector3 p, Vector3 half) =>
        MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;

    /// <summary>Where along a + d·t, t in [0, 1], the ray enters the box of half extents <paramref name="half"/>.</summary>
    private static bool SlabEntry(Vector3 a, Vector3 d, Vector3 half, out float entry)
    {
        var near = 0f;
        var far = 1f;
        entry = 0f;
        if (!Slab(a.X, d.X, half.X, ref near, ref far) || !Slab(a.Y, d.Y, half.Y, ref near, ref far) || !Slab(a.Z, d.Z, half.Z, ref near, ref far))
        {
            return false;
        }

        entry = near;
        return true;
    }

    private static bool Slab(float a, float d, float half, ref float near, ref float far)
    {
        if (MathF.Abs(d) < 1e-9f)
        {
            return MathF.Abs(a) <= half;
        }

        var t1 = (-half - a) / d;
        var t2 = (half - a) / d;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        near = MathF.Max(near, t1);
        far = MathF.Min(far, t2);
        return near <= far;
    }

    private struct Entry
    {
        public ShapeRenderer Shape;
        public Transform Transform;
        public Matrix4x4 WorldToLocal;
        public Vector3 Half;
        public Vector3 AxisScale;
        public Vector3 Centre;
        public float Radius;

        // Every point of the shape lies within Reach of Centre (its frame may shear the box: the sum over the axes).
        public float Reach;

        // The world scale it was measured at, and how far that puts Centre from the transform's position.
        public Vector3 Scale;
        public float OffsetReach;

        // Moved since it was last measured; its box is then a cube about its transform's position, within Drift of Centre.
        public bool Stale;
        public float Drift;

        // The pose and the shape's own fields the last measure was made from.
        public Vector3 MeasuredPosition;
        public Quaternion MeasuredRotation;
        public Vector3 MeasuredSize;
        public ShapeKind MeasuredKind;

        // The shape's frame on its object, and the rotation and offset it was made from.
        public bool FrameKnown;
        public Vector3 FrameRotation;
        public Vector3 FrameOffset;
        public Matrix4x4 Frame;
    }

    /// <summary>What the queries test first: the shape, grown by a radius r, lies within Half + Grow·r (per world axis) of Centre.</summary>
    private struct Box
    {
        public Vector3 Centre;
        public Vector3 Half;
        public Vector3 Grow;
    }

    /// <summary>The collected shapes, measured and told of their moves, and those near the latest queries; shared by every set of queries over them.</summary>
    private sealed class Shapes : ITransformWatcher
    {
        // Slack on every box, far beyond the rounding of the tests in the shape's own frame.
        private const float Slack = 0.1f;

        // How far the stretch kept near the queries reaches beyond the one it is taken for (further than
        // the fattest query round a point on its way), and the most it grows to within a frame.
        private const float Margin = 8f;
        private const float MaxStretch = 80f;

        private bool[] _moved = [];
        private int[] _movedList = [];
        private int _movedCount;
        private int[] _slot = [];
        private Vector3 _low;
        private Vector3 _high;
        private bool _haveStretch;
        private bool _stretchOfThisFrame;

        public Entry[] Entries = [];
        public Box[] Boxes = [];
        public Local Local = new();

        // Every shape's box as the near list keeps them, so that taking a stretch anew tests a vector's worth at once.
        public Local All = new();
        public int Generation;

        public void Collect(Scene scene, ReadOnlySpan<Transform?> skip)
        {
            foreach (var e in Entries)
            {
                e.Transform.Unwatch(this);
            }

            var found = new List<ShapeRenderer>();
            scene.FindComponents(found, includeInactive: true);
            var kept = new List<Entry>(found.Count);
            foreach (var s in found)
            {
                if (s.shape == ShapeKind.Plane || IsUnder(s.Transform, skip))
                {
                    continue;
                }

                kept.Add(new Entry { Shape = s, Transform = s.Transform });
            }

            Entries = [.. kept];
            Boxes = new Box[Entries.Length];
            _moved = new bool[Entries.Length];
            _movedList = new int[Entries.Length];
            _movedCount = 0;
            _slot = new int[Entries.Length];
            Array.Fill(_slot, -1);
            Local = new Local(Entries.Length);
            All = new Local(Entries.Length);
            _haveStretch = false;
            for (var i = 0; i < Entries.Length; i++)
            {
                Measure(i);
                Entries[i].Transform.Watch(this, i);
            }

            Generation++;
        }

        public void Moved(int slot)
        {
            if (!_moved[slot])
            {
                _moved[slot] = true;
                _movedList[_movedCount++] = slot;
            }
        }

        /// <summary>Bounds each shape moved since the last call by its transform's position, until a query that comes near it measures it again.</summary>
        public void TakeMoves()
        {
            _stretchOfThisFrame = false;
            for (var k = 0; k < _movedCount; k++)
            {
                var i = _movedList[k];
                _moved[i] = false;
                ref var e = ref Entries[i];
                var t = e.Transform;
                if (t.LossyScale != e.Scale)
                {
                    Measure(i);
                    continue;
                }

                // Set again to where it stood (a pose written back unchanged): its measure holds as it is.
                var position = t.Position;
                if (!e.Stale && MathUtil.SameBits(position, e.MeasuredPosition) && MathUtil.SameBits(t.Rotation, e.MeasuredRotation) && MathUtil.SameBits(t.LossyScale, e.Scale) && AsMeasured(e))
                {
                    continue;
                }

                // Turning and moving keep the shape's size: only its centre is not known, within its offset of
                // the position, nor its axes, so the box is the cube round the ball that holds it in any turn.
                e.Stale = true;
                e.Drift = e.OffsetReach + Slack;
                ref var box = ref Boxes[i];
                box.Centre = position;
                box.Half = new Vector3(e.Reach + e.Drift + Slack);
                box.Grow = new Vector3(3f);
                Place(i);
            }

            _movedCount = 0;
        }

        /// <summary>
        /// The shapes whose boxes reach into the box from <paramref name="low"/> to <paramref name="high"/>
        /// (and some more): the stretch kept from earlier queries when it holds this one, else one taken anew.
        /// </summary>
        public Local Near(Vector3 low, Vector3 high)
        {
            if (_haveStretch && Vector3.Min(low, _low) == _low && Vector3.Max(high, _high) == _high)
            {
                return Local;
            }

            // Grown to hold the frame's earlier queries too (a view searched for round the team), unless
            // that makes it too long; a new frame's first query that leaves it starts it again round itself.
            var newLow = low - new Vector3(Margin);
            var newHigh = high + new Vector3(Margin);
            if (_haveStretch && _stretchOfThisFrame)
            {
                var bothLow = Vector3.Min(newLow, _low);
                var bothHigh = Vector3.Max(newHigh, _high);
                var size = bothHigh - bothLow;
                if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= MaxStretch)
                {
                    newLow = bothLow;
                    newHigh = bothHigh;
                }
            }

            for (var k = 0; k < Local.Count; k++)
            {
                _slot[Local.Index[k]] = -1;
            }

            Local.Count = 0;
            _low = newLow;
            _high = newHigh;
            _haveStretch = true;
            _stretchOfThisFrame = true;
            var middle = (_low + _high) * 0.5f;
            var half = (_high - _low) * 0.5f;
            for (var k = 0; k < Boxes.Length; k += Lanes)
            {
                var reach = All.Reaches(k, middle, half);
                if (reach == Vector<int>.Zero)
                {
                    continue;
                }

                for (var lane = 0; lane < Lanes && k + lane < Boxes.Length; lane++)
                {
                    if (reach[lane] != 0)
                    {
                        Take(k + lane);
                    }
                }
            }

            return Local;
        }

        /// <summary>Measures the shape where it is now.</summary>
        public void Measure(int i)
        {
            ref var e = ref Entries[i];
            ref var box = ref Boxes[i];
            var t = e.Transform;
            var s = e.Shape;
            var scale = t.LossyScale;
            e.MeasuredPosition = t.Position;
            e.MeasuredRotation = t.Rotation;
            e.MeasuredSize = s.size;
            e.MeasuredKind = s.shape;
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(e.MeasuredRotation) * Matrix4x4.CreateTranslation(e.MeasuredPosition);
            var frame = ShapeFrame(ref e) * world;
            var size = s.shape == ShapeKind.Capsule ? new Vector3(s.size.X, s.size.Y, s.size.X) : s.size;
            e.Half = Vector3.Abs(size) * 0.5f;
            e.AxisScale = new Vector3(
                new Vector3(frame.M11, frame.M12, frame.M13).Length(),
                new Vector3(frame.M21, frame.M22, frame.M23).Length(),
                new Vector3(frame.M31, frame.M32, frame.M33).Length());
            e.Centre = frame.Translation;
            e.Radius = (e.Half * e.AxisScale).Length();
            if (!Matrix4x4.Invert(frame, out e.WorldToLocal))
            {
                // A shape scaled flat to nothing hides nothing.
                e.WorldToLocal = Matrix4x4.CreateTranslation(new Vector3(1e9f));
                e.Half = Vector3.Zero;
            }

            var spread = e.Half * e.AxisScale;
            e.Reach = spread.X + spread.Y + spread.Z;
            e.Scale = scale;
            e.OffsetReach = (s.offset * scale).Length();
            e.Drift = 0f;
            e.Stale = false;

            // The box round the frame's box, and how it grows per world axis for a radius r (each of the
            // shape's axes grows by r in the world; one scaled flat to nothing does not grow).
            var x = new Vector3(frame.M11, frame.M12, frame.M13);
            var y = new Vector3(frame.M21, frame.M22, frame.M23);
            var z = new Vector3(frame.M31, frame.M32, frame.M33);
            box.Centre = e.Centre;
            box.Half = (Vector3.Abs(x) * e.Half.X) + (Vector3.Abs(y) * e.Half.Y) + (Vector3.Abs(z) * e.Half.Z) + new Vector3(Slack);
            box.Grow = Unit(x, e.AxisScale.X) + Unit(y, e.AxisScale.Y) + Unit(z, e.AxisScale.Z);
            Place(i);
        }

        /// <summary>The shape's own turn and offset on its object, worked out again only when they change.</summary>
        private static Matrix4x4 ShapeFrame(ref Entry e)
        {
            var s = e.Shape;
            if (!e.FrameKnown || !MathUtil.SameBits(s.rotation, e.FrameRotation) || !MathUtil.SameBits(s.offset, e.FrameOffset))
            {
                e.Frame = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(s.rotation)) * Matrix4x4.CreateTranslation(s.offset);
                (e.FrameRotation, e.FrameOffset, e.FrameKnown) = (s.rotation, s.offset, true);
            }

            return e.Frame;
        }

        // What a measure was made from, to the bit (-0 is not 0): the shape's own fields (its frame on the object is checked with them).
        private static bool AsMeasured(in Entry e) =>
            e.Shape.shape == e.MeasuredKind && MathUtil.SameBits(e.Shape.size, e.MeasuredSize) && MathUtil.SameBits(e.Shape.rotation, e.FrameRotation) && MathUtil.SameBits(e.Shape.offset, e.FrameOffset);

        /// <summary>Keeps the near list up with the shape's box: its copy there renewed, or the shape taken in when it now reaches into the stretch.</summary>
        private void Place(int i)
        {
            ref readonly var box = ref Boxes[i];
            All.Set(i, box);
            if (!_haveStretch)
            {
                return;
            }

            var k = _slot[i];
            if (k >= 0)
            {
                Local.Set(k, box);
                return;
            }

            var gap = Vector3.Abs(((_low + _high) * 0.5f) - box.Centre) - ((_high - _low) * 0.5f) - box.Half;
            if (gap.X <= 0f && gap.Y <= 0f && gap.Z <= 0f)
            {
                Take(i);
            }
        }

        private void Take(int i)
        {
            _slot[i] = Local.Count;
            Local.Set(Local.Count, Boxes[i]);
            Local.Index[Local.Count++] = i;
        }
    }

    /// <summary>
    /// The shapes near the latest queries: copies of their boxes, an array per coordinate so that a query
    /// tests a vector's worth of them at once, and which shape each is. Lanes past the count hold leftovers.
    /// </summary>
    private sealed class Local
    {
        private readonly float[] _x;
        private readonly float[] _y;
        private readonly float[] _z;
        private readonly float[] _hx;
        private readonly float[] _hy;
        private readonly float[] _hz;
        private readonly float[] _gx;
        private readonly float[] _gy;
        private readonly float[] _gz;

        public Local(int capacity)
        {
            var n = ((capacity / Lanes) + 1) * Lanes;
            _x = new float[n];
            _y = new float[n];
            _z = new float[n];
            _hx = new float[n];
            _hy = new float[n];
            _hz = new float[n];
            _gx = new float[n];
            _gy = new float[n];
            _gz = new float[n];
            Index = new int[n];
        }

        public Local()
            : this(0)
        {
        }

        public int[] Index { get; }

        public int Count { get; set; }

        public void Set(int k, in Box box)
        {
            _x[k] = box.Centre.X;
            _y[k] = box.Centre.Y;
            _z[k] = box.Centre.Z;
            _hx[k] = box.Half.X;
            _hy[k] = box.Half.Y;
            _hz[k] = box.Half.Z;
            _gx[k] = box.Grow.X;
            _gy[k] = box.Grow.Y;
            _gz[k] = box.Grow.Z;
        }

        /// <summary>
        /// Which of the boxes from <paramref name="k"/> on, grown for <paramref name="r"/>, the segment about
        /// <paramref name="middle"/> with half <paramref name="h"/> meets: no axis of the box, nor across the
        /// segment and one, parts them.
        /// </summary>
        public Vector<int> MeetsSegment(int k, Vector3 middle, Vector3 h, float r)
        {
            var vr = new Vector<float>(r);
            var hx = new Vector<float>(_hx, k) + (new Vector<float>(_gx, k) * vr);
            var hy = new Vector<float>(_hy, k) + (new Vector<float>(_gy, k) * vr);
            var hz = new Vector<float>(_hz, k) + (new Vector<float>(_gz, k) * vr);
            var tx = new Vector<float>(middle.X) - new Vector<float>(_x, k);
            var ty = new Vector<float>(middle.Y) - new Vector<float>(_y, k);
            var tz = new Vector<float>(middle.Z) - new Vector<float>(_z, k);
            var dx = new Vector<float>(h.X);
            var dy = new Vector<float>(h.Y);
            var dz = new Vector<float>(h.Z);
            var ax = new Vector<float>(MathF.Abs(h.X));
            var ay = new Vector<float>(MathF.Abs(h.Y));
            var az = new Vector<float>(MathF.Abs(h.Z));
            var met = Vector.LessThanOrEqual(Vector.Abs(tx), ax + hx)
                & Vector.LessThanOrEqual(Vector.Abs(ty), ay + hy)
                & Vector.LessThanOrEqual(Vector.Abs(tz), az + hz);
            if (met == Vector<int>.Zero)
            {
                return met;
            }

            return met
                & Vector.LessThanOrEqual(Vector.Abs((ty * dz) - (tz * dy)), (hy * az) + (hz * ay))
                & Vector.LessThanOrEqual(Vector.Abs((tz * dx) - (tx * dz)), (hz * ax) + (hx * az))
                & Vector.LessThanOrEqual(Vector.Abs((tx * dy) - (ty * dx)), (hx * ay) + (hy * ax));
        }

        /// <summary>Which of the boxes from <paramref name="k"/> on reach into the box about <paramref name="middle"/> with half extents <paramref name="half"/> (ungrown, as a shape is placed).</summary>
        public Vector<int> Reaches(int k, Vector3 middle, Vector3 half) =>
            Vector.LessThanOrEqual(Vector.Abs(new Vector<float>(middle.X) - new Vector<float>(_x, k)) - new Vector<float>(half.X) - new Vector<float>(_hx, k), Vector<float>.Zero)
            & Vector.LessThanOrEqual(Vector.Abs(new Vector<float>(middle.Y) - new Vector<float>(_y, k)) - new Vector<float>(half.Y) - new Vector<float>(_hy, k), Vector<float>.Zero)
            & Vector.LessThanOrEqual(Vector.Abs(new Vector<float>(middle.Z) - new Vector<float>(_z, k)) - new Vector<float>(half.Z) - new Vector<float>(_hz, k), Vector<float>.Zero);

        /// <summary>Which of the boxes from <paramref name="k"/> on, grown for <paramref name="r"/>, hold <paramref name="p"/>.</summary>
        public Vector<int> Holds(int k, Vector3 p, float r)
        {
            var vr = new Vector<float>(r);
            return Vector.LessThanOrEqual(Vector.Abs(new Vector<float>(p.X) - new Vector<float>(_x, k)), new Vector<float>(_hx, k) + (new Vector<float>(_gx, k) * vr))
                & Vector.LessThanOrEqual(Vector.Abs(new Vector<float>(p.Y) - new Vector<float>(_y, k)), new Vector<float>(_hy, k) + (new Vector<float>(_gy, k) * vr))
                & Vector.LessThanOrEqual(Vector.Abs(new Vector<float>(p.Z) - new Vector<float>(_z, k)), new Vector<float>(_hz, k) + (new Vector<float>(_gz, k) * vr));
        }
    }
}
