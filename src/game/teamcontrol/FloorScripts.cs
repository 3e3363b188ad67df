using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Game.teamcontrol;

/// <summary>A downward probe: casts a ray below its object in every frame. Nothing uses its result.</summary>
public sealed class FloorScripts : Behaviour
{
    // Scene data that nothing reads: the length of an editor-only debug ray, and a flag never set.
#pragma warning disable CS0169
    [SceneField]
    private float height;

    [SceneField]
    private bool isGrounded;
#pragma warning restore CS0169

    private RaycastHit hit;

    protected override void OnFrame()
    {
        if (Scene.Physics.Raycast(Transform.Position, -Vector3.UnitY, out hit)
            && hit.Collider!.SceneObject.Tag is "Ground" or "Circle")
        {
            _ = hit.Distance;
        }
    }
}
