using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>
/// Hands the player's chain column to a hang bar (tagged "attached") that its trigger volume meets.
/// Always acts on the player team, whichever object carries it.
/// </summary>
public class ChainScripts : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var o = other.SceneObject;
        if (!o.CompareTag("attached"))
        {
            return;
        }

        Log.Info("Attached ");
        var p = PlayerControler.playerControler!;
        p.HangScripts = o.GetComponent<HangScripts>();
        if (p.m_controlMode != PlayerControler.ControlMode.Chain)
        {
            return;
        }

        p.isHang = true;
        Log.Info("Collide with ");
        if (o.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        // The controller's frame step sees Hang with canChange and gives the hang command.
        p.m_controlMode = PlayerControler.ControlMode.Hang;
        p.canChange = true;
    }
}
