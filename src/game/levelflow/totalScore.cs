using FormationRun.Engine.Scenes;

namespace FormationRun.Game.levelflow;

/// <summary>Marks the score line of a panel; it does nothing itself.</summary>
public sealed class totalScore : Behaviour
{
}
