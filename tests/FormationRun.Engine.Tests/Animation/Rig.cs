using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Animation;

/// <summary>
/// One member built as the game builds one, posed by the <see cref="TestGait"/>, standing on a static floor: a kinematic capsule body (1.4 m, origin at
/// its centre), child 1 with the puppet, child 2 the model with animator and limb solver. One frame = one 0.02 s step.
/// </summary>
internal sealed class Rig
{
    public const float Step = 0.02f;

    public Rig(float floorTop = 0f, Action<Rig>? build = null)
    {
        Loop = new GameLoop(new GameLoopOptions { Seed = 1, RethrowExceptions = true });
        Scene = Loop.CreateScene("rig");
        var floor = Scene.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, floorTop - 0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
        FloorTop = floorTop;

        (Member, Puppet, Animator) = AddMember(Scene, "Member", new Vector3(0, floorTop + (Skeleton.Height / 2), 0));
        Animator.Controller = new TestGait();
        Solver = Animator.SceneObject.AddComponent<LimbSolver>();
        Solver.Enabled = false;
        build?.Invoke(this);
        Loop.SceneManager.Open(Scene);
        Scene.Physics.Gravity = new Vector3(0, -20, 0);
    }

    /// <summary>
    /// A member as the game builds one, at <paramref name="position"/>: a kinematic capsule body, child 1 with the puppet, child 2 the
    /// model with its animator (no controller: it holds the rest pose until given one).
    /// </summary>
    public static (SceneObject Member, Puppet Puppet, Animator Animator) AddMember(Scene scene, string name, Vector3 position)
    {
        var member = scene.CreateObject(name);
        member.Transform.Position = position;
        member.AddComponent<Rigidbody>().isKinematic = true;
        var capsule = member.AddComponent<CapsuleCollider>();
        capsule.height = Skeleton.Height;
        capsule.radius = 0.35f;
        var puppet = scene.CreateObject("Puppet", member.Transform).AddComponent<Puppet>();
        var animator = scene.CreateObject("Model", member.Transform).AddComponent<Animator>();
        return (member, puppet, animator);
    }

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    public float FloorTop { get; }

    public SceneObject Member { get; }

    public Puppet Puppet { get; }

    public Animator Animator { get; }

    public LimbSolver Solver { get; }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Loop.Frame(Step);
        }
    }

    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    public Vector3[] Shown() => Puppet.JointPositions.ToArray();

    public Vector3[] Animated()
    {
        var pose = new Vector3[Skeleton.JointCount];
        Animator.GetWorldPose(pose);
        return pose;
    }

    /// <summary>The largest distance between the same joint of two poses.</summary>
    public static float Gap(ReadOnlySpan<Vector3> a, ReadOnlySpan<Vector3> b)
    {
        var gap = 0f;
        for (var j = 0; j < Skeleton.JointCount; j++)
        {
            gap = MathF.Max(gap, Vector3.Distance(a[j], b[j]));
        }

        return gap;
    }
}
