using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// A swing-only hang bar that catches the rival team alone. It hands the rival controller the
/// <see cref="HangScripts"/> on the same object, so it is placed beside one.
/// </summary>
public class AiHangScripts : Behaviour
{
    public Transform[] hangPose = [];
    public Transform targetPOse = null!;
    public SceneObject hingPoint = null!;

    protected override void OnCreate() => HangScripts.HidePoses(hangPose);

    /// <summary>Starts the swing once more.</summary>
    public void StartYoyo() => HangScripts.Swing(Transform, hingPoint, targetPOse);

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer == SceneLayers.Member && TeamTags.IsRival(other) && HangScripts.CatchChain(SceneObject, TeamController.Of(other)))
        {
            StartYoyo();
        }

        // Any wheel counts as the rival's here: this bar has no tag test for the circle catch.
        if (other.Layer == SceneLayers.Wheel)
        {
            HangScripts.CatchWheel(SceneObject, TeamController.Side(rival: true));
        }
    }
}
