using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;

namespace FormationRun.Game.teamcontrol;

/// <summary>Shows the one child whose index is the unlocked character, and hides the others.</summary>
public sealed class RandomPlayer : Behaviour
{
    protected override void OnStart() => ShowOnly(Transform, GameManager.gameManager!.PlayerNumber);

    /// <summary>Shows child <paramref name="shown"/> of <paramref name="parent"/> and hides the others.</summary>
    internal static void ShowOnly(Transform parent, int shown)
    {
        for (var k = 0; k < parent.ChildCount; k++)
        {
            parent.GetChild(k).SceneObject.SetActive(k == shown);
        }
    }
}
