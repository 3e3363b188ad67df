using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// The drawn shapes of a scene that can stand between a camera and what it watches: posts, frames,
/// signs, trees. Most of them have no collider, so the physics world does not know them; this asks the
/// shapes themselves, each as the box around it (inflated by a radius, for a fat line of sight).
/// Collect once when the scene has started: every shape is measured then and filed in a grid over the
/// ground plan. A shape's transform tells when it moves; one that has moved is kept apart and measured
/// again only when a query comes near it. Queries look at the few shapes along their way and allocate nothing.
/// </summary>
public sealed class SightBlockers
{
    // Slack on every bound, far beyond the rounding of the box tests in the shape's own frame.
    private const float Slack = 0.1f;

    // Side of a grid cell over the ground plan (grown for a scene spread so wide that the grid would be huge).
    private const float CellSize = 4f;
    private const int MaxCells = 1 << 20;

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

        // Centre lies within Drift of its box's centre (none once measured).
        public float Drift;

        // Moved since it was last measured.
        public bool Stale;
    }

    /// <summary>
    /// What the queries test first, kept apart and small: the shape, grown by a radius r, lies within
    /// Half + Grow·r (per world axis) of Centre. Moves: it has moved since it was collected, so it is not
    /// in the grid but among the movers.
    /// </summary>
    private struct Box
    {
        public Vector3 Centre;
        public Vector3 Half;
        public Vector3 Grow;
        public bool Moves;
    }

    /// <summary>Shapes smaller than this (coins, markers, rods' ends) hide nothing worth stepping round: they are passed.</summary>
    public float minRadius = 1f;

    /// <summary>Shapes more see-through than this (glass) hide nothing: the team shows through them.</summary>
    public float seeThroughAlpha = 0.8f;

    private readonly Shapes _shapes;
    private int _generation = -1;
    private int[] _stamps = [];
    private int _stamp;
    private int[] _candidates = [];
    private int[] _nearMovers = [];
    private int _nearMoverCount;
    private Vector3 _centre;
    private float _radius;

    public SightBlockers() => _shapes = new Shapes();

    /// <summary>
    /// Queries of their own (their own bars and gathering) over the shapes that <paramref name="shapesOf"/>
    /// collects: the shapes are filed and measured once for both. A collect on either is one for both.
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
        _shapes.Update();
        var entries = _shapes.Entries;
        if (_stamps.Length != entries.Length)
        {
            _stamps = new int[entries.Length];
            _candidates = new int[entries.Length];
            _nearMovers = new int[entries.Length];
            _stamp = 0;
        }

        _generation = _shapes.Generation;
        _centre = centre;
        _radius = radius;

        // The movers that may be gathered; the grid's shapes are asked when a query comes by them.
        _nearMoverCount = 0;
        var movers = _shapes.Movers;
        for (var k = 0; k < _shapes.MoverCount; k++)
        {
            var i = movers[k];
            ref readonly var e = ref entries[i];
            var reach = radius + e.Radius + e.Drift;
            if (radius + e.Radius < 0f || Vector3.DistanceSquared(centre, _shapes.Boxes[i].Centre) <= reach * reach)
            {
                _nearMovers[_nearMoverCount++] = i;
            }
        }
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
        if (!(length > 1e-5f))
        {
            return false;
        }

        var r = MathF.Max(radius, 0f);
        var count = Candidates(from, to, 3f * r);
        var entries = _shapes.Entries;
        var boxes = _shapes.Boxes;
        var best = float.PositiveInfinity;
        var bestIndex = int.MaxValue;
        for (var k = 0; k < count; k++)
        {
            var i = _candidates[k];
            ref readonly var box = ref boxes[i];
            if (!SegmentMeetsBox(from, to, box.Centre, box.Half + (box.Grow * r)))
            {
                continue;
            }

            ref var e = ref entries[i];
            if (!Gathered(ref e, ref boxes[i]))
            {
                continue;
            }

            var a = Vector3.Transform(from, e.WorldToLocal);
            var half = Inflated(e, radius);
            if (Inside(a, half))
            {
                continue;
            }

            // The first shape met, and of two met at once the one collected first.
            var b = Vector3.Transform(to, e.WorldToLocal);
            if (SlabEntry(a, b - a, half, out var t) && (t < best || (t == best && i < bestIndex)))
            {
                best = t;
                bestIndex = i;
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
        var r = MathF.Max(radius, 0f);
        var count = Candidates(point, point, 3f * r);
        var entries = _shapes.Entries;
        var boxes = _shapes.Boxes;
        for (var k = 0; k < count; k++)
        {
            var i = _candidates[k];
            ref readonly var box = ref boxes[i];
            var off = Vector3.Abs(point - box.Centre) - box.Half - (box.Grow * r);
            if (off.X > 0f || off.Y > 0f || off.Z > 0f)
            {
                continue;
            }

            ref var e = ref entries[i];
            if (!Gathered(ref e, ref boxes[i]))
            {
                continue;
            }

            if (Inside(Vector3.Transform(point, e.WorldToLocal), Inflated(e, radius)))
            {
                return true;
            }
        }

        return false;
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
    private static bool CanAsk(Scene scene) => scene.HasPhysics && scene.IsRunning && !scene.Physics.HasPendingBuild;

    /// <summary>
    /// The shapes along the segment from <paramref name="a"/> to <paramref name="b"/> grown by
    /// <paramref name="grow"/>, from the grid's cells it crosses and the gathered movers, each once:
    /// none is left out whose box comes within <paramref name="grow"/> of the segment.
    /// </summary>
    private int Candidates(Vector3 a, Vector3 b, float grow)
    {
        grow += Slack;
        if (_generation != _shapes.Generation)
        {
            return 0;
        }

        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_stamps);
            _stamp = 1;
        }

        var count = 0;
        var g = _shapes.Grid;
        if (g.Columns > 0)
        {
            var boxes = _shapes.Boxes;
            var dx = b.X - a.X;
            var dz = b.Z - a.Z;
            var c0 = g.Column(MathF.Min(a.X, b.X) - grow);
            var c1 = g.Column(MathF.Max(a.X, b.X) + grow);
            for (var c = c0; c <= c1; c++)
            {
                // The part of the segment over this column of cells (and grow beyond it), and the rows it spans.
                var x0 = g.OriginX + (c * g.Cell) - grow;
                var x1 = x0 + g.Cell + (2f * grow);
                float t0 = 0f, t1 = 1f;
                if (MathF.Abs(dx) > 1e-9f)
                {
                    var ta = (x0 - a.X) / dx;
                    var tb = (x1 - a.X) / dx;
                    t0 = MathF.Max(0f, MathF.Min(ta, tb));
                    t1 = MathF.Min(1f, MathF.Max(ta, tb));
                    if (t0 > t1)
                    {
                        continue;
                    }
                }

                var za = a.Z + (dz * t0);
                var zb = a.Z + (dz * t1);
                var r0 = g.Row(MathF.Min(za, zb) - grow);
                var r1 = g.Row(MathF.Max(za, zb) + grow);
                for (var r = r0; r <= r1; r++)
                {
                    var cell = (r * g.Columns) + c;
                    for (var k = g.Start[cell]; k < g.Start[cell + 1]; k++)
                    {
                        var i = g.Items[k];
                        if (_stamps[i] != _stamp && !boxes[i].Moves)
                        {
                            _stamps[i] = _stamp;
                            _candidates[count++] = i;
                        }
                    }
                }
            }
        }

        for (var k = 0; k < _nearMoverCount; k++)
        {
            _candidates[count++] = _nearMovers[k];
        }

        return count;
    }

    /// <summary>Whether the last gather takes this shape, measured first if it has moved: the same test for the grid's shapes and the movers.</summary>
    private bool Gathered(ref Entry e, ref Box box)
    {
        var s = e.Shape;
        if (!IsLive(s) || s.color.A < seeThroughAlpha)
        {
            return false;
        }

        if (e.Stale)
        {
            Refresh(ref e, ref box);
        }

        if (e.Radius < minRadius)
        {
            return false;
        }

        var reach = _radius + e.Radius;
        return Vector3.DistanceSquared(_centre, e.Centre) <= reach * reach;
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> meets the box of <paramref name="half"/> extents about <paramref name="centre"/>.</summary>
    private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 centre, Vector3 half)
    {
        var near = 0f;
        var far = 1f;
        var p = a - centre;
        var d = b - a;
        return Slab(p.X, d.X, half.X, ref near, ref far) && Slab(p.Y, d.Y, half.Y, ref near, ref far) && Slab(p.Z, d.Z, half.Z, ref near, ref far);
    }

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

    private static void Refresh(ref Entry e, ref Box box)
    {
        var t = e.Transform;
        var s = e.Shape;
        var scale = t.LossyScale;
        var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        var frame = Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(s.rotation)) * Matrix4x4.CreateTranslation(s.offset) * world;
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

        // The box round the frame's box, and round it grown by a radius r, in r per world axis (each local
        // axis grows by r in the world; one scaled flat to nothing does not grow).
        var x = new Vector3(frame.M11, frame.M12, frame.M13);
        var y = new Vector3(frame.M21, frame.M22, frame.M23);
        var z = new Vector3(frame.M31, frame.M32, frame.M33);
        box.Centre = e.Centre;
        box.Half = (Vector3.Abs(x) * e.Half.X) + (Vector3.Abs(y) * e.Half.Y) + (Vector3.Abs(z) * e.Half.Z) + new Vector3(Slack);
        box.Grow = Unit(x, e.AxisScale.X) + Unit(y, e.AxisScale.Y) + Unit(z, e.AxisScale.Z);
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

    /// <summary>The collected shapes, measured, filed in the grid and told of their moves; shared by every set of queries over them.</summary>
    private sealed class Shapes : ITransformWatcher
    {
        private bool[] _moved = [];
        private int[] _movedList = [];
        private int _movedCount;

        public Entry[] Entries = [];
        public Box[] Boxes = [];
        public int[] Movers = [];
        public int MoverCount;
        public Grid Grid = new();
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
            Movers = new int[Entries.Length];
            MoverCount = 0;
            _moved = new bool[Entries.Length];
            _movedList = new int[Entries.Length];
            _movedCount = 0;
            for (var i = 0; i < Entries.Length; i++)
            {
                ref var e = ref Entries[i];
                ref var box = ref Boxes[i];
                Refresh(ref e, ref box);
                e.Transform.Watch(this, i);

                // One measured somewhere no grid reaches is asked like a mover, on every gather.
                if (!float.IsFinite(box.Centre.X + box.Centre.Z + box.Half.X + box.Half.Z))
                {
                    box.Moves = true;
                    Movers[MoverCount++] = i;
                }
            }

            Grid = Grid.Build(Boxes);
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

        /// <summary>Takes the shapes moved since the last call out of the grid, and bounds each by its transform's position until it is measured again.</summary>
        public void Update()
        {
            for (var k = 0; k < _movedCount; k++)
            {
                var i = _movedList[k];
                _moved[i] = false;
                ref var e = ref Entries[i];
                ref var box = ref Boxes[i];
                if (!box.Moves)
                {
                    box.Moves = true;
                    Movers[MoverCount++] = i;
                }

                var t = e.Transform;
                if (t.LossyScale != e.Scale)
                {
                    Refresh(ref e, ref box);
                    continue;
                }

                // Turning and moving keep the shape's size: only its centre is not known, within its offset of
                // the position, and its axes, so the box is the cube round the ball that holds it in any turn.
                e.Stale = true;
                e.Drift = e.OffsetReach + Slack;
                box.Centre = t.Position;
                box.Half = new Vector3(e.Reach + e.Drift + Slack);
                box.Grow = new Vector3(3f);
            }

            _movedCount = 0;
        }
    }

    /// <summary>Cells over the ground plan (x, z), each listing the shapes whose bounds reach into it.</summary>
    private sealed class Grid
    {
        public float OriginX;
        public float OriginZ;
        public float Cell = CellSize;
        public int Columns;
        public int Rows;
        public int[] Start = [0];
        public int[] Items = [];

        public int Column(float x) => Math.Clamp((int)MathF.Floor((x - OriginX) / Cell), 0, Columns - 1);

        public int Row(float z) => Math.Clamp((int)MathF.Floor((z - OriginZ) / Cell), 0, Rows - 1);

        public static Grid Build(Box[] boxes)
        {
            var g = new Grid();
            float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
            foreach (var b in boxes)
            {
                if (b.Moves)
                {
                    continue;
                }

                minX = MathF.Min(minX, b.Centre.X - b.Half.X);
                maxX = MathF.Max(maxX, b.Centre.X + b.Half.X);
                minZ = MathF.Min(minZ, b.Centre.Z - b.Half.Z);
                maxZ = MathF.Max(maxZ, b.Centre.Z + b.Half.Z);
            }

            if (!(minX <= maxX))
            {
                return g;
            }

            while (((double)((maxX - minX) / g.Cell) + 1) * (((maxZ - minZ) / g.Cell) + 1) > MaxCells)
            {
                g.Cell *= 2f;
            }

            g.OriginX = minX;
            g.OriginZ = minZ;
            g.Columns = (int)((maxX - minX) / g.Cell) + 1;
            g.Rows = (int)((maxZ - minZ) / g.Cell) + 1;
            var counts = new int[(g.Columns * g.Rows) + 1];
            for (var pass = 0; pass < 2; pass++)
            {
                for (var i = 0; i < boxes.Length; i++)
                {
                    ref readonly var b = ref boxes[i];
                    if (b.Moves)
                    {
                        continue;
                    }

                    int c0 = g.Column(b.Centre.X - b.Half.X), c1 = g.Column(b.Centre.X + b.Half.X);
                    int r0 = g.Row(b.Centre.Z - b.Half.Z), r1 = g.Row(b.Centre.Z + b.Half.Z);
                    for (var r = r0; r <= r1; r++)
                    {
                        for (var c = c0; c <= c1; c++)
                        {
                            var cell = (r * g.Columns) + c;
                            if (pass == 0)
                            {
                                counts[cell + 1]++;
                            }
                            else
                            {
                                g.Items[counts[cell]++] = i;
                            }
                        }
                    }
                }

                if (pass == 0)
                {
                    for (var k = 1; k < counts.Length; k++)
                    {
                        counts[k] += counts[k - 1];
                    }

                    g.Start = (int[])counts.Clone();
                    g.Items = new int[counts[^1]];
                }
            }

            return g;
        }
    }
}
