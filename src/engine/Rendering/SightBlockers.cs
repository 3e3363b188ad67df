using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// The drawn shapes of a scene that can stand between a camera and what it watches: posts, frames,
/// signs, trees. Most of them have no collider, so the physics world does not know them; this asks the
/// shapes themselves, each as the box around it (inflated by a radius, for a fat line of sight).
/// Collect once when the scene has started; a shape that moves is measured again when its transform
/// changes. Queries allocate nothing.
/// </summary>
public sealed class SightBlockers
{
    private struct Entry
    {
        public ShapeRenderer Shape;
        public int Version;
        public Matrix4x4 WorldToLocal;
        public Vector3 Half;
        public Vector3 AxisScale;
        public Vector3 Centre;
        public float Radius;
    }

    /// <summary>Shapes smaller than this (coins, markers, rods' ends) hide nothing worth stepping round: they are passed.</summary>
    public float minRadius = 1f;

    /// <summary>Shapes more see-through than this (glass) hide nothing: the team shows through them.</summary>
    public float seeThroughAlpha = 0.8f;

    private Entry[] _entries = [];
    private int[] _near = [];
    private int _nearCount;

    /// <summary>The shape that the last hit of <see cref="SegmentHit"/> met.</summary>
    public ShapeRenderer? LastHit { get; private set; }

    /// <summary>Shapes known.</summary>
    public int Count => _entries.Length;

    /// <summary>
    /// Takes every shape of the scene, but those under <paramref name="skip"/> (the watched teams) and
    /// flat ones (planes: the ground is the physics world's). Allocates; call it once per scene.
    /// </summary>
    public void Collect(Scene scene, params ReadOnlySpan<Transform?> skip)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var found = new List<ShapeRenderer>();
        scene.FindComponents(found, includeInactive: true);
        var kept = new List<Entry>(found.Count);
        foreach (var s in found)
        {
            if (s.shape == ShapeKind.Plane || IsUnder(s.Transform, skip))
            {
                continue;
            }

            kept.Add(new Entry { Shape = s, Version = int.MinValue });
        }

        _entries = [.. kept];
        _near = new int[_entries.Length];
        _nearCount = 0;
    }

    /// <summary>
    /// Narrows the following queries to the shapes that reach within <paramref name="radius"/> of
    /// <paramref name="centre"/>; call it once per frame around everything the queries will cover.
    /// </summary>
    public void Gather(Vector3 centre, float radius)
    {
        _nearCount = 0;
        for (var i = 0; i < _entries.Length; i++)
        {
            ref var e = ref _entries[i];
            if (!IsLive(e.Shape) || e.Shape.color.A < seeThroughAlpha)
            {
                continue;
            }

            Refresh(ref e);
            if (e.Radius < minRadius)
            {
                continue;
            }

            var reach = radius + e.Radius;
            if (Vector3.DistanceSquared(centre, e.Centre) <= reach * reach)
            {
                _near[_nearCount++] = i;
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

        var best = float.PositiveInfinity;
        for (var k = 0; k < _nearCount; k++)
        {
            ref readonly var e = ref _entries[_near[k]];
            var a = Vector3.Transform(from, e.WorldToLocal);
            var half = Inflated(e, radius);
            if (Inside(a, half))
            {
                continue;
            }

            var b = Vector3.Transform(to, e.WorldToLocal);
            if (SlabEntry(a, b - a, half, out var t) && t < best)
            {
                best = t;
                LastHit = e.Shape;
            }
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        distance = best * length;
        return true;
    }

    /// <summary>True when a gathered shape comes within <paramref name="radius"/> of <paramref name="point"/>.</summary>
    public bool Overlaps(Vector3 point, float radius)
    {
        for (var k = 0; k < _nearCount; k++)
        {
            ref readonly var e = ref _entries[_near[k]];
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

    private static void Refresh(ref Entry e)
    {
        var t = e.Shape.Transform;
        if (e.Version == t.Version)
        {
            return;
        }

        e.Version = t.Version;
        var s = e.Shape;
        var world = Matrix4x4.CreateScale(t.LossyScale) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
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
    }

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
}
