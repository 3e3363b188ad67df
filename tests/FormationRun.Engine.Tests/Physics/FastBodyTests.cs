using System.Numerics;
using FormationRun.Engine.Physics;

namespace FormationRun.Engine.Tests.Physics;

public sealed class FastBodyTests
{
    private const RigidbodyConstraints Wheel =
        RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotation;

    // A free ball, and a wheel that may only fall (as a team's wheel is set up), thrown at the floor.
    [Theory]
    [InlineData(false, 100f)]
    [InlineData(false, 300f)]
    [InlineData(true, 100f)]
    [InlineData(true, 300f)]
    [InlineData(true, 600f)]
    public void FastBall_StopsAtTheFloor(bool wheel, float speed)
    {
        var s = new PhysicsScene();
        s.Floor();
        var ball = s.Ball("Ball", new Vector3(0, 6, 0));
        if (wheel)
        {
            ball.constraints = Wheel;
        }

        s.Steps(1);
        ball.Velocity = new Vector3(0, -speed, 0);

        var lowest = float.MaxValue;
        for (var i = 0; i < 50; i++)
        {
            s.Steps(1);
            lowest = MathF.Min(lowest, ball.Transform.Position.Y);
        }

        Assert.InRange(lowest, 0f, 6f);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    // A wheel landing from a throw while the other team holds the global gravity at -300.
    [Theory]
    [InlineData(60f)]
    [InlineData(400f)]
    public void WheelFallingUnderStrongGravity_LandsOnTheFloor(float height)
    {
        var s = new PhysicsScene();
        s.Floor();
        s.World.Gravity = new Vector3(0, -300f, 0);
        var wheel = s.Ball("Wheel", new Vector3(0, height, 0), radius: 2.6f);
        wheel.constraints = Wheel;

        var lowest = float.MaxValue;
        for (var i = 0; i < 150; i++)
        {
            s.Steps(1);
            lowest = MathF.Min(lowest, wheel.Transform.Position.Y);
        }

        Assert.InRange(lowest, 1.3f, height);
        Assert.Equal(2.6f, wheel.Transform.Position.Y, 1);
    }
}
