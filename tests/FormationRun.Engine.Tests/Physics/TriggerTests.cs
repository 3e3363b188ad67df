/*
 * Steps small physics scenes and checks which trigger events their listeners hear: an enter, a
 * stay for each further step of overlap, and an exit. A test builds a PhysicsScene, hangs an
 * EventLog on an object through PhysicsScene.Log, moves a body by gravity or by writing its
 * transform, and reads the log's lines. Timeline condenses those lines to one letter per step
 * where the order of events matters, and Count on the log serves where only totals do. A log hears
 * nothing from before it was attached, so the point at which a test adds it is part of what is
 * tested.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using FormationRun.Engine.Physics;

namespace FormationRun.Engine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// One letter per step for what <paramref name="log"/> heard of <paramref name="other"/>: '.' nothing,
    /// E enter, S stay, X exit, several in brackets. <paramref name="beforeStep"/> runs before each step.
    /// </summary>
    private static string Timeline(PhysicsScene s, EventLog log, string other, int steps, Action? beforeStep = null)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < steps; i++)
        {
            beforeStep?.Invoke();
            // The log is emptied before each step so that what it holds afterwards belongs to that
            // step alone. After Timeline returns, the log holds the last step only, so totals over
            // a whole run must be counted on another log.
            log.Lines.Clear();
            s.Steps(1);
            // A line reads like "stay Ball": the first letter names the event and the end names
            // the other object. Enter and exit both begin with e, so exit is given X before the
            // first letter is used.
            var step = string.Concat(log.Lines
                .Where(l => l.EndsWith(" " + other, StringComparison.Ordinal))
                .Select(l => l.StartsWith("exit", StringComparison.Ordinal) ? 'X' : char.ToUpperInvariant(l[0])));
            // Brackets keep several events of one step apart from events of successive steps: an
            // exit and an enter together give "(XE)", which a pattern such as ES+X does not
            // accept.
            sb.Append(step.Length switch { 0 => ".", 1 => step, _ => $"({step})" });
        }

        return sb.ToString();
    }

    [Fact]
    public void DynamicBody_FallingThroughStaticTrigger_GetsOneEnter_AStayEveryStep_OneExit_AndIsNotPushed()
    {
        var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", Vector3.Zero, new Vector3(4, 2, 4), trigger: true);
        var ball = s.Ball("Ball", new Vector3(0, 3, 0), 0.25f);
        // The yardstick for an undisturbed fall: same height and radius, but at x 10, well clear
        // of the zone, which reaches only from x -2 to 2.
        var free = s.Ball("Free", new Vector3(10, 3, 0), 0.25f);
        var zoneLog = PhysicsScene.Log(zone.SceneObject);

        var timeline = Timeline(s, PhysicsScene.Log(ball.SceneObject), "Zone", 80);

        // The ball's underside starts at y 2.75 and the zone's top is at y 1, so quiet steps come
        // first. Quiet steps are needed at the end too, or a second enter after the exit could go
        // unseen.
        Assert.Matches(new Regex(@"^\.+ES{3,}X\.+$"), timeline);
        Assert.Equal(1, zoneLog.Count("enter Ball"));
        Assert.Equal(timeline.Count(c => c == 'S'), zoneLog.Count("stay Ball"));
        Assert.Equal(1, zoneLog.Count("exit Ball"));
        // Height and velocity are compared exactly, without a tolerance, so even the smallest push
        // from the zone would show against the free ball.
        Assert.Equal(free.Transform.Position.Y, ball.Transform.Position.Y);
        Assert.Equal(free.Velocity, ball.Velocity);
    }

    [Fact]
    public void AListenerAddedOrRemovedWhileAPairOverlaps_HearsItFromTheNextStep()
    {
        // Nothing on either object hears triggers at first; then one does, then it goes again.
        var s = new PhysicsScene();
        s.StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var mover = s.DynamicBox("Mover", Vector3.Zero, kinematic: true);
        // These steps pass with no listener, so the overlap is already old when the log arrives.
        s.Steps(5);

        var log = PhysicsScene.Log(mover.SceneObject);
        // No E comes first: a late listener is not given the enter it missed, only the stays from
        // then on.
        Assert.Equal("SSS", Timeline(s, log, "Zone", 3));

        mover.SceneObject.RemoveComponent(log);
        // Emptied after the removal, so that any line found at the end could only have come from
        // events sent to a log no longer on the object.
        log.Lines.Clear();
        s.Steps(1);
        var later = PhysicsScene.Log(mover.SceneObject);
        Assert.Equal("SS", Timeline(s, later, "Zone", 2));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AListenerAddedByAnEnter_HearsTheStaysOfThatSameStep()
    {
        // A resting body sits in one zone, heard by nobody; a second body enters another zone, and that enter gives the
        // first body a listener: the stays come after the enters, so the new listener hears the same step's stay.
        var s = new PhysicsScene();
        s.StaticBox("Rest", new Vector3(-10, 0, 0), new Vector3(4, 4, 4), trigger: true);
        var resting = s.DynamicBox("Resting", new Vector3(-10, 0, 0), kinematic: true);
        var gate = s.StaticBox("Gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var mover = s.DynamicBox("Mover", new Vector3(-3, 0, 0), kinematic: true);
        var giver = mover.SceneObject.AddComponent<ListenerGiver>();
        giver.Target = resting.SceneObject;
        s.Steps(5);

        // The mover starts 3 m from the gate's centre and goes 0.2 m a step. The limit of 40
        // steps, 8 m in all, ends the loop even if no enter comes, and the null check below then
        // fails.
        for (var i = 0; i < 40 && giver.Given is null; i++)
        {
            mover.Transform.Position += new Vector3(0.2f, 0, 0);
            s.Steps(1);
        }

        Assert.NotNull(giver.Given);
        // The loop stops right after the step that added the log, so a single line means the stay
        // of that very step was heard, and that no enter was made up for the old overlap.
        Assert.Equal(["stay Rest"], giver.Given.Lines);
        s.Steps(1);
        Assert.Equal(2, giver.Given.Count("stay Rest"));
    }

    /// <summary>Gives its target an event log at its first trigger enter.</summary>
    private sealed class ListenerGiver : Engine.Scenes.Behaviour
    {
        public Engine.Scenes.SceneObject? Target;

        public EventLog? Given;

        /// <summary>
        /// Only the first enter adds a log; later ones leave Given as it is. Target must be set
        /// before a step can bring an enter, since it is used without a null check.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Given ??= Target!.AddComponent<EventLog>();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KinematicBody_MovedThroughStaticTrigger_IsReported(bool triggerOnMover)
    {
        var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: !triggerOnMover);
        var mover = s.DynamicBox("Mover", new Vector3(-5, 0, 0), kinematic: true);
        // One of the two colliders is the trigger, never both: when the mover carries it the zone
        // is solid, and the events must be the same either way.
        mover.SceneObject.GetComponent<BoxCollider>()!.isTrigger = triggerOnMover;
        var log = PhysicsScene.Log(mover.SceneObject);
        var zoneLog = PhysicsScene.Log(zone.SceneObject);

        // Sixty moves of 0.2 m take the mover from x -5 to 7, right through a zone that spans x -1
        // to 1, which leaves quiet steps at both ends.
        var timeline = Timeline(s, log, "Zone", 60, () => mover.Transform.Position += new Vector3(0.2f, 0, 0));

        Assert.Matches(new Regex(@"^\.+ES+X\.+$"), timeline);
        Assert.Equal(1, zoneLog.Count("enter Mover"));
    }

    [Fact]
    public void AnOverlap_IsJudgedOnThePosesTheWorldStepStartsFrom()
    {
        // A kinematic ball inside a trigger is sent clear of it at once: the world step drives it there, so that step
        // still finds it inside (a stay) and the exit comes with the next one.
        var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        var ball = s.Ball("Ball", Vector3.Zero, radius: 0.2f, kinematic: true);
        var log = PhysicsScene.Log(zone.SceneObject);
        var step = 0;

        var timeline = Timeline(s, log, "Ball", 5, () =>
        {
            // The counter is 2 at the third call, so the ball is sent off just before the third
            // step. That step still starts from x 0 and gives S; the fourth starts from x 2, clear
            // of the zone's face at 0.5, and gives X.
            if (step++ == 2)
            {
                ball.Transform.Position = new Vector3(2, 0, 0);
            }
        });

        Assert.Equal("ESSX.", timeline);
    }

    [Fact]
    public void TwoStaticColliders_NeverTrigger_AndABodyAtRestInATriggerStaysWithoutAFalseExit()
    {
        var s = new PhysicsScene();
        s.Floor();
        var zone = s.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        // The wall stands wholly inside the zone, so the two overlap on every step and only their
        // both being static keeps the pair silent.
        var wall = s.StaticBox("Wall", new Vector3(0, 1, 0), new Vector3(1, 1, 1));
        var wallLog = PhysicsScene.Log(wall.SceneObject);
        var zoneLog = PhysicsScene.Log(zone.SceneObject);
        var box = s.DynamicBox("Box", new Vector3(1, 0.5f, 1));
        var log = PhysicsScene.Log(box.SceneObject);

        s.Seconds(4);

        // Checked first because the counts below are about a sleeping body: its overlap must go on
        // giving one stay a step, ten in ten steps, and no exit when it falls asleep.
        Assert.True(box.IsSleeping);
        Assert.Equal(1, log.Count("enter Zone"));
        Assert.Equal(0, log.Count("exit Zone"));
        log.Lines.Clear();
        s.Steps(10);
        Assert.Equal(10, log.Count("stay Zone"));
        Assert.DoesNotContain(wallLog.Lines, l => l.Contains("Zone", StringComparison.Ordinal));
        Assert.DoesNotContain(zoneLog.Lines, l => l.Contains("Wall", StringComparison.Ordinal));
    }

    [Fact]
    public void ChildCollider_TriggerEvents_ReachTheRigidBodysObjectToo()
    {
        var s = new PhysicsScene();
        s.StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var group = s.Object("Group", new Vector3(0, 0, 0));
        s.Body(group, kinematic: true);
        var child = s.Object("Sensor", new Vector3(0, 0, 0), group.Transform);
        // The collider sits on the child and the rigid body on its parent. One overlap must reach
        // the listeners of both objects, once each.
        child.AddComponent<SphereCollider>();
        var groupLog = PhysicsScene.Log(group);
        var childLog = PhysicsScene.Log(child);

        s.Steps(2);

        Assert.Equal(1, groupLog.Count("enter Zone"));
        Assert.Equal(1, childLog.Count("enter Zone"));
    }

    [Fact]
    public void DisablingACollider_InsideATrigger_EndsTheOverlapWithoutExit_AndEnablingEntersAgain()
    {
        var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var ball = s.Ball("Ball", Vector3.Zero, kinematic: true);
        var log = PhysicsScene.Log(ball.SceneObject);
        s.Steps(3);

        // Switching the collider off drops the pair without telling anyone, so code that pairs
        // enters with exits gets no exit here. The ball never moves, so the second enter below can
        // come only from the collider's return.
        zone.Enabled = false;
        s.Steps(3);
        Assert.Equal(0, log.Count("exit Zone"));
        Assert.Equal(1, log.Count("enter Zone"));

        zone.Enabled = true;
        s.Steps(3);
        Assert.Equal(2, log.Count("enter Zone"));
        Assert.Equal(0, log.Count("exit Zone"));
    }

    [Fact]
    public void TriggerChangedAtRunTime_StopsPushing()
    {
        var s = new PhysicsScene();
        s.Floor();
        var floor = s.Scene.Find("Floor")!.GetComponent<BoxCollider>()!;
        var ball = s.Ball("Ball", new Vector3(0, 0.5f, 0));
        var log = PhysicsScene.Log(ball.SceneObject);
        s.Steps(30);
        // Shows that the floor carried the ball at its starting height, so the fall below is due
        // to the switch alone.
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        floor.IsTrigger = true;
        s.Steps(30);

        Assert.True(ball.Transform.Position.Y < -1f, $"y = {ball.Transform.Position.Y}");
        // The pair that used to collide has to be reported as a trigger overlap while the ball
        // sinks through, not just dropped.
        Assert.True(log.Count("stay Floor") > 0);
    }
}
