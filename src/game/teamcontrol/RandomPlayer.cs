using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.teamcontrol;

/// <summary>Shows the one child whose index is the unlocked character, and hides the others.</summary>
public sealed class RandomPlayer : Behaviour
{
    protected override void OnStart()
    {
        var shown = GameManager.gameManager!.PlayerNumber;
        for (var k = 0; k < Transform.ChildCount; k++)
        {
            Transform.GetChild(k).SceneObject.SetActive(k == shown);
        }
    }
}
