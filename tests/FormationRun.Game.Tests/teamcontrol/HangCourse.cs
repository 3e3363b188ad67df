using FormationRun.Engine.Input;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelobjects;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;
using static FormationRun.Engine.Input.PointerEventKind;

namespace FormationRun.Game.Tests.teamcontrol;

/// <summary>
/// content/scenes/hang-course.scene.json played headless: in each lane a chain stretch that ends at a
/// slider (z 55), then a circle stretch whose bar (z 145) reaches down to the rolling wheel.
/// </summary>
internal sealed class HangCourse
{
    public const float Dt = GameRun.Dt;

    /// <summary>Run at 3 s, chain at 5 s, jump off the slider at 20 s, wheel at 22.5 s, jump off the wheel bar at 38 s.</summary>
    public static readonly (float, PointerEventKind)[] Play =
        [(0.5f, Release), (3f, Press), (5f, Release), (20f, Press), (22.5f, Release), (38f, Press)];

    public HangCourse()
    {
        Run = GameRun.OnContentScene("hang-course.scene.json", 1, Play);
        Scene = Run.Active;
    }

    public GameRun Run { get; }

    public Scene Scene { get; }

    public float Time => Run.Loop.Time.Time;

    public static TeamController Team(bool rival) =>
        rival ? AIController.aIController! : PlayerControler.playerControler!;

    public static TeamMember Member(bool rival, int i) => Team(rival).Runner[i].GetComponent<TeamMember>()!;

    public static IEnumerable<TeamMember> Members(bool rival) => Enumerable.Range(0, 8).Select(i => Member(rival, i));

    /// <summary>The bar of a prefab instance in the scene ("SliderPlayer", "WheelBarRival", ...).</summary>
    public HangScripts Bar(string instance) => Scene.Find($"{instance}/Bar")!.GetComponent<HangScripts>()!;

    public void Frames(int n) => Run.Frames(n);

    public void Seconds(float s) => Run.Seconds(s);

    /// <summary>Steps frames until <paramref name="done"/> holds, at most <paramref name="maxSeconds"/>; the game time then.</summary>
    public float Until(Func<bool> done, float maxSeconds)
    {
        var t = Run.Until(done, maxSeconds);
        Assert.False(float.IsNaN(t), $"not reached within {maxSeconds} s (at {Time} s)");
        return t;
    }
}
