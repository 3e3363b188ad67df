using System.Globalization;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Tweening;
using FormationRun.Engine.UI;

namespace FormationRun.Game.levelflow;

/// <summary>The score counter: counts the level's score up from 0 on its label over a second, from its start step.</summary>
public sealed class currentScore : Behaviour
{
    private Label _label = null!;
    private float _shown;
    private int _lastText = int.MinValue;

    protected override void OnStart()
    {
        _label = SceneObject.GetComponent<Label>()!;
        _shown = 0f;
        Tween.Float(Scene, () => _shown, v => _shown = v, GameManager.gameManager!.currentScore, 1f)
            .OnUpdate(ShowCount);
    }

    private void ShowCount()
    {
        var n = (int)MathF.Floor(_shown);

        // The text only changes with the whole number, so format it only then.
        if (n != _lastText)
        {
            _lastText = n;
            _label.text = n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
