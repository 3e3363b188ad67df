using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Rendering;

/// <summary>What the renderer asks of a scene without changing it (a scene without physics keeps none).</summary>
public static class RenderQueries
{
    /// <summary>
    /// The height of the first solid, non-trigger collider straight below <paramref name="from"/>
    /// within <paramref name="maxDistance"/>, skipping the layers in <paramref name="skipLayers"/>.
    /// </summary>
    public static bool TryFindGround(Scene scene, Vector3 from, int skipLayers, float maxDistance, out float groundY)
    {
        ArgumentNullException.ThrowIfNull(scene);
        groundY = 0f;
        if (!scene.HasPhysics || !scene.IsRunning)
        {
            return false;
        }

        var mask = PhysicsWorld.DefaultRaycastLayers & ~skipLayers;
        if (!scene.Physics.Raycast(from, -Vector3.UnitY, out var hit, maxDistance, mask, hitTriggers: false))
        {
            return false;
        }

        groundY = hit.Point.Y;
        return true;
    }
}
