/*
 * Checks properties of the physics world as a whole: that equal runs end in equal poses, that
 * steps in a settled rhythm allocate no memory, and that a world is disposed with its scene. Build
 * makes the busy course shared by the first two checks, with Driver moving its parts and
 * EventCounter proving that events kept coming. RunAndHash folds the final poses into one number
 * for comparison. The allocation checks need a warm-up first, as only a repeated motion is
 * expected to find its memory already there.
 */
using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Physics;

/// <summary>Whole-world properties: the same scene gives the same poses, and steady steps allocate nothing.</summary>
[Collection(SteadyMemory.Name)]
public sealed class WorldStateTests
{
    [Fact]
    public void SameSceneAndInputs_GiveTheSamePoses_BitForBit()
    {
        var first = RunAndHash(3000);
        var second = RunAndHash(3000);

        Assert.Equal(first, second);
        // One step fewer must change the hash. Without this, a world that had come to rest, or a
        // hash blind to motion, would pass the equality above.
        Assert.NotEqual(first, RunAndHash(2999));
    }

    [Fact]
    public void SteadySteps_WithContactsTriggersAndJoints_AllocateNothing()
    {
        // Every motion repeats: after a few rounds Jitter2's pools have grown to all they need.
        var s = Build(out var counter);
        s.Steps(1500);
        var before = counter.Total;

        // The count covers this thread only. The second reading comes before the asserts, because
        // their message strings allocate too.
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        s.Steps(1000);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // The next three checks make the zero mean something: stays over the whole run, events
        // within the measured thousand steps, and live contacts at the end. An idle world would
        // allocate nothing either.
        Assert.True(counter.Stays > 900, $"stays {counter.Stays}");
        Assert.True(counter.Total - before > 1000, "events kept coming");
        Assert.True(s.World.Bodies.Any(b => b.JitterBody.Contacts.Count > 0), "contacts active");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void ColliderOfABody_SwitchedOffAndOn_CollidesAgain_AndTheSecondRoundAllocatesNothing()
    {
        var s = new PhysicsScene();
        s.Floor();
        var rb = s.Ball("Ball", new Vector3(0, 3, 0));
        var foot = rb.SceneObject.AddComponent<BoxCollider>();
        foot.center = new Vector3(0, -1, 0);
        s.Seconds(2);
        // The foot's centre is 1 m below the ball's, so the body stands higher with it than
        // without. Heights above 1.2 mean standing on the foot, and below 0.8 lying on the ball.
        Assert.True(rb.Transform.Position.Y > 1.2f, $"standing on the foot: y {rb.Transform.Position.Y}");

        // An unmeasured first round lets whatever memory the switching needs be set aside; the
        // same round is then repeated and measured.
        Round(s, rb, foot);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var low = Round(s, rb, foot);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(low < 0.8f, $"fell onto the ball without the foot: y {low}");
        Assert.True(rb.Transform.Position.Y > 1.2f, $"standing on the foot again: y {rb.Transform.Position.Y}");
        Assert.Equal(0, bytes);
    }

    /// <summary>Foot off, settle, lift the body, foot on, settle; returns the height without the foot.</summary>
    private static float Round(PhysicsScene s, Rigidbody rb, BoxCollider foot)
    {
        foot.Enabled = false;
        s.Seconds(2);
        var low = rb.Transform.Position.Y;
        // The lift has to come before the foot is switched on. From a resting height below 0.8 the
        // foot, 1 m lower, would come back sunk into the floor.
        rb.Transform.Position = new Vector3(0, 3, 0);
        foot.Enabled = true;
        s.Seconds(2);
        return low;
    }

    private static ulong RunAndHash(int steps)
    {
        var s = Build(out _);
        s.Steps(steps);
        var hash = 14695981039346656037UL;
        foreach (var b in s.World.Bodies)
        {
            var t = b.Transform;
            // The seven numbers are hashed by their bits, which is stricter than comparing floats:
            // 0 and -0 differ here. Each step multiplies after mixing in a value, so the order of
            // bodies and numbers counts as well.
            foreach (var f in (ReadOnlySpan<float>)[t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W])
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }

        return hash;
    }

    /// <summary>A small course whose every motion repeats: a swinging bar with a hanging chain, a rocked column, a group body driven to and fro over triggers, a stack at rest.</summary>
    private static PhysicsScene Build(out EventCounter counter)
    {
        var s = new PhysicsScene();
        s.StaticBox("Course", new Vector3(0, -0.5f, 40), new Vector3(20, 1, 120));
        for (var i = 0; i < 6; i++)
        {
            // Zones are 8.5 long but 8 apart, so neighbours share half a metre: the first ends at
            // z 8.25 and the second begins at 7.75. A body going along them enters the next before
            // it leaves the last.
            s.StaticBox($"Zone{i}", new Vector3(4, 1, 4 + (i * 8)), new Vector3(3, 2, 8.5f), trigger: true, tag: "Ground");
            s.StaticBox($"Block{i}", new Vector3(-6 + i, 0.5f, 10 + (i * 5)), new Vector3(1, 1, 1));
        }

        var group = s.DynamicBox("Group", new Vector3(4, 2, 26), new Vector3(1, 1, 1));
        group.constraints = RigidbodyConstraints.FreezeRotation;
        // The sweep carries the group from z 26 to between 6 and 46, within the row of zones from
        // -0.25 to 48.25, so stays keep coming at every point of the motion.
        group.SceneObject.AddComponent<Driver>().sweep = new Vector3(0, 0, 20);
        counter = group.SceneObject.AddComponent<EventCounter>();

        var bar = s.Object("Bar", new Vector3(-4, 12, 20));
        var barBody = s.Body(bar, kinematic: true);
        bar.AddComponent<Driver>().swing = 30f;
        Rigidbody above = barBody;
        // Counts down so that the link nearest the bar is made first, as each joint needs the body
        // above it. Hang7 lies 1.414 below the bar and Hang0 eight times that, about 11.3, which
        // is y 0.69.
        for (var x = 7; x >= 0; x--)
        {
            var m = s.Object($"Hang{x}", bar.Transform.Position - new Vector3(0, (8 - x) * 1.414f, 0));
            var rb = s.Body(m);
            m.AddComponent<CapsuleCollider>().radius = 0.3f;
            var joint = m.AddComponent<HingeJoint>();
            joint.autoConfigureConnectedAnchor = false;
            joint.useLimits = true;
            joint.axis = Vector3.Zero;
            // The same distance as between the links' starting places; a change to one has to be
            // made to the other, or the chain starts out of place.
            joint.connectedAnchor = new Vector3(0, -1.414f, 0);
            joint.connectedBody = above;
            above = rb;
        }

        Rigidbody below = s.Body(s.Object("Base", new Vector3(-8, 0, 30)), kinematic: true);
        below.SceneObject.AddComponent<Driver>().swing = 6f;
        // The same linking as the hanging chain, but built upwards from a kinematic base, so the
        // anchor offset is positive.
        for (var i = 1; i < 8; i++)
        {
            var m = s.Object($"Chain{i}", new Vector3(-8, i * 1.414f, 30));
            var rb = s.Body(m);
            var joint = m.AddComponent<HingeJoint>();
            joint.autoConfigureConnectedAnchor = false;
            joint.useLimits = true;
            joint.axis = Vector3.Zero;
            joint.connectedAnchor = new Vector3(0, 1.414f, 0);
            joint.connectedBody = below;
            below = rb;
        }

        // A kinematic paddle sweeping past a stack at rest.
        var paddle = s.DynamicBox("Paddle", new Vector3(-8, 0.5f, 20), new Vector3(1, 1, 4), kinematic: true);
        // Goes 3 m either side of x -8, from -11 to -5, so it never reaches the stack at x 0,
        // which stays undisturbed.
        paddle.SceneObject.AddComponent<Driver>().sweep = new Vector3(3, 0, 0);
        for (var i = 0; i < 4; i++)
        {
            s.DynamicBox($"Stack{i}", new Vector3(0, 0.5f + i, 20));
        }

        return s;
    }

    /// <summary>Moves its object every physics step, back and forth: a sweep along a vector (a fifth of its length per second at most) or a swing about X.</summary>
    private sealed class Driver : Behaviour
    {
        public Vector3 sweep;
        public float swing;
        private float _time;

        protected internal override void OnPhysicsStep()
        {
            // Read before the clock advances, so that each step adds only the change of the sine.
            // The changes add up to sweep times sin(0.4 t), which keeps the motion about the
            // starting place. Top speed is 0.4 of the sweep's length per second: 8 for a sweep of
            // 20.
            var before = MathF.Sin(_time * 0.4f);
            _time += Time.DeltaTime;
            if (swing != 0f)
            {
                // Swing is the greatest angle in degrees. The rotation is set outright and not
                // added to, and a swing other than zero leaves the sweep unused.
                Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing * MathUtil.Deg2Rad * MathF.Sin(_time * 2f));
            }
            else
            {
                Transform.Translate(sweep * (MathF.Sin(_time * 0.4f) - before), Space.World);
            }
        }
    }

    private sealed class EventCounter : Behaviour
    {
        public int Stays;
        public int Total;

        protected internal override void OnTriggerEnter(Collider other) => Total++;

        protected internal override void OnTriggerStay(Collider other)
        {
            Stays++;
            Total++;
        }

        protected internal override void OnTriggerExit(Collider other) => Total++;

        public int Points;

        protected internal override void OnContactBegin(Collision collision)
        {
            // Reading the contact count makes use of the collision itself part of the steps
            // measured for allocation.
            Points += collision.ContactCount;
            Total++;
        }

        protected internal override void OnContactEnd(Collision collision) => Total++;
    }

    [Fact]
    public void WorldOfAnUnloadedScene_RefusesToStep()
    {
        var s = new PhysicsScene();
        s.DynamicBox("Crate", new Vector3(0, 2, 0));
        s.Steps(2);
        // Held in a local before the scene is closed, so that the closed scene's own world is the
        // one asked to step.
        var world = s.World;
        s.Loop.SceneManager.CloseAll();

        Assert.True(world.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => world.Step(PhysicsScene.Step));
    }
}
