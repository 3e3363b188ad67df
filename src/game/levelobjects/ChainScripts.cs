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
        var p = TeamController.Side(rival: false);
        p.HangScripts = o.GetComponent<HangScripts>();
        if (p.Mode != PlayerControler.ControlMode.Chain)
        {
            return;
        }

        Log.Info("Collide with ");
        HangScripts.DisableCatch(o);
        p.isHang = true;
        p.CaughtByBar();
    }
}
