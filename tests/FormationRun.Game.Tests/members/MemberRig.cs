using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using FormationRun.Game.levelflow;
using FormationRun.Game.levelobjects;
using FormationRun.Game.members;
using FormationRun.Game.teamcontrol;

namespace FormationRun.Game.Tests.members;

/// <summary>
/// A code-built team of eight members (player or rival) in a small level: the members with their
/// rigid body, capsule, puppet and model, the start, chain, circle and camera poses, the groups and
/// a hang bar off to the side. Built before the scene starts, so the controller's creation step
/// places the team as a level would.
/// </summary>
internal sealed class MemberRig
{
    public const int Count = 8;
    public const float ChainStep = 1.414f;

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

    public SceneObject[] Circles { get; } = new SceneObject[Count];

    public Transform[] StartPose { get; } = new Transform[Count];

    public HangScripts Bar { get; private set; } = null!;

    public static MemberRig Player(int level = 2, long seed = 1) => Make(rival: false, level, seed);

    public static MemberRig Opponent(int level = 2, long seed = 1) => Make(rival: true, level, seed);

    private static MemberRig Make(bool rival, int level, long seed)
    {
        var levels = new CodeLevels();
        var run = new GameRun(levels, seed: seed);
        var rig = new MemberRig(run, rival);
        levels.Extra = rig.Build;
        run.Open(level);
        run.Frames(1);
        return rig;
    }

    public PlayerControler P => PlayerControler.playerControler!;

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

    private void Build(Scene scene)
    {
        // CodeLevels made a bare player controller; this rig replaces its team.
        var placeholder = scene.FindComponent<PlayerControler>(includeInactive: true)!.SceneObject;
        if (Rival)
        {
            BuildPlayerShell(placeholder);
            Team = scene.CreateObject("RivalTeam");
        }
        else
        {
            Team = placeholder;
        }

        var t = Team.Transform;
        AllGrp = Rival ? scene.CreateObject("AIGrp", t) : Team.Transform.Find("AllGrp")!.SceneObject;
        var rbGroup = AllGrp.AddComponent<Rigidbody>();
        rbGroup.IsKinematic = true;
        RunnerGrp = scene.CreateObject("RunnerGrp", AllGrp.Transform);
        var chainGrp = scene.CreateObject("ChainGrp", AllGrp.Transform);
        chainGrp.Transform.LocalPosition = new Vector3(0, 0, 1);
        CirclesGrp = scene.CreateObject("CirclesGrp", AllGrp.Transform);
        CirclesGrp.AddComponent<Rigidbody>().IsKinematic = true;
        CirclesGrp.AddComponent<SphereCollider>().isTrigger = true;
        var camPose = new Transform[Count];
        var runner = new SceneObject[Count];
        for (var i = 0; i < Count; i++)
        {
            var start = scene.CreateObject($"Start{i}", t).Transform;
            start.LocalPosition = new Vector3((i % 2) * 1.2f - 0.6f, 1f, -1.5f * i);
            StartPose[i] = start;
            Chains[i] = scene.CreateObject($"Chain{i}", t);
            Chains[i].Transform.LocalPosition = new Vector3(0, 1f + ChainStep * i, 3f);
            scene.CreateObject("Seat", Chains[i].Transform);
            scene.CreateObject("Puppet", Chains[i].Transform).AddComponent<Puppet>();
            Circles[i] = scene.CreateObject($"Circle{i}", RunnerGrp.Transform);
            var angle = i * MathF.Tau / Count;
            Circles[i].Transform.LocalPosition = new Vector3(0, 3f + 2.5f * MathF.Sin(angle), 2.5f * MathF.Cos(angle));
            Circles[i].Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0, angle, 0);
            camPose[i] = scene.CreateObject($"Cam{i}", t).Transform;
            runner[i] = BuildMember(scene, t, i);
        }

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

        if (Rival)
        {
            var a = Team.AddComponent<AIController>();
            a.circlesGrp = CirclesGrp;
            a.ChainGrp = chainGrp;
            a.runnerGrp = RunnerGrp;
            a.AllGrp = AllGrp;
            a.chains = Chains;
            a.circles = Circles;
            a.Runner = runner;
            a.startPose = StartPose;
            a.camPose = camPose;
            a.rbGroup = rbGroup;
            a.maxSpeed = 10;
            a.minSpeed = 3;
            a.stateNumber = 8;
        }
        else
        {
            var p = Team.GetComponent<PlayerControler>()!;
            FillPlayer(p, scene);
            p.circlesGrp = CirclesGrp;
            p.ChainGrp = chainGrp;
            p.runnerGrp = RunnerGrp;
            p.chains = Chains;
            p.circles = Circles;
            p.Runner = runner;
            p.startPose = StartPose;
            p.camPose = camPose;
            p.rbGroup = rbGroup;
            p.maxSpeed = 10;
            p.minSpeed = 3;
            p.stateNumber = 8;
        }
    }

    private SceneObject BuildMember(Scene scene, Transform team, int i)
    {
        var o = scene.CreateObject($"Member{i}", team);
        o.Tag = Rival ? "AIPlayer" : "Player";
        o.Layer = 11;
        var body = o.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        o.AddComponent<CapsuleCollider>();
        scene.CreateObject("Root", o.Transform);
        scene.CreateObject("Puppet", o.Transform).AddComponent<Puppet>();
        var model = scene.CreateObject("Model", o.Transform);
        model.AddComponent<Animator>();
        model.AddComponent<LimbSolver>().Enabled = false;
        scene.CreateObject("Armature", model.Transform);
        scene.CreateObject("Skin", model.Transform);
        scene.CreateObject("Effects", model.Transform).SetActive(false);
        TeamMember m = Rival ? o.AddComponent<AICharacter>() : o.AddComponent<Character>();
        m.idNumber = i;
        Members[i] = m;
        return o;
    }

    /// <summary>The player controller a level always has; for a rival rig it gets a small team of its own.</summary>
    private static void BuildPlayerShell(SceneObject placeholder)
    {
        var scene = placeholder.Scene;
        var p = placeholder.GetComponent<PlayerControler>()!;
        FillPlayer(p, scene);
        var t = placeholder.Transform;
        p.circlesGrp = scene.CreateObject("PCircles", t);
        p.ChainGrp = scene.CreateObject("PChain", t);
        p.runnerGrp = scene.CreateObject("PRunner", t);
        p.rbGroup = p.AllGrp.AddComponent<Rigidbody>();
        p.rbGroup.IsKinematic = true;
    }

    private static void FillPlayer(PlayerControler p, Scene scene)
    {
        p.camStartPose = scene.CreateObject("Camera");
        p.camStartPose.AddComponent<CamerYClamp>().targetObject = p.AllGrp.Transform;
        p.camTargetPose = scene.CreateObject("CameraTarget");
    }
}
