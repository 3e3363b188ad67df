using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>Water or a pit: fails the first team that falls in, then switches its own box collider off for good.</summary>
public class DeadZone : Behaviour
{
    private const string RivalTag = "AIPlayer";

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer is not (11 or 14 or 10))
        {
            return;
        }

        if (other.CompareTag(RivalTag))
        {
            var a = AIController.aIController!;
            if (a.isHang || a.isFinish)
            {
                return;
            }

            Spend();
            a.isFail = true;
            a.callLevelFail();
            return;
        }

        var p = PlayerControler.playerControler!;
        if (p.isHang || p.isFinish)
        {
            return;
        }

        Spend();
        p.isFail = true;
        p.callLevelFail();
    }

    private void Spend()
    {
        if (SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }
    }
}
