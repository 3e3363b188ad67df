using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Effects;

/// <summary>One flake of a <see cref="ConfettiBurst"/> (or drop of a <see cref="Splash"/>), in world space; the renderer draws the live ones.</summary>
public struct ConfettiParticle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Unit axis the flake tumbles about, and its angle about it in degrees.</summary>
    public Vector3 SpinAxis;
    public float Angle;
    public float AngularSpeed;

    public Color Color;

    /// <summary>Seconds since the burst; the flake is gone once this passes <see cref="Lifetime"/>.</summary>
    public float Age;
    public float Lifetime;

    public readonly bool IsAlive => Age < Lifetime;

    /// <summary>One frame of flight: <paramref name="fall"/> added to the velocity, which then keeps <paramref name="damping"/> of itself (1: no drag), and the tumble and the age go on.</summary>
    public void Fly(Vector3 fall, float damping, float dt)
    {
        Velocity = (Velocity + fall) * damping;
        Position += Velocity * dt;
        Angle = MathUtil.Wrap360(Angle + (AngularSpeed * dt));
        Age += dt;
    }

    /// <summary>1 while young, fading to 0 over the last fifth of its life.</summary>
    public readonly float Alpha => Lifetime <= 0f ? 0f : Math.Clamp((Lifetime - Age) / (0.2f * Lifetime), 0f, 1f);
}
