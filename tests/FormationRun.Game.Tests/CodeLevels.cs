using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.UI;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests;

/// <summary>
/// A build order made in code: index 0 a loading scene with its loader, every other index a small
/// level with what the level manager needs (panels, tutorial text, confetti template, progress bar,
/// markers 100 apart on z, and unless told otherwise a bare player team whose group body starts at the start marker).
/// </summary>
internal sealed class CodeLevels(int sceneCount = 7) : ISceneSource
{
    public const float CourseLength = 100f;

    public int SceneCount => sceneCount;

    /// <summary>False for levels whose team the test brings itself (the team prefabs, see members/MemberRig).</summary>
    public bool WithTeam { get; init; } = true;

    /// <summary>Runs on every level scene after it is built, before it starts (tests add widgets here).</summary>
    public Action<Scene>? Extra { get; set; }

    public Scene Build(GameLoop loop, int buildIndex)
    {
        var scene = loop.CreateScene($"scene{buildIndex}", buildIndex);
        if (buildIndex == 0)
        {
            BuildLoading(scene);
        }
        else
        {
            BuildLevel(scene, WithTeam);
            Extra?.Invoke(scene);
        }

        return scene;
    }

    public static void BuildLoading(Scene scene)
    {
        var screen = scene.CreateObject("LoadingScreen");
        screen.AddComponent<Image>().fillMethod = ImageFillMethod.Horizontal;
        var caption = scene.CreateObject("Caption", screen.Transform).AddComponent<Label>();
        caption.text = "Loading";
        var loader = scene.CreateObject("Loader").AddComponent<LoadLevel>();
        loader.loadingScreen = screen;
        loader.loadText = caption;
    }

    public static void BuildLevel(Scene scene, bool withTeam = true)
    {
        var manager = scene.CreateObject("GameManager").AddComponent<GameManager>();
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var start = scene.CreateObject("StartPanel", canvas.Transform);
        scene.CreateObject("Hint", start.Transform).AddComponent<Label>();
        scene.CreateObject("Tutorial", canvas.Transform).AddComponent<Label>();
        var confetti = scene.CreateObject("Templates", canvas.Transform);
        confetti.SetActive(false);
        scene.CreateObject("Confetti", confetti.Transform);

        manager.startPanel = start;
        manager.TutotialsTxt = scene.Find("Canvas/Tutorial")!;
        manager.levelFailPanel = scene.CreateObject("FailPanel", canvas.Transform);
        manager.levelWinlPanel = scene.CreateObject("WinPanel", canvas.Transform);
        manager.conffiti = scene.Find("Canvas/Templates/Confetti")!;
        manager.slider = scene.CreateObject("Slider", canvas.Transform).AddComponent<Image>();
        manager.startMarker = scene.CreateObject("StartMarker").Transform;
        manager.endMarker = scene.CreateObject("EndMarker").Transform;
        manager.endMarker.Position = new Vector3(0, 0, CourseLength);
        manager.Icones = [.. Enumerable.Range(0, CharacterIcons.Count).Select(static i => Sprite.FromName(CharacterIcons.Name(i)))];

        if (!withTeam)
        {
            return;
        }

        var team = scene.CreateObject("PlayerTeam").AddComponent<PlayerControler>();
        team.AllGrp = scene.CreateObject("AllGrp", team.Transform);
    }
}
