using FormationRun.Engine.Physics;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>Water or a pit: fails the first team that falls in, then switches its own box collider off for good.</summary>
public class DeadZone : TeamZone
{
    // The player's group body falls in too, which the win zone does not sense.
    private protected override bool Senses(int layer) => layer is SceneLayers.Member or SceneLayers.RivalGroup or SceneLayers.PlayerGroup;

    private protected override void Touched(TeamController team)
    {
        if (!team.CanFail)
        {
            return;
        }

        if (SceneObject.GetComponent<BoxCollider>() is { } box)
        {
            box.Enabled = false;
        }

        team.Fail();
    }
}
