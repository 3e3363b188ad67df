/*
 * Checks the limits the physics world puts on extreme input: the speed a kinematic body carries
 * into dynamic motion, contact normals with tiny stray components, and velocities that are not
 * finite. The body tests build a PhysicsScene, disturb a body between steps and read the result,
 * while the normal test calls PhysicsWorld.SnapNormal directly.
 */
using System.Numerics;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Loop;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Tests.Physics;

public sealed class ContactLimitsTests
{
    [Fact]
    public void RestingBox_StaysOnTheFloor()
    {
        var s = new PhysicsScene();
        s.Floor();
        var box = s.DynamicBox("Box", new Vector3(0, 0.5f, 0));

        s.Seconds(2);

        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
    }

    [Fact]
    public void SnappedKinematicBody_TurningDynamic_KeepsAtMostTheCarriedSpeed()
    {
        var s = new PhysicsScene();
        var body = Free(s.DynamicBox("Member", Vector3.Zero, kinematic: true));
        s.Steps(2);

        // Put into its place 4 units away in one step: driven at 200 units/s for that step.
        body.Transform.Position = new Vector3(0, 4, 0);
        s.Steps(1);
        body.IsKinematic = false;

        Assert.InRange(body.Velocity.Length(), 0f, PhysicsWorld.MaxCarriedSpeed + 1e-3f);
    }

    [Fact]
    public void SlowKinematicBody_TurningDynamic_KeepsItsVelocity()
    {
        var s = new PhysicsScene();
        var body = Free(s.DynamicBox("Member", Vector3.Zero, kinematic: true));
        s.Steps(1);
        // 0.1 units in one 0.02 s step is 5 units/s, which is under the cap and so must survive
        // the switch to dynamic unchanged.
        body.Transform.Position = new Vector3(0, 0, 0.1f);
        s.Steps(1);
        body.IsKinematic = false;

        Assert.Equal(5f, body.Velocity.Z, 3);
    }

    /// <summary>
    /// The first two rows must become exact axes with the sign kept; the last has no tiny component
    /// and must come back untouched.
    /// </summary>
    [Theory]
    [InlineData(4.9670092e-08f, 1f, -2.2500319e-15f, 0f, 1f, 0f)]
    [InlineData(-2.6490934e-09f, -1f, 0f, 0f, -1f, 0f)]
    [InlineData(0.6f, 0.8f, 0f, 0.6f, 0.8f, 0f)]
    public void SnapNormal_PutsHairlineComponentsOnTheAxis(float x, float y, float z, float ex, float ey, float ez)
    {
        var n = new JVector(x, y, z);

        PhysicsWorld.SnapNormal(ref n);

        Assert.Equal(new JVector(ex, ey, ez), n);
    }

    [Fact]
    public void NonFiniteVelocity_PutsTheBodyBackWithOneWarning()
    {
        var s = new PhysicsScene();
        var warnings = new List<string>();
        s.Loop.Log.Written += e => { if (e.Level == LogLevel.Warning) warnings.Add(e.Text); };
        var a = Free(s.DynamicBox("A", new Vector3(0, 5, 0)));
        var b = Free(s.DynamicBox("B", new Vector3(3, 5, 0)));
        // A step with finite values comes first, so the bodies have a good pose to return to. With
        // gravity off, that is still their starting position.
        s.Steps(1);

        a.Velocity = new Vector3(float.NaN, 0, 0);
        b.AngularVelocity = new Vector3(0, float.PositiveInfinity, 0);
        s.Steps(3);

        Assert.Equal(new Vector3(0, 5, 0), a.Transform.Position);
        Assert.Equal(new Vector3(3, 5, 0), b.Transform.Position);
        Assert.True(float.IsFinite(b.Transform.Rotation.W));
        // Two bodies go bad and three steps run, yet a single warning may be written for all of
        // it.
        Assert.Single(warnings);
    }

    /// <summary>
    /// Turns gravity off, so that a body's speed and position change only through what the test
    /// does to it.
    /// </summary>
    private static Rigidbody Free(Rigidbody rb)
    {
        rb.useGravity = false;
        return rb;
    }
}
