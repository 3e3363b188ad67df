using FormationRun.Engine.Scenes;

namespace FormationRun.Game.levelobjects;

/// <summary>Marks a stretch of plain ground; it does nothing on contact.</summary>
public class GroundScripts : Behaviour
{
}
