using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.teamcontrol;

/// <summary>
/// The camera height follower: in every physics step eases the camera's height towards the target's
/// height plus an offset, leaving x and z alone; it holds still once the fail panel shows.
/// The player team controller switches it off before play and on at the first press.
/// </summary>
public sealed class CamerYClamp : Behaviour
{
    /// <summary>Easing rate per second.</summary>
    public float smoothness;

    public Transform targetObject = null!;

    /// <summary>Height of the camera above the target; only scene files set it.</summary>
#pragma warning disable CS0649
    [SceneField]
    private float initalOffset;
#pragma warning restore CS0649

    /// <summary>The height the camera eases towards, updated even while the fail panel holds it still.</summary>
    [SceneField]
    private float cameraPosition;

    internal float CameraPosition => cameraPosition;

    protected override void OnPhysicsStep()
    {
        cameraPosition = targetObject.Position.Y + initalOffset;
        if (GameManager.gameManager!.levelFailPanel.ActiveSelf)
        {
            return;
        }

        var t = Math.Clamp(smoothness * Time.DeltaTime, 0f, 1f);
        var p = Transform.Position;
        Transform.Position = p with { Y = p.Y + ((cameraPosition - p.Y) * t) };
    }
}
