/*
 * Checks how a rigid body answers forces, torques, explosions, gravity, rotation locks and its
 * mass distribution. Each test builds its own PhysicsScene, acts on a body between steps and
 * compares velocity or pose with a value from mechanics. The numbers rest on a step of 0.02 s, and
 * a test that changes a body must step the world before it reads the outcome. Many start from
 * Floating, which removes gravity and linear drag so that only the applied push shows.
 */
using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    /// <summary>
    /// With force 10, mass 2 and a step of 0.02 s: Force gives 10 / 2 * 0.02 = 0.1, Acceleration
    /// leaves out the mass (10 * 0.02 = 0.2), Impulse leaves out the time (10 / 2 = 5), and
    /// VelocityChange leaves out both (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void AddForce_OnceBeforeAStep_ChangesVelocityByItsMode(ForceMode mode, float expected)
    {
        var s = new PhysicsScene();
        var body = Floating(s, mass: 2f);
        s.Steps(1);

        body.AddForce(new Vector3(10, 0, 0), mode);
        s.Steps(1);

        Assert.Equal(expected, body.Velocity.X, 4);
    }

    [Fact]
    public void ContinuousForce_AddedEveryStep_AcceleratesByForceOverMass()
    {
        var s = new PhysicsScene();
        var body = Floating(s, mass: 2f);
        body.SceneObject.AddComponent<Pusher>().force = new Vector3(0, 0, 10);

        s.Seconds(1);

        // A force of 10 on mass 2 accelerates by 5, giving speed 5 after one second and a path of
        // 5 / 2 = 2.5. The path is compared to one decimal only, as stepping adds up small moves
        // rather than integrating exactly.
        Assert.Equal(5f, body.Velocity.Z, 3);
        Assert.Equal(2.5f, body.Transform.Position.Z, 1);
    }

    /// <summary>
    /// For a torque of 1 on an inertia of 0.1: Force gives 1 / 0.1 * 0.02 = 0.2, Acceleration 1 *
    /// 0.02 = 0.02, Impulse 1 / 0.1 = 10 and VelocityChange 1. Angular drag is set to zero below so
    /// that it takes nothing off these.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.2f)]
    [InlineData(ForceMode.Acceleration, 0.02f)]
    [InlineData(ForceMode.Impulse, 10f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void AddTorque_ChangesAngularVelocityByItsMode(ForceMode mode, float expected)
    {
        var s = new PhysicsScene();
        var ball = s.Ball("Ball", new Vector3(0, 5, 0), 0.5f);
        ball.useGravity = false;
        ball.angularDrag = 0f;
        s.Steps(1);

        // A unit ball of mass 1 has inertia 2/5 m r^2 = 0.1.
        ball.AddTorque(new Vector3(0, 0, 1), mode);
        s.Steps(1);

        Assert.Equal(expected, ball.AngularVelocity.Z, 3);
    }

    /// <summary>
    /// The far body sits at most 4.9 from the centre, still inside the radius of 5, so it is pushed
    /// too, only less.
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(2.5f)]
    [InlineData(4.5f)]
    public void ExplosionForce_PushesAwayFromTheCentreAndUp_LessTowardsTheEdge(float distance)
    {
        var s = new PhysicsScene();
        var near = Floating(s, new Vector3(distance, 0, 0));
        var far = Floating(s, new Vector3(distance + 0.4f, 0, 0), name: "Far");
        s.Steps(1);

        near.AddExplosionForce(50f, Vector3.Zero, 5f, upwardsModifier: 3f, ForceMode.Impulse);
        far.AddExplosionForce(50f, Vector3.Zero, 5f, upwardsModifier: 3f, ForceMode.Impulse);
        s.Steps(1);

        var v = near.Velocity;
        Assert.True(v.X > 0 && v.Y > 0, $"velocity {v}");
        Assert.True(far.Velocity.Length() < v.Length(), $"far {far.Velocity.Length()} near {v.Length()}");
        // Strength falls linearly with the true distance: at 2.5 of 5 half of 50 is left, so mass
        // 1 leaves at 25. The upwards modifier bends the direction alone, as if the centre lay 3
        // lower; there the upward share is 3 / sqrt(2.5² + 3²), about 0.77.
        var falloff = 1f - (distance / 5f);
        Assert.Equal(50f * falloff, v.Length(), 1);
        Assert.Equal(new Vector3(distance, 3, 0).Y / new Vector3(distance, 3, 0).Length(), v.Y / v.Length(), 3);
    }

    [Fact]
    public void ExplosionForce_BeyondItsRadius_DoesNothing_AndAKinematicPieceReleasedInTheSameCallFlies()
    {
        var s = new PhysicsScene();
        var outside = Floating(s, new Vector3(6, 0, 0));
        var piece = Floating(s, new Vector3(0, 0, 0), name: "Piece");
        piece.isKinematic = true;
        s.Steps(5);

        outside.AddExplosionForce(30f, Vector3.Zero, 5f);
        // The release must count at once: the torque and explosion that follow come before any
        // step, and would be lost if the body were still treated as kinematic.
        piece.IsKinematic = false;
        piece.AddTorque(piece.Transform.Up * 40f, ForceMode.Acceleration);
        // The blast is centred on the piece itself, so there is no outward direction and only the
        // upwards modifier of 3 can lift it.
        piece.AddExplosionForce(30f, piece.Transform.Position, 20f, 3f);
        s.Steps(5);

        Assert.Equal(Vector3.Zero, outside.Velocity);
        Assert.True(piece.Velocity.Y > 0.5f, $"piece {piece.Velocity}");
        // An acceleration of 40 over one step of 0.02 s gives 0.8, a little above the bound.
        Assert.True(piece.AngularVelocity.Y > 0.7f, $"spin {piece.AngularVelocity}");
    }

    [Fact]
    public void Gravity_CanBeRewrittenAtRunTime_AndWakesSleepingBodies()
    {
        var s = new PhysicsScene();
        Assert.Equal(new Vector3(0, -9.81f, 0), s.World.Gravity);
        s.Floor();
        var box = s.DynamicBox("Box", new Vector3(0, 0.5f, 0));
        var free = s.Ball("Free", new Vector3(10, 50, 0));
        s.Seconds(3);
        Assert.True(box.IsSleeping);

        free.Velocity = Vector3.Zero;
        s.World.Gravity = new Vector3(0, -20, 0);
        // 26 steps are 0.52 s, so the speed is about 20 * 0.52 = 10.4, which rounds to the
        // expected 10 at zero decimals.
        s.Steps(26);
        Assert.Equal(-10f, free.Velocity.Y, 0);

        s.World.Gravity = new Vector3(0, 10, 0);
        s.Steps(20);
        // In 0.4 s an upward pull of 10 lifts the box by about 0.8, from 0.5 to 1.3; had it stayed
        // asleep it would still be at 0.5.
        Assert.True(box.Transform.Position.Y > 1f, "the resting box fell up");
    }

    [Fact]
    public void UseGravityOff_Floats_AndCanBeTurnedOnLater()
    {
        var s = new PhysicsScene();
        var body = Floating(s);
        s.Steps(20);
        Assert.Equal(0f, body.Transform.Position.Y);

        body.useGravity = true;
        s.Steps(20);
        Assert.True(body.Transform.Position.Y < -0.5f);
    }

    [Theory]
    [InlineData(RigidbodyConstraints.None, true)]
    [InlineData(RigidbodyConstraints.FreezeRotation, false)]
    public void FreezeRotation_KeepsABodyUprightOnASlope(RigidbodyConstraints constraints, bool expectTurned)
    {
        var s = new PhysicsScene();
        var slope = s.StaticBox("Slope", new Vector3(0, 0, 0), new Vector3(10, 1, 10));
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathUtil.Deg2Rad);
        var ball = s.Ball("Ball", new Vector3(0, 2, 0));
        ball.constraints = constraints;
        s.Seconds(1);

        // The dot product is the cosine of half the angle between the poses, so 0.999 means a turn
        // of about 5 degrees. The absolute value is needed because q and -q are the same rotation.
        var turned = MathF.Abs(Quaternion.Dot(ball.Transform.Rotation, Quaternion.Identity)) < 0.999f;
        Assert.Equal(expectTurned, turned);
        // A positive turn about z raises the +x side of the slope, so downhill is towards -x.
        Assert.True(ball.Transform.Position.X < -0.5f, "rolls or slides down");
    }

    [Fact]
    public void WorldCenterOfMass_IsTheVolumeWeightedCentreOfTheColliders_AndTheBodyTurnsAboutIt()
    {
        var s = new PhysicsScene();
        var o = s.Object("Rig", new Vector3(2, 0, 0));
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var rb = s.Body(o);
        rb.useGravity = false;
        o.AddComponent<BoxCollider>().center = new Vector3(0, 1, 0);
        var small = s.Object("Small", Vector3.Zero, o.Transform);
        small.Transform.LocalPosition = new Vector3(0, 4, 0);
        small.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);

        // Volumes 1 and 1/8 at local y 1 and 4: the centre sits at y = (1 + 0.5) / 1.125.
        var expected = new Vector3(2 - (1.5f / 1.125f), 0, 0);
        Assert.Equal(expected.X, rb.WorldCenterOfMass.X, 4);
        Assert.Equal(0f, rb.WorldCenterOfMass.Y, 4);

        rb.AngularVelocity = new Vector3(0, 0, 3);
        s.Steps(30);
        // After 0.6 s at 3 rad/s the object has turned by about 1.8 rad; the centre stays put only
        // if the spin is about it and not about the object's origin.
        Assert.Equal(expected.X, rb.WorldCenterOfMass.X, 3);
        Assert.Equal(0f, rb.WorldCenterOfMass.Y, 3);
    }

    private static Rigidbody Floating(PhysicsScene s, Vector3? position = null, float mass = 1f, string name = "Body")
    {
        var body = s.Ball(name, position ?? Vector3.Zero, 0.2f);
        body.mass = mass;
        body.useGravity = false;
        body.drag = 0f;
        return body;
    }

    /// <summary>
    /// Adds its force anew in each physics step, since a force added once acts for a single step.
    /// </summary>
    private sealed class Pusher : Behaviour
    {
        public Vector3 force;

        protected internal override void OnPhysicsStep() => SceneObject.GetComponent<Rigidbody>()!.AddForce(force);
    }
}
