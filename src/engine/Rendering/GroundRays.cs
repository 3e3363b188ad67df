using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Rendering;

/// <summary>
/// The rays of <see cref="SightBlockers.SolidBetween"/> and <see cref="SightBlockers.SolidBelow"/> for one
/// layer mask, with the same answers to the bit, but without the walk through the whole broad phase
/// (the teams' bodies crowd it where a camera looks): the few shapes on those layers are kept, and a ray
/// whose line meets none of their broad-phase boxes hits nothing; a ray that meets the box of one only is
/// that shape's own test. Only a ray that meets two or more boxes asks the world. The shapes are taken
/// again whenever one joins the world or an object changes layer. Queries allocate nothing.
/// </summary>
public sealed class GroundRays
{
    private readonly Scene _scene;
    private readonly int _mask;
    private IDynamicTreeProxy[] _shapes = new IDynamicTreeProxy[16];
    private int _count;
    private bool _known;
    private int _shapesAdded;
    private int _layerEpoch;

    public GroundRays(Scene scene, int layerMask)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
        _mask = layerMask;
    }

    /// <summary>Rays that were answered by the world itself (more than one shape on the way).</summary>
    public int WorldRays { get; private set; }

    /// <summary>The same as <see cref="SightBlockers.SolidBetween"/> with this mask.</summary>
    public bool Between(Vector3 from, Vector3 to, out float distance)
    {
        distance = 0f;
        var d = to - from;
        var length = d.Length();
        if (!SightBlockers.CanAsk(_scene) || !(length > 1e-5f) || !Cast(from, d, length, out var hit))
        {
            return false;
        }

        distance = hit.Distance;
        return true;
    }

    /// <summary>The same as <see cref="SightBlockers.SolidBelow"/> with this mask.</summary>
    public bool Below(Vector3 from, float depth, out float y)
    {
        y = 0f;
        if (!SightBlockers.CanAsk(_scene) || !Cast(from, -Vector3.UnitY, depth, out var hit))
        {
            return false;
        }

        y = hit.Point.Y;
        return true;
    }

    // The world's ray (PhysicsWorld.Raycast, solid colliders only) as its broad phase answers it: that walk
    // tests a leaf only after its box and every box above it (each holding the one below) let the line
    // through, no further than the nearest hit so far, and then only a collider of the mask. With no other
    // shape of the mask able to come nearer, that is the one shape's own test.
    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        var world = _scene.Physics;
        var length = direction.Length();
        var tree = world.Jitter.DynamicTree;
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || float.IsPositiveInfinity(maxDistance)
            || tree.Root < 0 || tree.Nodes[tree.Root].IsLeaf)
        {
            return Ask(world, origin, direction, maxDistance, out hit);
        }

        Refresh(world, tree);
        var dir = direction / length;
        var o = origin.ToJitter();
        var jd = dir.ToJitter();
        var nodes = tree.Nodes;
        IRayCastable? only = null;
        for (var i = 0; i < _count; i++)
        {
            var proxy = _shapes[i];
            var at = proxy.NodePtr;
            if (at < 0 || at >= nodes.Length || nodes[at].Proxy != proxy)
            {
                continue;
            }

            if (!nodes[at].ExpandedBox.RayIntersect(o, jd, out var enter) || enter > maxDistance || !Solid(proxy))
            {
                continue;
            }

            if (only is not null)
            {
                return Ask(world, origin, direction, maxDistance, out hit);
            }

            only = (IRayCastable)proxy;
        }

        hit = default;
        if (only is null || !only.RayCast(o, jd, out var normal, out var lambda) || !(lambda < maxDistance) || !(lambda > 0f))
        {
            return false;
        }

        hit = new RaycastHit(((IColliderShape)only).Collider, origin + (dir * lambda), normal.ToNumerics(), lambda);
        return true;
    }

    private bool Ask(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        WorldRays++;
        return world.Raycast(origin, direction, out hit, maxDistance, _mask, hitTriggers: false);
    }

    // The world's own filter for a solid ray of the mask.
    private bool Solid(IDynamicTreeProxy proxy) => PhysicsWorld.RayTakes(proxy, _mask, hitTriggers: false);

    /// <summary>Takes the broad phase's shapes of colliders on the mask's layers, when a shape has joined or a layer changed since.</summary>
    private void Refresh(PhysicsWorld world, DynamicTree tree)
    {
        if (_known && world.ShapesAdded == _shapesAdded && _scene.LayerEpoch == _layerEpoch)
        {
            return;
        }

        _known = true;
        _shapesAdded = world.ShapesAdded;
        _layerEpoch = _scene.LayerEpoch;
        _count = 0;
        var all = tree.Proxies.Elements;
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i] is IColliderShape { Collider: var c } && all[i] is IRayCastable && PhysicsWorld.OnLayers(c, _mask))
            {
                if (_count == _shapes.Length)
                {
                    Array.Resize(ref _shapes, _count * 2);
                }

                _shapes[_count++] = all[i];
            }
        }
    }
}
