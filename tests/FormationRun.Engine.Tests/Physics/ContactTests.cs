/*
 * Checks how bodies touch, pass through or rest on each other, and which objects hear about it.
 * Each test builds a small PhysicsScene, attaches an EventLog where events matter, runs a number
 * of steps, then compares positions or the logged lines. Layers, triggers, disabled colliders and
 * child colliders are varied to show what changes the collision itself and what changes only its
 * reporting.
 */
using System.Numerics;
using FormationRun.Engine.Physics;

namespace FormationRun.Engine.Tests.Physics;

public sealed class ContactTests
{
    [Fact]
    public void KinematicBody_MovedByItsTransform_PushesADynamicBody()
    {
        var s = new PhysicsScene();
        s.Floor();
        var pusher = s.DynamicBox("Pusher", new Vector3(-2, 0.5f, 0), kinematic: true);
        var crate = s.DynamicBox("Crate", new Vector3(0, 0.5f, 0));
        s.Steps(10);

        for (var i = 0; i < 50; i++)
        {
            // 0.05 units per 0.02 s step is a push at 2.5 units/s. Both boxes are 1 wide, so a
            // crate touching the pusher's front at the end has its centre near 1.5; the check for
            // 1.3 leaves some slack.
            pusher.Transform.Position += new Vector3(0.05f, 0, 0);
            s.Steps(1);
        }

        // The pusher ended at x = 0.5: the crate was shoved ahead of it, not through it.
        Assert.True(crate.Transform.Position.X > 1.3f, $"crate at {crate.Transform.Position}");
        Assert.Equal(0.5f, pusher.Transform.Position.X, 4);
    }

    [Fact]
    public void ContactBeginAndEnd_CarryTheOtherObjectsTagAndLayer_ToBothSides()
    {
        var s = new PhysicsScene();
        var ground = s.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), tag: "Ground", layer: 7);
        var member = s.Ball("Member", new Vector3(0, 1, 0), tag: "Player", layer: 11);
        var memberLog = PhysicsScene.Log(member.SceneObject);
        var groundLog = PhysicsScene.Log(ground.SceneObject);

        // Forty steps are 0.8 s, enough for the ball to drop 0.5 and rest. A lone begin line on
        // each side also shows that a lasting contact does not begin again.
        s.Steps(40);
        Assert.Equal(["begin Ground Ground 7"], memberLog.Lines);
        Assert.Equal(["begin Member Player 11"], groundLog.Lines);
        var contact = Assert.Single(memberLog.LastContacts);
        // The normal given to the member points up, from the ground towards the member.
        Assert.Equal(Vector3.UnitY, contact.Normal);
        Assert.Equal(0f, contact.Point.Y, 1);

        member.Velocity = new Vector3(0, 8, 0);
        s.Steps(10);
        Assert.Equal(["begin Ground Ground 7", "end Ground Ground 7"], memberLog.Lines);
        Assert.Equal(["begin Member Player 11", "end Member Player 11"], groundLog.Lines);
    }

    [Fact]
    public void Events_ReachDisabledBehaviours()
    {
        var s = new PhysicsScene();
        s.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        s.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var ball = s.Ball("Ball", new Vector3(0, 3, 0));
        var disabled = PhysicsScene.Log(ball.SceneObject);
        disabled.Enabled = false;

        s.Steps(60);

        // Stay lines are left out because their number depends on how long the ball is in the
        // zone. No exit is expected: the zone spans y = 0 to 2 and the ball comes to rest inside
        // it at 0.5.
        Assert.Equal(["enter Zone", "begin Ground Untagged 0"], disabled.Lines.Where(l => !l.StartsWith("stay", StringComparison.Ordinal)));
    }

    [Fact]
    public void ChildColliderContact_ReachesTheRigidBodysObject_AndNamesTheBodyAsTheOtherObject()
    {
        var s = new PhysicsScene();
        var ground = s.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var rig = s.Object("Rig", new Vector3(0, 2, 0), tag: "Player");
        // The body sits on Rig, which has no collider of its own; the sphere is on the child Foot.
        // Both hear the contact once, but the ground is told of Rig with Rig's tag, not of Foot.
        s.Body(rig);
        var foot = s.Object("Foot", new Vector3(0, 2, 0), rig.Transform);
        foot.AddComponent<SphereCollider>().radius = 0.3f;
        var rigLog = PhysicsScene.Log(rig);
        var footLog = PhysicsScene.Log(foot);
        var groundLog = PhysicsScene.Log(ground.SceneObject);

        s.Steps(60);

        Assert.Equal(1, rigLog.Count("begin Ground Untagged 0"));
        Assert.Equal(1, footLog.Count("begin Ground Untagged 0"));
        Assert.Equal(1, groundLog.Count("begin Rig Player 0"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LayerMatrix_DecidesWhetherBodiesCollide(bool layersCollide, bool expectFallThrough)
    {
        var s = new PhysicsScene(p => p.SetLayersCollide(7, 10, layersCollide));
        s.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), layer: 7);
        var ball = s.Ball("Ball", new Vector3(0, 1, 0), layer: 10);
        var log = PhysicsScene.Log(ball.SceneObject);

        s.Steps(60);

        // The slab spans y = -1 to 0, so a centre below -1 can only mean that the ball went
        // through it.
        Assert.Equal(expectFallThrough, ball.Transform.Position.Y < -1f);
        Assert.Equal(expectFallThrough ? 0 : 1, log.Count("begin Ground Untagged 7"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ALayerChangedWhileABodyRests_LetsItFallThrough_AndChangedBackHoldsTheNextOne(bool groundMoves)
    {
        // The ball has slept on the ground for seconds, long after any layer was last changed; then one of the two objects
        // goes to a layer that passes through the other.
        var s = new PhysicsScene(p => p.SetLayersCollide(7, 10, false));
        var ground = s.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = s.Ball("Ball", new Vector3(0, 0.5f, 0));
        s.Seconds(3);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        (groundMoves ? ground.SceneObject : ball.SceneObject).Layer = groundMoves ? 7 : 10;
        (groundMoves ? ball.SceneObject : ground.SceneObject).Layer = groundMoves ? 10 : 7;
        s.Seconds(1);
        Assert.True(ball.Transform.Position.Y < -1f, $"y = {ball.Transform.Position.Y}");

        ground.SceneObject.Layer = 0;
        ball.SceneObject.Layer = 0;
        // The new ball is placed at x = 3, clear of the first one's path, so it tests the restored
        // layers alone.
        var next = s.Ball("Next", new Vector3(3, 0.5f, 0));
        s.Seconds(1);
        Assert.InRange(next.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void DisabledCollider_IsPassedThrough_AndGetsNoEvents()
    {
        var s = new PhysicsScene();
        var ground = s.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = PhysicsScene.Log(ground.SceneObject);
        // Switched off before the first step, so no contact can begin and leave a line in either
        // log.
        ground.Enabled = false;
        var ball = s.Ball("Ball", new Vector3(0, 1, 0));
        var ballLog = PhysicsScene.Log(ball.SceneObject);

        s.Steps(60);

        Assert.True(ball.Transform.Position.Y < -1f);
        Assert.Empty(ballLog.Lines);
        Assert.Empty(groundLog.Lines);
    }

    [Fact]
    public void DisablingTheFloorUnderARestingBody_LetsItFallAtOnce()
    {
        var s = new PhysicsScene();
        var ground = s.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var box = s.DynamicBox("Box", new Vector3(0, 0.5f, 0));
        s.Seconds(3);
        // The box must really be asleep here, otherwise the test would not show that losing the
        // floor wakes it.
        Assert.True(box.IsSleeping);

        ground.Enabled = false;
        // Twenty steps are 0.4 s. Falling from 0.5 to -0.2 in that time takes about 8.75 units/s²
        // from the start, so a late wake-up would fail.
        s.Steps(20);

        Assert.True(box.Transform.Position.Y < -0.2f, $"y = {box.Transform.Position.Y}");
    }

    [Fact]
    public void ContactEventsOfAStep_AreDeliveredInCreationOrder()
    {
        var s = new PhysicsScene();
        var ground = s.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var groundLog = PhysicsScene.Log(ground.SceneObject);
        for (var i = 0; i < 6; i++)
        {
            // B0 is made first but stands furthest right at x = 10, and B5 is at x = 0, so sorting
            // by position would give the reverse order. All start at the same height, so they land
            // together.
            s.Ball($"B{i}", new Vector3((5 - i) * 2f, 0.6f, 0));
        }

        s.Steps(10);

        Assert.Equal(Enumerable.Range(0, 6).Select(i => $"begin B{i} Untagged 0"), groundLog.Lines);
    }
}
