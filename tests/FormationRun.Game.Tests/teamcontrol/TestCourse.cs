using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Game.levelflow;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>
/// The real test course (content/scenes/test-course.scene.json) with both team rigs and the project's
/// layers, run headless at 60 frames per second.
/// </summary>
internal sealed class TestCourse
{
    public const float Dt = GameRun.Dt;

    public TestCourse(long seed = 1, params (float Time, PointerEventKind Kind)[] input)
    {
        var project = Content.Project();
        Run = new GameRun(Content.Scenes(project), seed: seed, input: GameRun.Input(input), project: project);
        Scene = SceneFiles.Load(Run.Loop, Path.Combine(Content.Root, "scenes", "test-course.scene.json"), Content.Registry);
        Run.Loop.SceneManager.Open(Scene);
        Player = PlayerControler.playerControler!;
        Rival = AIController.aIController!;
        Manager = GameManager.gameManager!;
    }

    public GameRun Run { get; }

    public Scene Scene { get; }

    public PlayerControler Player { get; }

    public AIController Rival { get; }

    public GameManager Manager { get; }

    public float Time => Run.Loop.Time.Time;

    public AllGrp PlayerBody => Player.AllGrp.GetComponent<AllGrp>()!;

    public AIGrp RivalBody => Rival.AllGrp.GetComponent<AIGrp>()!;

    public Character Member(int i) => Player.Runner[i].GetComponent<Character>()!;

    public AICharacter RivalMember(int i) => Rival.Runner[i].GetComponent<AICharacter>()!;

    public void Frames(int n) => Run.Frames(n);

    public void Seconds(float s) => Run.Seconds(s);

    /// <summary>Steps frames until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/>; the game time then.</summary>
    public float Until(Func<bool> done, float maxSeconds)
    {
        var end = Time + maxSeconds;
        while (!done())
        {
            Assert.True(Time < end, $"not reached within {maxSeconds} s");
            Run.Loop.Frame(Dt);
        }

        return Time;
    }

    /// <summary>A trigger volume with the tag, centred on <paramref name="at"/>, made during play.</summary>
    public SceneObject Volume(string tag, Vector3 at, Vector3 size)
    {
        var o = Scene.CreateObject($"{tag}Volume");
        o.Tag = tag;
        o.Transform.Position = at;
        var box = o.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return o;
    }

    /// <summary>A volume around the player's group body box, big enough to hold it.</summary>
    public SceneObject VolumeOnPlayer(string tag) => Volume(tag, Player.AllGrp.Transform.Position + new Vector3(0, 1.5f, -1.5f), new Vector3(4, 4, 8));

    public SceneObject VolumeOnRival(string tag) => Volume(tag, Rival.AllGrp.Transform.Position + new Vector3(0, 1.5f, -1.5f), new Vector3(4, 4, 8));
}
