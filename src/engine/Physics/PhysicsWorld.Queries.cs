using System.Numerics;
using FormationRun.Engine.Scenes;
using Jitter2.Collision;

namespace FormationRun.Engine.Physics;

// Ray queries against the world as of the last step (plus anything built since).
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private int _rayMask;
    private bool _rayTriggers;
    private IDynamicTreeProxy? _rayPassOver;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>. Colliders that contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers, passOver: null);

    /// <summary>
    /// <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/> without testing <paramref name="passOver"/>: for a
    /// shape the caller knows the ray starts deep inside, whose test would be thrown away (a hit at distance 0), so the answer is the same.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers, IDynamicTreeProxy? passOver)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f))
        {
            return false;
        }

        Flush();
        var dir = direction / length;
        _rayMask = layerMask;
        _rayTriggers = hitTriggers;
        _rayPassOver = passOver;
        var tree = _world.DynamicTree;
        var found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJitter(), dir.ToJitter(), _rayPre, _rayPost, out var proxy, out var normal, out var lambda)
            : tree.RayCast(origin.ToJitter(), dir.ToJitter(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        _rayPassOver = null;
        if (!found || proxy is not IColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(shape.Collider, origin + (dir * lambda), normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>True while bodies or colliders made since the last step wait to be built; a query builds them first.</summary>
    public bool HasPendingBuild => _pending;

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Whether the collider's object is on a layer of <paramref name="layerMask"/>.</summary>
    internal static bool OnLayers(Collider c, int layerMask) => (layerMask & (1 << (c.SceneObject.Layer & (ProjectSettings.LayerCount - 1)))) != 0;

    /// <summary>What a ray may hit: a collider in the world, on a layer of the mask, a trigger only when triggers are asked for.</summary>
    internal static bool RayTakes(IDynamicTreeProxy proxy, int layerMask, bool hitTriggers) =>
        proxy is IColliderShape { Collider: { InWorld: true } c } && OnLayers(c, layerMask) && (hitTriggers || !c.isTrigger);

    private bool RayPre(IDynamicTreeProxy proxy) => proxy != _rayPassOver && RayTakes(proxy, _rayMask, _rayTriggers);

    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
