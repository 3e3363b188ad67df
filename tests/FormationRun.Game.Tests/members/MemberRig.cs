using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Engine.Serialization;
using FormationRun.Game.levelflow;
using FormationRun.Game.levelobjects;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

/// <summary>
/// The game's team prefab (player, or rival beside the player's) in a small code-built level, with a
/// hang bar off to the side. Placed before the scene starts, so the controller's creation step places
/// the team as a level would.
/// </summary>
internal sealed class MemberRig
{
    public const int Count = 8;

    private MemberRig(GameRun run, bool rival)
    {
        Run = run;
        Rival = rival;
    }

    public GameRun Run { get; }

    public bool Rival { get; }

    public Scene Scene => Run.Active;

    public GameManager Manager => GameManager.gameManager!;

    public TeamMember[] Members { get; } = new TeamMember[Count];

    public SceneObject Team { get; private set; } = null!;

    public SceneObject AllGrp { get; private set; } = null!;

    public SceneObject RunnerGrp { get; private set; } = null!;

    public SceneObject CirclesGrp { get; private set; } = null!;

    public SceneObject[] Chains { get; } = new SceneObject[Count];

    /// <summary>The height between two slots of the column, as the prefab spaces them.</summary>
    public float ChainStep => Chains[1].Transform.LocalPosition.Y - Chains[0].Transform.LocalPosition.Y;

    public SceneObject[] Circles { get; } = new SceneObject[Count];

    public Transform[] StartPose { get; } = new Transform[Count];

    public HangScripts Bar { get; private set; } = null!;

    public static MemberRig Player(int level = 2, long seed = 1) => Make(rival: false, level, seed);

    public static MemberRig Opponent(int level = 2, long seed = 1) => Make(rival: true, level, seed);

    private static MemberRig Make(bool rival, int level, long seed)
    {
        // Read before the run's loop is made: the loop made last is the one whose single instances the game reads.
        var templates = TeamTemplates.Load();
        var levels = new CodeLevels { WithTeam = false };
        var run = new GameRun(levels, seed: seed, project: Content.Project());
        var rig = new MemberRig(run, rival);
        levels.Extra = scene => rig.Build(scene, templates);
        run.Open(level);
        run.Frames(1);
        return rig;
    }

    public PlayerControler P => PlayerControler.playerControler!;

    /// <summary>The rig's team controller: <see cref="P"/> or <see cref="A"/>.</summary>
    public TeamController Controller => Rival ? A : P;

    /// <summary>As the bar's catch leaves the team: hanging from <see cref="Bar"/>, ready to jump off it.</summary>
    public void HangReadyToJump()
    {
        Controller.HangScripts = Bar;
        Controller.isJump = true;
    }

    public AIController A => AIController.aIController!;

    /// <summary>Sets the team's control mode by value (both enumerations share the values).</summary>
    public void SetMode(PlayerControler.ControlMode mode)
    {
        if (Rival)
        {
            A.m_controlMode = (AIController.ControlMode)(int)mode;
        }
        else
        {
            P.m_controlMode = mode;
        }
    }

    public float RunnerSped
    {
        get => Rival ? A.runnerSped : P.runnerSped;
        set
        {
            if (Rival)
            {
                A.runnerSped = value;
            }
            else
            {
                P.runnerSped = value;
            }
        }
    }

    public float MinSpeed => Rival ? A.minSpeed : P.minSpeed;

    public bool CanHingCircle => Rival ? A.canHingCircle : P.canHingCircle;

    public bool IsJump => Rival ? A.isJump : P.isJump;

    public static Puppet PuppetOf(TeamMember m) => m.SceneObject.GetComponentInChildren<Puppet>(true)!;

    public static Animator AnimOf(TeamMember m) => m.SceneObject.GetComponentInChildren<Animator>(true)!;

    public static SceneObject EffectsOf(TeamMember m) => AnimOf(m).Transform.GetChild(2).SceneObject;

    /// <summary>Delivers a contact begin with <paramref name="other"/> as the physics would.</summary>
    public static void ContactBegin(Behaviour receiver, SceneObject other) => receiver.OnContactBegin(new Collision(other));

    public static void ContactEnd(Behaviour receiver, SceneObject other) => receiver.OnContactEnd(new Collision(other));

    /// <summary>Steps frames until <paramref name="done"/> holds; returns the seconds it took, or -1.</summary>
    public float SecondsUntil(Func<bool> done, float max = 10f)
    {
        var frames = (int)(max / GameRun.Dt);
        for (var f = 1; f <= frames; f++)
        {
            Run.Loop.Frame(GameRun.Dt);
            if (done())
            {
                return f * GameRun.Dt;
            }
        }

        return -1f;
    }

    private void Build(Scene scene, TeamTemplates templates)
    {
        // The level's teams are the game's own prefabs, instanced as the level scenes instance them.
        var player = scene.Instantiate(templates.Player);
        var rival = Rival ? scene.Instantiate(templates.Rival) : null;
        Team = rival ?? player;
        TeamController team = Rival ? Team.GetComponent<AIController>()! : Team.GetComponent<PlayerControler>()!;
        AllGrp = team.AllGrp;
        RunnerGrp = team.runnerGrp;
        CirclesGrp = team.circlesGrp;
        for (var i = 0; i < Count; i++)
        {
            Chains[i] = team.chains[i];
            Circles[i] = team.circles[i];
            StartPose[i] = team.startPose[i];
            Members[i] = team.Runner[i].GetComponent<TeamMember>()!;
        }

        // The course's floor, under the group body's box: a team that runs rests on it instead of falling for ever.
        var floor = scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -1f, 0);
        floor.Transform.LocalScale = new Vector3(100, 1, 1000);
        floor.AddComponent<BoxCollider>();

        // A swinging bar beside the course, out of reach of the members.
        var barRoot = scene.CreateObject("HangBar");
        barRoot.Transform.Position = new Vector3(50, 0, 0);
        var bar = scene.CreateObject("Bar", barRoot.Transform);
        bar.Tag = "Hang";
        bar.Transform.LocalPosition = new Vector3(0, 12, 0);
        bar.AddComponent<BoxCollider>();
        var hing = scene.CreateObject("HingPoint", bar.Transform);
        hing.Transform.LocalPosition = new Vector3(0, -2, 0);
        var hingBody = hing.AddComponent<Rigidbody>();
        hingBody.isKinematic = true;
        hingBody.useGravity = false;
        Bar = bar.AddComponent<HangScripts>();
        Bar.hingPoint = hing;
        Bar.targetPOse = scene.CreateObject("TargetPose", barRoot.Transform).Transform;
        Bar.slideEndPose = scene.CreateObject("SlideEnd", barRoot.Transform).Transform;
        Bar.slideEndPose.LocalPosition = new Vector3(0, 12, -30);
        Bar.hangPose = new Transform[Count];
        for (var i = 0; i < Count; i++)
        {
            var pose = scene.CreateObject($"Pose{i}", barRoot.Transform);
            scene.CreateObject("A", pose.Transform);
            scene.CreateObject("B", pose.Transform);
            scene.CreateObject("C", pose.Transform);
            Bar.hangPose[i] = pose.Transform;
        }
    }
}

/// <summary>
/// The game's team prefabs (content/prefabs/team-player.prefab.json and team-rival.prefab.json), instanced as
/// the level scenes instance them (members/team-templates.scene.json) into a scene that never runs.
/// </summary>
internal sealed record TeamTemplates(SceneObject Player, SceneObject Rival)
{
    private static readonly string File = Path.Combine(AppContext.BaseDirectory, "members", "team-templates.scene.json");

    public static TeamTemplates Load()
    {
        var loop = new GameLoop(new GameLoopOptions { Project = Content.Project() });
        var scene = SceneFiles.Load(loop, File, Content.Registry);
        return new TeamTemplates(scene.Find("PlayerTeam")!, scene.Find("RivalTeam")!);
    }
}
