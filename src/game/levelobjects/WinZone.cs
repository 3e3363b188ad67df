using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelobjects;

/// <summary>The finish line: a team touching it plays its finish, unless it has failed (or, for the player, hangs).</summary>
public class WinZone : TeamZone
{
    private protected override bool Senses(int layer) => layer is SceneLayers.Member or SceneLayers.RivalGroup;

    private protected override void Touched(TeamController team)
    {
        if (team.CanFinish)
        {
            team.Finish();
        }
    }
}
