using System.Globalization;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;

namespace FormationRun.Game.levelflow;

/// <summary>The level label: "Level 07", "Level 12", from the level manager's level number when it starts.</summary>
public sealed class LevelText : Behaviour
{
    protected override void OnStart()
    {
        var l = GameManager.gameManager!.levelNumber;
        var text = (l < 10 ? "Level 0" : "Level ") + l.ToString(CultureInfo.InvariantCulture);

        // In the world it is a 3D label; on a panel of the canvas a plain one.
        if (SceneObject.GetComponent<Label3D>() is { } label3D)
        {
            label3D.text = text;
        }
        else
        {
            SceneObject.GetComponent<Label>()!.text = text;
        }
    }
}
