using System.Collections;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;

namespace FormationRun.Game.levelflow;

/// <summary>
/// The loading scene's scene loader: reports a game start, then opens the level played last behind
/// the loading screen, whose image fills up over a second before the load.
/// </summary>
public sealed class LoadLevel : Behaviour
{
    public const string ReloadCaption = "Reload Level";
    public const string NextCaption = "Loading Next Level";

    public SceneObject loadingScreen = null!;
    public Label loadText = null!;

    /// <summary>Build index that every load of this loader opens, read once in the start step.</summary>
    public int currentLevelNumber;

    /// <summary>Button handler: the same load again, captioned "Reload Level".</summary>
    public void ReloadLevel()
    {
        loadText.text = ReloadCaption;
        StartRoutine(StartLoad());
    }

    /// <summary>Button handler: the same load again, captioned "Loading Next Level".</summary>
    public void NextLevel()
    {
        loadText.text = NextCaption;
        StartRoutine(StartLoad());
    }

    protected override void OnStart()
    {
        Loop.Analytics.LevelStarted(null);
        currentLevelNumber = Loop.Settings.GetInt(SettingsKeys.CurrentLevelNumber);
        if (currentLevelNumber == 0)
        {
            currentLevelNumber = 1;
        }
        else if (currentLevelNumber < 0 || currentLevelNumber >= Loop.SceneManager.SceneCount)
        {
            // A hand-edited file, or a run from a scene outside the build order (-1), would wait for ever on a load that cannot happen.
            Log.Warning($"Stored \"{SettingsKeys.CurrentLevelNumber}\" {currentLevelNumber} names no scene of the build order (0 to {Loop.SceneManager.SceneCount - 1}); loading level 1.");
            currentLevelNumber = 1;
        }

        StartRoutine(StartLoad());
    }

    private IEnumerator StartLoad()
    {
        loadingScreen.SetActive(true);
        yield return StartRoutine(FadeLoadingScreen(1f, 1f));

        var load = Loop.SceneManager.LoadSceneAsync(currentLevelNumber);
        while (!load.IsDone)
        {
            yield return null;
        }

        // The new scene replaces this one at the end of the frame, so what follows only runs if it does not.
        yield return StartRoutine(FadeLoadingScreen(0f, 1f));
        loadingScreen.SetActive(false);
    }

    /// <summary>Fills the loading screen's image from 0 (whatever it showed) to <paramref name="targetValue"/>.</summary>
    private IEnumerator FadeLoadingScreen(float targetValue, float duration)
    {
        const float StartValue = 0f;
        var t = 0f;
        while (true)
        {
            var image = loadingScreen.GetComponent<Image>()!;
            if (t >= duration)
            {
                image.fillAmount = targetValue;
                yield break;
            }

            image.fillAmount = MathUtil.Lerp(StartValue, targetValue, t / duration);
            t += Time.DeltaTime;
            yield return null;
        }
    }
}
