using System.Globalization;
using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.levelflow;

/// <summary>
/// The level manager of a level scene: loads the stored progress when the level opens, holds the
/// level's panels, fills the level's progress bar from the team's distance to the end marker, and
/// on a release over a shown panel reloads the level or opens the next one.
/// </summary>
public sealed class GameManager : Behaviour, ILevelOutcome
{
    /// <summary>From this build index on, the next level is drawn at random.</summary>
    public const int LastLevelIndex = 6;

    /// <summary>The running loop's level manager, published by the first one created in it.</summary>
    public static GameManager? gameManager
    {
        get => GameLoop.Current?.Singles.Get<GameManager>();
        set => (value?.Loop ?? GameLoop.Current)?.Singles.Set(value);
    }

    public SceneObject TutotialsTxt = null!;
    public SceneObject levelFailPanel = null!;
    public SceneObject levelWinlPanel = null!;
    public SceneObject startPanel = null!;
    public SceneObject conffiti = null!;
    public Image slider = null!;
    public Transform startMarker = null!;
    public Transform endMarker = null!;
    public float waitTime = 0.2f;
    public float MaxProgress;
    public float currentProgress;
    public int levelNumber;
    public int PlayerNumber;
    public int totalSocre;
    public int currentScore;
    public int currentLevelNumber;
    public float journeyLength;
    public float dist;
    public float value;
    public Sprite[] Icones = [];

    bool ILevelOutcome.WinPanelShown => levelWinlPanel is { ActiveSelf: true };

    bool ILevelOutcome.FailPanelShown => levelFailPanel is { ActiveSelf: true };

    public void calllevelFail() => levelFailPanel.SetActive(true);

    public void callLevelWin() => levelWinlPanel.SetActive(true);

    /// <summary>Opens this level again from its beginning and reports it as lost.</summary>
    public void reloadLevel()
    {
        Loop.SceneManager.LoadScene(Loop.SceneManager.ActiveBuildIndex);
        Loop.Analytics.LevelFinished(false, currentLevelNumber);
    }

    /// <summary>Counts the level as won and opens the next one; after the last level, a random one of the others.</summary>
    public void loadNextLevel()
    {
        var settings = Loop.Settings;
        settings.SetInt(SettingsKeys.LevelNumber, levelNumber + 1);
        levelNumber = settings.GetInt(SettingsKeys.LevelNumber);

        var b = Loop.SceneManager.ActiveBuildIndex;
        var next = b >= LastLevelIndex ? Random.Range(1, LastLevelIndex) : b + 1;
        Loop.SceneManager.LoadScene(next);
        Loop.Analytics.LevelFinished(true, currentLevelNumber);
    }

    protected override void OnCreate()
    {
        // The last character's icon is the game's own drawing; it must be known before the first frame is drawn.
        CharacterIcons.Register();
        var settings = Loop.Settings;
        MaxProgress = 1500f;
        PlayerNumber = settings.GetInt(SettingsKeys.PlayerNumber);
        currentProgress = settings.GetFloat(SettingsKeys.CurrentProgress);
        Time.TargetFrameRate = 60;
        levelFailPanel.SetActive(false);
        levelWinlPanel.SetActive(false);
        Loop.Singles.Claim(this);

        levelNumber = settings.GetInt(SettingsKeys.LevelNumber);
        if (levelNumber == 0)
        {
            settings.SetInt(SettingsKeys.LevelNumber, 1);
        }

        levelNumber = settings.GetInt(SettingsKeys.LevelNumber);

        // The next launch resumes this level.
        settings.SetInt(SettingsKeys.CurrentLevelNumber, Loop.SceneManager.ActiveBuildIndex);
        currentLevelNumber = settings.GetInt(SettingsKeys.CurrentLevelNumber);
    }

    protected override void OnStart()
    {
        Loop.Analytics.LevelStarted(levelNumber.ToString(CultureInfo.InvariantCulture));
        journeyLength = Vector3.Distance(startMarker.Position, endMarker.Position);
    }

    protected override void OnFrame()
    {
        var team = PlayerControler.playerControler!;
        dist = Vector3.Distance(team.AllGrp.Transform.Position, endMarker.Position);
        value = MathF.Abs(dist / journeyLength);
        slider.fillAmount = team.isFinish ? 1f : 1f - value;

        if (Loop.Input.PointerReleased)
        {
            if (levelFailPanel.ActiveSelf)
            {
                reloadLevel();
            }

            if (levelWinlPanel.ActiveSelf)
            {
                loadNextLevel();
            }
        }
    }

    protected override void OnRemoved()
    {
        Loop.Singles.Release(this);
    }
}
