using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests;

/// <summary>The parts of a running level scene that tests look at.</summary>
internal sealed record Level(Scene Scene, GameManager Manager, PlayerControler Team)
{
    public static Level Of(Scene scene) => new(
        scene,
        scene.FindComponent<GameManager>(includeInactive: true)!,
        scene.FindComponent<PlayerControler>(includeInactive: true)!);

    public SceneObject FailPanel => Manager.levelFailPanel;

    public SceneObject WinPanel => Manager.levelWinlPanel;

    public Image Slider => Manager.slider;

    public SceneObject AllGrp => Team.AllGrp;

    /// <summary>The level as the headless runner sees it.</summary>
    public ILevelOutcome Outcome => Manager;
}
