using FormationRun.Engine.Input;
using static FormationRun.Engine.Input.PointerEventKind;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.levelobjects;

/// <summary>
/// content/scenes/objects-course.scene.json with the project's layers, run headless at 60 frames per
/// second: nets at z 28 and 60, breakable walls at z 40 on the circle stretch, the water at z 74 that only
/// a thrown wheel clears, the chain bar at z 118, the finish zone at z 190.
/// </summary>
internal sealed class ObjectsCourse
{
    /// <summary>Held from 3 s: the team runs on through everything into the water.</summary>
    public static readonly (float, PointerEventKind)[] Hold = [(0.4f, Press), (0.5f, Release), (3f, Press)];

    /// <summary>Released on the circle stretch: the wheel bursts the glass wall and is thrown over the water by the net at z 60.</summary>
    public static readonly (float, PointerEventKind)[] Wheel = [.. Hold, (5.6f, Release)];

    /// <summary>The wheel, then a chain on the chain stretch that the hook hands to the bar.</summary>
    public static readonly (float, PointerEventKind)[] WheelThenChain = [.. Wheel, (18f, Press), (19.5f, Release)];

    public ObjectsCourse(long seed = 1, params (float Time, PointerEventKind Kind)[] input)
    {
        Run = GameRun.OnContentScene("objects-course.scene.json", seed, input);
        Scene = Run.Active;
    }

    public GameRun Run { get; }

    public Scene Scene { get; }

    public PlayerControler Player => PlayerControler.playerControler!;

    public AIController Rival => AIController.aIController!;

    public GameManager Manager => GameManager.gameManager!;

    public float Time => Run.Loop.Time.Time;

    public T Find<T>(string path)
        where T : class => Scene.Find(path)!.GetComponent<T>()!;

    /// <summary>Steps frames until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/>; the game time then, or NaN.</summary>
    public float Until(Func<bool> done, float maxSeconds) => Run.Until(done, maxSeconds);
}
