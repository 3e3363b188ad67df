using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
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
        Run = GameRun.OnContentScene("test-course.scene.json", seed, input);
        Scene = Run.Active;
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
        var t = Run.Until(done, maxSeconds);
        Assert.False(float.IsNaN(t), $"not reached within {maxSeconds} s (at {Time} s)");
        return t;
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
