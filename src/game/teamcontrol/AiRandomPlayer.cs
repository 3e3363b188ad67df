using FormationRun.Engine.Scenes;

namespace FormationRun.Game.teamcontrol;

/// <summary>Shows the one child whose index is the rival controller's <c>activePlayerNumber</c>, and hides the others.</summary>
public sealed class AiRandomPlayer : Behaviour
{
    protected override void OnStart()
    {
        var shown = AIController.aIController!.activePlayerNumber;
        for (var k = 0; k < Transform.ChildCount; k++)
        {
            Transform.GetChild(k).SceneObject.SetActive(k == shown);
        }
    }
}
