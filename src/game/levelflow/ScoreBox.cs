using FormationRun.Engine.Scenes;

namespace FormationRun.Game.levelflow;

/// <summary>A score box on the course (tagged "scoreBox", with a trigger): the player's group body takes its score.</summary>
public sealed class ScoreBox : Behaviour
{
    public int score;
}
