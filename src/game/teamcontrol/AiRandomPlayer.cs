using FormationRun.Engine.Scenes;

namespace FormationRun.Game.teamcontrol;

/// <summary>Shows the one child whose index is the rival controller's <c>activePlayerNumber</c>, and hides the others.</summary>
public sealed class AiRandomPlayer : Behaviour
{
    protected override void OnStart() => RandomPlayer.ShowOnly(Transform, AIController.aIController!.activePlayerNumber);
}
