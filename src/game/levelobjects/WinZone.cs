using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>The finish line: a team touching it plays its finish, unless it has failed (or, for the player, hangs).</summary>
public class WinZone : Behaviour
{
    private const string RivalTag = "AIPlayer";

    protected override void OnContactBegin(Collision collision)
    {
        var other = collision.SceneObject;
        if (other.Layer is not (11 or 14))
        {
            return;
        }

        if (other.CompareTag(RivalTag))
        {
            // A hanging rival still finishes.
            var a = AIController.aIController!;
            if (a.isFail)
            {
                return;
            }

            a.isFinish = true;
            a.CallLevelFinish();
            return;
        }

        var p = PlayerControler.playerControler!;
        if (p.isHang || p.isFail)
        {
            return;
        }

        p.isFinish = true;
        p.CallLevelFinish();
    }
}
