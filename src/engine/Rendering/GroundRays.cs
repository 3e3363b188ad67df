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
/// whose line meets none of their broad-phase boxes hits nothing; one that meets some is the nearest of
/// those shapes' own tests. The shapes are taken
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

    /// <summary>Rays that were answered by the world itself (a ray without a finite reach, or a world of one shape).</summary>
    public int WorldRays { get; private set; }

    /// <summary>The same as <see cref="SightBlockers.SolidBetween"/> with this mask.</summary>
    public bool Between(Vector3 from, Vector3 to, out float distance)
    {
        distance = 0f;
        var d = to - from;
        var length = d.Length();
        if (!SightBlockers.CanAsk(_scene) || !(length > 1e-5f) || !Cast(from, d, length, out var lambda, out _))
        {
            return false;
        }

        distance = lambda;
        return true;
    }

    /// <summary>The same as <see cref="SightBlockers.SolidBelow"/> with this mask.</summary>
    public bool Below(Vector3 from, float depth, out float y)
    {
        y = 0f;
        if (!SightBlockers.CanAsk(_scene) || !Cast(from, -Vector3.UnitY, depth, out _, out var point))
        {
            return false;
        }

        y = point.Y;
        return true;
    }

    // The world's ray (PhysicsWorld.Raycast, solid colliders only) as its broad phase answers it: that walk
    // tests a leaf only after its box and every box above it (each holding the one below) let the line
    // through, no further than the nearest hit so far, and then only a collider of the mask, and keeps the
    // nearest hit. A shape lies inside its box, so one whose box the line enters beyond the nearest hit so
    // far cannot come nearer: the nearest of the shapes' own tests, over the shapes whose boxes the line
    // enters within reach, is the world's answer (two at the very same distance differ only in which
    // collider was met, and only distances and heights are answered here).
    private bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out float lambda, out Vector3 point)
    {
        lambda = 0f;
        point = default;
        var world = _scene.Physics;
        var length = direction.Length();
        var tree = world.Jitter.DynamicTree;
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f) || float.IsPositiveInfinity(maxDistance)
            || tree.Root < 0 || tree.Nodes[tree.Root].IsLeaf)
        {
            return Ask(world, origin, direction, maxDistance, out lambda, out point);
        }

        Refresh(world, tree);
        var dir = direction / length;
        var o = origin.ToJitter();
        var jd = dir.ToJitter();
        var nodes = tree.Nodes;
        var best = maxDistance;
        var found = false;
        for (var i = 0; i < _count; i++)
        {
            var proxy = _shapes[i];
            var at = proxy.NodePtr;
            if (at < 0 || at >= nodes.Length || nodes[at].Proxy != proxy)
            {
                continue;
            }

            if (!nodes[at].ExpandedBox.RayIntersect(o, jd, out var enter) || enter > best || !Solid(proxy))
            {
                continue;
            }

            if (((IRayCastable)proxy).RayCast(o, jd, out _, out var l) && l < best && l > 0f)
            {
                best = l;
                found = true;
            }
        }

        if (!found)
        {
            return false;
        }

        lambda = best;
        point = origin + (dir * best);
        return true;
    }

    private bool Ask(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, out float lambda, out Vector3 point)
    {
        WorldRays++;
        var found = world.Raycast(origin, direction, out var hit, maxDistance, _mask, hitTriggers: false);
        (lambda, point) = (hit.Distance, hit.Point);
        return found;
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
