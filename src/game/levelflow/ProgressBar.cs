using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Engine.Tweening;
using FormationRun.Engine.UI;

namespace FormationRun.Game.levelflow;

/// <summary>
/// The character progress bar on a panel: when it starts it adds the level's score to the stored
/// progress, fills its icon up to the new value, and unlocks the next character when the fill is full.
/// </summary>
public sealed class ProgressBar : Behaviour, ICheckedWhenBuilt
{
    public const string UnlockLine = "Upgradr Chracter";

    /// <summary>The last character index that shows the bar.</summary>
    private const int LastBarCharacter = 3;

    public float Max = 100f;
    public float current = 50f;
    public float CS;
    public float slidingTime = 1.5f;

    private Image _fill = null!;

    string? ICheckedWhenBuilt.ShapeProblem() =>
        Transform.Parent is null || SceneObject.GetComponent<Image>() is null ||
        Transform.ChildCount < 1 || Transform.GetChild(0).SceneObject.GetComponent<Image>() is null
            ? "needs a parent, an Image of its own and a first child with an Image (the fill)"
            : null;

    protected override void OnStart()
    {
        var manager = GameManager.gameManager!;
        var p = manager.PlayerNumber;
        if (p > LastBarCharacter)
        {
            Transform.Parent!.SceneObject.SetActive(false);
            return;
        }

        _fill = Transform.GetChild(0).SceneObject.GetComponent<Image>()!;

        // The last bar character keeps the icon the scene gives it.
        if (p is >= 0 and < LastBarCharacter)
        {
            SceneObject.GetComponent<Image>()!.sprite = manager.Icones[p];
            _fill.sprite = manager.Icones[p];
        }

        var settings = Loop.Settings;
        settings.SetFloat(SettingsKeys.CurrentProgress, manager.currentProgress + manager.currentScore);
        Max = manager.MaxProgress;
        current = settings.GetFloat(SettingsKeys.CurrentProgress);
        CS = 0f;
        Tween.Float(Scene, () => CS, v => CS = v, current, slidingTime)
            .OnUpdate(ShowFill)
            .OnComplete(Unlock);
    }

    private void ShowFill()
    {
        // Reciprocal first, then the product: with a maximum of 41 a full 41 stays just below 1.
        var reciprocal = 1f / Max;
        _fill.fillAmount = reciprocal * CS;
    }

    private void Unlock()
    {
        if (_fill.fillAmount < 1f)
        {
            return;
        }

        Log.Info(UnlockLine);
        var manager = GameManager.gameManager!;
        manager.PlayerNumber++;
        Loop.Settings.SetInt(SettingsKeys.PlayerNumber, manager.PlayerNumber);
        Loop.Settings.SetFloat(SettingsKeys.CurrentProgress, 0f);
    }
}
