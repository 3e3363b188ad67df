using System.Diagnostics;
using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using HingeJoint = FormationRun.Engine.Physics.HingeJoint;
using JHingeJoint = Jitter2.Dynamics.Constraints.HingeJoint;

namespace FormationRun.Bench;

/// <summary>
/// A level-sized physics world: about a hundred static course colliders, twenty triggers, two group
/// bodies driven along the course by their transforms, one team of eight capsules jointed into a
/// rocking column and one hanging from a swinging bar. Times the engine layer's step and, in the
/// same run, a copy of the same Jitter2 bodies stepped directly: same shapes, inertia and joints,
/// triggers and jointed pairs filtered out, and the same drives (kinematic velocities, the group
/// bodies' moves) handed to Jitter2 inside the timed part, as the engine does in its step.
/// <c>physics [--lanes N]</c>: N copies of that world side by side in one physics world (default 1).
/// </summary>
public sealed class PhysicsBench : IBenchmark
{
    private const int WarmUp = 3000;
    private const int Measured = 3000;
    private const float Dt = 0.02f;
    private const float CourseLength = 300f;
    private const float GroupSpeed = 6f;

    public string Name => "physics";

    /// <summary>Side by side, so that the copies never meet: wider than a lane with its walls.</summary>
    private const float LaneSpacing = 40f;

    public int Run(string[] args)
    {
        var lanes = int.Parse(BenchArgs.Arg(args, "--lanes") ?? "1", System.Globalization.CultureInfo.InvariantCulture);
        if (lanes < 1)
        {
            Console.Error.WriteLine($"--lanes {lanes}: give 1 or more copies of the world.");
            return 2;
        }

        var loop = new GameLoop(new GameLoopOptions { Seed = 7 });
        var scene = loop.CreateScene("physics-bench");
        var groups = new List<Rigidbody>();
        for (var lane = 0; lane < lanes; lane++)
        {
            groups.AddRange(BuildLevel(scene, new Vector3(lane * LaneSpacing, 0, 0)));
        }

        loop.SceneManager.Open(scene);
        scene.RunPendingStarts();
        var world = scene.Physics;
        for (var i = 0; i < WarmUp; i++)
        {
            EngineStep(loop, scene, world);
        }

        var raw = RawCopy.Of(world, groups);
        for (var i = 0; i < WarmUp / 3; i++)
        {
            EngineStep(loop, scene, world);
            raw.DriveAndStep();
        }

        var times = new double[Measured];
        var rawTimes = new double[Measured];
        long bytes = 0;
        for (var i = 0; i < Measured; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            times[i] = EngineStep(loop, scene, world);
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            rawTimes[i] = raw.DriveAndStep();
        }

        Array.Sort(times);
        Array.Sort(rawTimes);
        var p50 = BenchJson.Percentile(times, 0.50);
        var rawP50 = BenchJson.Percentile(rawTimes, 0.50);
        Console.Error.WriteLine($"bodies {world.Bodies.Count} dynamic/kinematic, {world.StaticBodies.Count} static; engine / raw step = {p50 / rawP50:0.00}; {raw.Compare(world)}");
        Console.WriteLine(BenchJson.Line(
            "physics",
            ("lanes", lanes),
            ("step_ms_p50", p50),
            ("step_ms_p99", BenchJson.Percentile(times, 0.99)),
            ("raw_step_ms_p50", rawP50),
            ("bytes_per_step", (double)bytes / Measured)));
        return 0;
    }

    /// <summary>One fixed step as the loop runs it; only the physics world's part is timed.</summary>
    private static double EngineStep(GameLoop loop, Scene scene, PhysicsWorld world)
    {
        loop.Time.InPhysicsStep = true;
        scene.RunSteps(BehaviourStep.PhysicsStep);
        var start = Stopwatch.GetTimestamp();
        world.Step(Dt);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        loop.Time.InPhysicsStep = false;
        return ms;
    }

    private static List<Rigidbody> BuildLevel(Scene scene, Vector3 offset)
    {
        SceneObject Make(string name, Vector3 position, Transform? parent = null)
        {
            var o = scene.CreateObject(name, parent);
            o.Transform.Position = position + offset;
            return o;
        }

        BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
        {
            var box = Make(name, position).AddComponent<BoxCollider>();
            box.size = size;
            box.isTrigger = trigger;
            return box;
        }

        // The course: floor tiles in two lanes, side walls and obstacles beside the lanes (100 colliders).
        for (var i = 0; i < 30; i++)
        {
            Box($"Floor{i}", new Vector3(0, -0.5f, (i * 10f) + 5f), new Vector3(16, 1, 10));
            Box($"WallL{i}", new Vector3(-8.5f, 1, (i * 10f) + 5f), new Vector3(1, 3, 10));
            Box($"WallR{i}", new Vector3(8.5f, 1, (i * 10f) + 5f), new Vector3(1, 3, 10));
        }

        for (var i = 0; i < 10; i++)
        {
            Box($"Block{i}", new Vector3(i % 2 == 0 ? -6 : 6, 0.5f, 15 + (i * 28)), new Vector3(2, 1, 2));
        }

        for (var i = 0; i < 20; i++)
        {
            Box($"Zone{i}", new Vector3(0, 1, 7 + (i * 14)), new Vector3(14, 3, 8), trigger: true).SceneObject.Tag = i % 2 == 0 ? "Ground" : "Circle";
        }

        var groups = new List<Rigidbody>();
        for (var g = 0; g < 2; g++)
        {
            var group = Make($"Group{g}", new Vector3(g == 0 ? -3 : 3, 1, 2 + (g * 40)));
            var rb = group.AddComponent<Rigidbody>();
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            group.AddComponent<BoxCollider>().size = new Vector3(2, 1, 2);
            group.AddComponent<GroupDriver>();
            groups.Add(rb);
        }

        // Team one: a column on a rocking base.
        Rigidbody below = Member(Make("ChainBase", new Vector3(-5, 0.3f, 60)), kinematic: true);
        below.constraints = RigidbodyConstraints.FreezeRotation;
        below.SceneObject.AddComponent<Swing>().amplitude = 6f;
        for (var i = 1; i < 8; i++)
        {
            var m = Member(Make($"Chain{i}", new Vector3(-5, 0.3f + (i * 1.414f), 60)), kinematic: false);
            Join(m, below, new Vector3(0, 1.414f, 0));
            below = m;
        }

        // Team two: hanging from a swinging bar.
        var bar = Make("Bar", new Vector3(5, 14, 120));
        var barBody = bar.AddComponent<Rigidbody>();
        barBody.isKinematic = true;
        bar.AddComponent<Swing>().amplitude = 30f;
        Rigidbody above = barBody;
        for (var x = 7; x >= 0; x--)
        {
            var m = Member(Make($"Hang{x}", new Vector3(5, 14 - ((8 - x) * 1.414f), 120)), kinematic: false);
            Join(m, above, new Vector3(0, -1.414f, 0));
            above = m;
        }

        return groups;
    }

    private static Rigidbody Member(SceneObject o, bool kinematic)
    {
        var rb = o.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0, 0.7f, 0);
        capsule.radius = 0.3f;
        capsule.height = 1.4f;
        return rb;
    }

    private static void Join(Rigidbody body, Rigidbody to, Vector3 connectedAnchor)
    {
        var joint = body.SceneObject.AddComponent<HingeJoint>();
        joint.autoConfigureConnectedAnchor = false;
        joint.useLimits = true;
        joint.axis = Vector3.Zero;
        joint.connectedAnchor = connectedAnchor;
        joint.connectedBody = to;
    }

    /// <summary>Moves a group body forward through its transform every step, back to the start at the end of the course.</summary>
    private sealed class GroupDriver : Behaviour
    {
        protected internal override void OnPhysicsStep()
        {
            var p = Transform.Position;
            Transform.Position = p.Z > CourseLength - 20f ? new Vector3(p.X, p.Y, 2f) : p + new Vector3(0, 0, GroupSpeed * Time.DeltaTime);
        }
    }

    /// <summary>Rocks a kinematic body about X.</summary>
    private sealed class Swing : Behaviour
    {
        public float amplitude;
        private float _time;

        protected internal override void OnPhysicsStep()
        {
            _time += Time.DeltaTime;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, amplitude * (MathF.PI / 180f) * MathF.Sin(_time * 2f));
        }
    }

    /// <summary>The same Jitter2 bodies, shapes and joints in a world of their own, stepped directly.</summary>
    private sealed class RawCopy
    {
        private readonly World _world = new() { SubstepCount = PhysicsWorld.SubstepCount, SolveMode = SolveMode.Deterministic };
        private readonly Dictionary<RigidBody, RigidBody> _copies = [];
        private readonly List<(RigidBody Engine, RigidBody Raw)> _kinematic = [];
        private readonly List<(Rigidbody Engine, RigidBody Raw)> _groups = [];

        public static RawCopy Of(PhysicsWorld engine, List<Rigidbody> groups)
        {
            var raw = new RawCopy();
            raw._world.Gravity = engine.Jitter.Gravity;
            raw._world.BroadPhaseFilter = new RawFilter();
            foreach (var b in engine.Bodies.Concat(engine.StaticBodies))
            {
                raw.Copy(b.JitterBody);
            }

            var joints = new List<HingeJoint>();
            engine.Scene.FindComponents(joints);
            foreach (var joint in joints)
            {
                raw.CopyJoint(joint);
            }

            foreach (var g in groups)
            {
                raw._groups.Add((g, raw._copies[g.Body!.JitterBody]));
            }

            return raw;
        }

        /// <summary>
        /// Gives the kinematic bodies the velocities the engine gave its own this step and moves the
        /// group bodies as their drivers did (calls the engine makes inside its step too), then steps.
        /// </summary>
        public double DriveAndStep()
        {
            var start = Stopwatch.GetTimestamp();
            foreach (var (e, r) in _kinematic)
            {
                r.Velocity = e.Velocity;
                r.AngularVelocity = e.AngularVelocity;
            }

            foreach (var (e, r) in _groups)
            {
                var p = r.Position;
                r.Position = p.Z > CourseLength - 20f ? new JVector(p.X, p.Y, 2f) : p + new JVector(0, 0, GroupSpeed * Dt);
            }

            _world.Step(Dt, multiThread: false);
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        /// <summary>How far the copy's bodies ended from the engine's (they should stay close: same bodies, same drives).</summary>
        public string Compare(PhysicsWorld engine)
        {
            var worst = 0f;
            foreach (var b in engine.Bodies)
            {
                worst = MathF.Max(worst, (b.JitterBody.Position - _copies[b.JitterBody].Position).Length());
            }

            return $"largest gap between engine and copy {worst:0.000} m";
        }

        private void Copy(RigidBody e)
        {
            var r = _world.CreateRigidBody();
            r.Position = e.Position;
            r.Orientation = e.Orientation;
            foreach (var shape in e.Shapes)
            {
                r.AddShape(Clone(shape), MassInertiaUpdateMode.Preserve);
            }

            r.SetMassInertia(e.InverseInertia, 1f / e.Mass, setAsInverse: true);

            r.MotionType = e.MotionType;
            r.AffectedByGravity = e.AffectedByGravity;
            r.AllowedMotion = e.AllowedMotion;
            r.Damping = e.Damping;
            if (e.MotionType != MotionType.Static)
            {
                r.Velocity = e.Velocity;
                r.AngularVelocity = e.AngularVelocity;
            }

            if (e.MotionType == MotionType.Kinematic)
            {
                _kinematic.Add((e, r));
            }

            r.Tag = new List<RigidBody>();
            _copies[e] = r;
        }

        private static RigidBodyShape Clone(RigidBodyShape shape)
        {
            var trigger = shape is IColliderShape { Collider.isTrigger: true };
            return shape switch
            {
                TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
                BoxShape b when trigger => new TriggerBox(b.Size),
                BoxShape b => new BoxShape(b.Size),
                SphereShape s => new SphereShape(s.Radius),
                CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
                _ => throw new NotSupportedException(shape.GetType().Name),
            };
        }

        private void CopyJoint(HingeJoint joint)
        {
            if (joint.Joint is not { } e)
            {
                return;
            }

            var body1 = e.Body1 == e.Body1.World.NullBody ? _world.NullBody : _copies[e.Body1];
            var body2 = _copies[e.Body2];
            var axis = Vector3.Transform(joint.EffectiveAxis, joint.Transform.Rotation);
            var limit = joint.useLimits ? AngularLimit.FromDegree(joint.limits.min, joint.limits.max) : AngularLimit.Full;
            var r = new JHingeJoint(_world, body1, body2, e.BallSocket.Anchor2, new JVector(axis.X, axis.Y, axis.Z), limit);
            r.BallSocket.Anchor1 = e.BallSocket.Anchor1;
            r.BallSocket.Softness = e.BallSocket.Softness;
            r.HingeAngle.Softness = e.HingeAngle.Softness;
            r.HingeAngle.LimitSoftness = e.HingeAngle.LimitSoftness;
            r.HingeAngle.LimitBias = e.HingeAngle.LimitBias;
            if (body1 != _world.NullBody)
            {
                ((List<RigidBody>)body1.Tag!).Add(body2);
                ((List<RigidBody>)body2.Tag!).Add(body1);
            }
        }
    }

    /// <summary>The least a raw world needs for the same pairs: triggers and jointed bodies never collide.</summary>
    private sealed class RawFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is TriggerBox || proxyB is TriggerBox)
            {
                return false;
            }

            var a = ((RigidBodyShape)proxyA).RigidBody;
            var b = ((RigidBodyShape)proxyB).RigidBody;
            return !((List<RigidBody>)a.Tag!).Contains(b);
        }
    }

    private sealed class TriggerBox(JVector size) : BoxShape(size);
}
