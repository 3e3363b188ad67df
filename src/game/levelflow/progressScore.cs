using FormationRun.Engine.Scenes;

namespace FormationRun.Game.levelflow;

/// <summary>Marks the character progress widget of a panel; it does nothing itself.</summary>
public sealed class progressScore : Behaviour
{
}
