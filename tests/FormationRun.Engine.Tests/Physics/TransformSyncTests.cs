/*
 * Checks that transforms and physics bodies stay in step in both directions: moves written to a
 * transform reach the body or collider, and simulated motion comes back to the transform. The
 * tests write a position, parent, active state or kinematic flag, step the world, then read the
 * transform, velocity or a raycast. They cover dynamic, kinematic and static objects, moved
 * directly or through a parent. Distances assume a step of 0.02 s, and boxes resting on a floor at
 * y = 0 have their centre at 0.5.
 */
using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Physics;

public sealed class TransformSyncTests
{
    [Fact]
    public void BodyTranslatedByItsTransformEachStep_FallsUnderGravity_LandsOnTheFloor_AndStaysOnIt()
    {
        var s = new PhysicsScene();
        s.StaticBox("Course", new Vector3(0, -0.5f, 50), new Vector3(6, 1, 120));
        var group = s.DynamicBox("Group", new Vector3(0, 3, 0), new Vector3(1, 1, 1));
        group.constraints = RigidbodyConstraints.FreezeRotation;
        group.SceneObject.AddComponent<Mover>().step = new Vector3(0, 0, 0.1f);

        var minY = float.MaxValue;
        // The fall of 2.5 takes about 0.7 s, or 36 steps, so from step 101 on the box must have
        // landed; the narrow band then catches both sinking in and bouncing at any later step.
        for (var i = 0; i < 400; i++)
        {
            s.Steps(1);
            var y = group.Transform.Position.Y;
            if (i > 100)
            {
                minY = MathF.Min(minY, y);
                Assert.InRange(y, 0.47f, 0.53f);
            }
        }

        // 400 moves of 0.1 make 40: floor contact must neither brake the carried body nor add
        // speed to it. The course reaches from z = -10 to 110, so the box does not run off its
        // end.
        Assert.Equal(40f, group.Transform.Position.Z, 2);
        Assert.True(minY < 0.53f);
    }

    [Fact]
    public void SwitchingKinematicAndDynamicMidFlight_KeepsThePose()
    {
        var s = new PhysicsScene();
        var ball = s.DynamicBox("Ball", new Vector3(0, 10, 0));
        ball.Velocity = new Vector3(3, 4, 0);
        ball.AngularVelocity = new Vector3(0, 0, 2);
        s.Steps(15);

        // The poses are compared exactly, not within a tolerance: neither the switch itself nor
        // the kinematic steps may shift the body by a rounding error.
        var pose = (ball.Transform.Position, ball.Transform.Rotation);
        ball.IsKinematic = true;
        Assert.Equal(pose, (ball.Transform.Position, ball.Transform.Rotation));
        s.Steps(10);
        Assert.Equal(pose, (ball.Transform.Position, ball.Transform.Rotation));

        ball.IsKinematic = false;
        Assert.Equal(pose, (ball.Transform.Position, ball.Transform.Rotation));
        s.Steps(1);
        // The body starts again from rest. Its former sideways speed of 3 would carry it 0.06 in
        // one step, well over the bound, while gravity alone moves it about 0.004.
        Assert.True(Vector3.Distance(pose.Position, ball.Transform.Position) < 0.01f, $"{pose.Position} -> {ball.Transform.Position}");
        Assert.True(Quaternion.Dot(pose.Rotation, ball.Transform.Rotation) > 0.9999f);
        s.Steps(20);
        Assert.True(ball.Transform.Position.Y < pose.Position.Y - 0.5f, "falls again");
    }

    /// <summary>
    /// Writes the field isKinematic rather than the property IsKinematic, so the change is picked
    /// up by a step. Once released, 20 steps (0.4 s) of free fall drop the ball by about 0.8, past
    /// the 9.5 mark.
    /// </summary>
    [Fact]
    public void KinematicFieldWrittenDirectly_AppliesAtTheNextStep()
    {
        var s = new PhysicsScene();
        var ball = s.DynamicBox("Ball", new Vector3(0, 10, 0));
        ball.isKinematic = true;
        s.Steps(20);
        Assert.Equal(10f, ball.Transform.Position.Y);

        ball.isKinematic = false;
        s.Steps(20);
        Assert.True(ball.Transform.Position.Y < 9.5f);
    }

    [Fact]
    public void DynamicChildOfAMovingObject_IsCarriedAlongLikeItsParent()
    {
        var s = new PhysicsScene();
        s.Floor();
        var carrier = s.Object("Carrier", new Vector3(0, 0, 0));
        var crate = s.DynamicBox("Crate", new Vector3(0, 0.5f, 0));
        crate.Transform.SetParent(carrier.Transform);
        s.Steps(20);

        for (var i = 0; i < 20; i++)
        {
            carrier.Transform.Position += new Vector3(0.1f, 0, 0);
            s.Steps(1);
        }

        // The carrier has gone 20 * 0.1 = 2 and the crate with it, although it lies on a floor
        // that does not move; its height shows that being carried does not lift it or press it in.
        Assert.Equal(2f, crate.Transform.Position.X, 1);
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The speed is the distance over one 0.02 s step: 1 / 0.02 = 50 and 4.9 / 0.02 = 245. From 10
    /// on the move counts as a teleport and leaves speed 0. Null means the crate's fate is left
    /// open, because at 245 a hit is not certain.
    /// </summary>
    [Theory]
    [InlineData(1f, 50f, true)]
    [InlineData(4.9f, 245f, null)]
    [InlineData(10f, 0f, false)]
    [InlineData(300f, 0f, false)]
    public void KinematicBodyMovedByItsTransform_IsDrivenThereOverAStep_OrJumpsWhenTheMoveIsTooFar(float distance, float speed, bool? pushes)
    {
        // A crate stands halfway along the move. A driven body moves over the step with the velocity that takes it there
        // (and shoves what is in its way, unless it is so fast that it passes it); one moved further than a teleport is
        // put there at rest, through nothing.
        var s = new PhysicsScene(p => p.Gravity = Vector3.Zero);
        // Gravity is off, so a crate that gains speed got it from the mover and not from falling.
        var mover = s.DynamicBox("Mover", Vector3.Zero, kinematic: true);
        var crate = s.DynamicBox("Crate", new Vector3(distance / 2f, 0f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        s.Steps(5);

        mover.Transform.Position = new Vector3(distance, 0f, 0f);
        s.Steps(1);

        Assert.Equal(speed, mover.Velocity.X, 1);
        Assert.Equal(distance, mover.Transform.Position.X, 3);
        if (pushes is { } shoved)
        {
            Assert.Equal(shoved, crate.Velocity.Length() > 1f);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StaticColliderMovedByItsTransform_FollowsIt_AndPushesDynamicBodies(bool byItsParent)
    {
        // Moved itself, or carried by a parent object that has no collider of its own.
        var s = new PhysicsScene();
        s.Floor();
        var holder = s.Object("Holder", Vector3.Zero);
        var bar = s.StaticBox("Bar", new Vector3(-2, 0.5f, 0), new Vector3(1, 1, 3));
        if (byItsParent)
        {
            bar.Transform.SetParent(holder.Transform);
        }

        var crate = s.DynamicBox("Crate", new Vector3(0, 0.5f, 0));
        s.Steps(10);

        // The same motion is applied to the bar or to its holder, so both rows must end with the
        // bar at x = -2 + 40 * 0.05 = 0.
        var moved = byItsParent ? holder.Transform : bar.Transform;
        for (var i = 0; i < 40; i++)
        {
            moved.Position += new Vector3(0.05f, 0, 0);
            s.Steps(1);
        }

        // The ray runs along z at x = 0, where the bar stands only after its move; hitting it
        // shows that the collider went along, not just the transform.
        Assert.True(s.World.Raycast(new Vector3(0, 0.5f, -5), Vector3.UnitZ, out var hit));
        Assert.Same(bar, hit.Collider);
        // The bar's front face ends at x = 0.5 and the crate is half a unit deep, so a crate that
        // was pushed has its centre near 1.
        Assert.True(crate.Transform.Position.X > 0.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void ReparentedCollider_BelongsToTheNearestRigidBodyAbove_AndBackToStaticWhenTakenOut()
    {
        var s = new PhysicsScene();
        s.Floor(-20);
        var plate = s.StaticBox("Plate", new Vector3(5, 5, 0), new Vector3(1, 0.2f, 1));
        var body = s.DynamicBox("Body", new Vector3(0, 5, 0));
        body.useGravity = false;
        s.Steps(2);
        Assert.Null(plate.AttachedRigidbody);

        plate.Transform.SetParent(body.Transform);
        body.Velocity = new Vector3(0, 0, 2);
        // At speed 2, 25 steps (0.5 s) carry the body and its new child 1 along z; the ray at z =
        // 1 then finds the plate at its new place.
        s.Steps(25);
        Assert.Same(body, plate.AttachedRigidbody);
        Assert.Equal(1f, plate.Transform.Position.Z, 1);
        Assert.True(s.World.Raycast(new Vector3(5, 10, 1), -Vector3.UnitY, out var hit));
        Assert.Same(plate, hit.Collider);

        plate.Transform.SetParent(null);
        s.Steps(25);
        Assert.Null(plate.AttachedRigidbody);
        // Taken out, the plate keeps the world position it had reached, while the body travels on
        // alone to about z = 2.
        Assert.Equal(1f, plate.Transform.Position.Z, 1);
        Assert.True(body.Transform.Position.Z > 1.9f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeactivatedOrRemovedObject_LeavesTheWorldAtOnce(bool remove)
    {
        var s = new PhysicsScene();
        var floor = s.Floor();
        var box = s.DynamicBox("Box", new Vector3(0, 0.5f, 0));
        s.Seconds(2);
        Assert.True(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box.SceneObject, hit.Collider!.SceneObject);

        if (remove)
        {
            box.SceneObject.Remove();
            floor.SceneObject.Remove();
        }
        else
        {
            box.SceneObject.SetActive(false);
            floor.SceneObject.SetActive(false);
        }

        // No step runs between the removal and this cast, so the colliders must leave the world
        // within the call that removes or deactivates them.
        Assert.False(s.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _));
        Assert.Empty(s.World.Bodies);
        Assert.Empty(s.World.StaticBodies);
    }

    [Fact]
    public void ReactivatedBody_StartsWhereItsTransformIsNow_AtRest()
    {
        var s = new PhysicsScene();
        s.Floor();
        var box = s.DynamicBox("Box", new Vector3(0, 3, 0));
        s.Steps(10);
        box.SceneObject.SetActive(false);
        // The move is made while the object is inactive, so it must be taken as a new starting
        // place and not turned into speed; the fall begun before must not go on either.
        box.Transform.Position = new Vector3(4, 0.5f, 0);
        s.Steps(5);
        box.SceneObject.SetActive(true);
        s.Steps(30);

        Assert.Equal(new Vector3(4, 0.5f, 0).X, box.Transform.Position.X, 2);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.53f);
    }

    private sealed class Mover : Behaviour
    {
        public Vector3 step;

        /// <summary>
        /// World space keeps the direction fixed however the body is turned. The transform is moved
        /// directly and the body's velocity is left alone.
        /// </summary>
        protected internal override void OnPhysicsStep() => Transform.Translate(step, Space.World);
    }
}
