using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>What the renderer asks of a scene without changing it (a scene without physics keeps none).</summary>
public static class RenderQueries
{
    private const int MaxSkippedHits = 4;

    /// <summary>
    /// The height of the first solid, non-trigger collider straight below <paramref name="from"/>
    /// within <paramref name="maxDistance"/>, passing through the colliders of <paramref name="ignore"/>
    /// and its children (the thing casting the shadow) and the layers in <paramref name="skipLayers"/>.
    /// </summary>
    public static bool TryFindGround(Scene scene, Vector3 from, Transform? ignore, int skipLayers, float maxDistance, out float groundY)
    {
        ArgumentNullException.ThrowIfNull(scene);
        groundY = 0f;
        if (!scene.HasPhysics || !scene.IsRunning)
        {
            return false;
        }

        var mask = PhysicsWorld.DefaultRaycastLayers & ~skipLayers;
        var origin = from;
        var left = maxDistance;
        for (var i = 0; i <= MaxSkippedHits && left > 0f; i++)
        {
            if (!scene.Physics.Raycast(origin, -Vector3.UnitY, out var hit, left, mask, hitTriggers: false))
            {
                return false;
            }

            if (ignore is null || hit.Collider is not { } c || !IsWithin(c.Transform, ignore))
            {
                groundY = hit.Point.Y;
                return true;
            }

            // Our own collider: go on from just below where the ray met it.
            var step = hit.Distance + 0.01f;
            origin -= new Vector3(0f, step, 0f);
            left -= step;
        }

        return false;
    }

    /// <summary>The object whose colliders belong to the thing drawn at <paramref name="t"/>: itself, or the nearest parent with a collider.</summary>
    public static Transform ColliderOwner(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p.SceneObject.GetComponent<Collider>() is not null)
            {
                return p;
            }
        }

        return t;
    }

    private static bool IsWithin(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }
}
