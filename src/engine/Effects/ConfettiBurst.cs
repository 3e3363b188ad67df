using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Effects;

/// <summary>
/// A burst of confetti from the object's position, thrown in a cone about its up axis. Flakes are
/// drawn with the run's random source when the burst plays (at its start step, and on <see cref="Play"/>),
/// then fly, slow down, tumble and fall in the frame steps. The object stays; the renderer reads
/// <see cref="Particles"/>.
/// </summary>
public sealed class ConfettiBurst : Behaviour
{
    public int count = 80;

    /// <summary>Half-angle of the cone, in degrees.</summary>
    public float spread = 35f;

    /// <summary>Launch speed range, in units per second.</summary>
    public float minSpeed = 6f;
    public float maxSpeed = 11f;

    /// <summary>Seconds a flake lives, each drawn between 0.75 and 1 times this.</summary>
    public float lifetime = 2.5f;

    /// <summary>Edge length of a flake in world units.</summary>
    public float size = 0.12f;

    public float gravity = 9.81f;

    /// <summary>Air drag per second: the fraction of speed lost is about this times the frame delta.</summary>
    public float drag = 1.6f;

    /// <summary>The game's confetti colours, also the window-wide rain's (<see cref="UI.PanelConfetti"/>).</summary>
    public static readonly IReadOnlyList<Color> Palette =
    [
        new(0.96f, 0.26f, 0.36f),
        new(1f, 0.78f, 0.2f),
        new(0.3f, 0.8f, 0.45f),
        new(0.28f, 0.58f, 0.98f),
        new(0.75f, 0.45f, 0.95f),
    ];

    public Color[] colors = [.. Palette];

    public bool playOnStart = true;

    private ConfettiParticle[] _particles = [];
    private int _alive;

    /// <summary>The flakes of the last burst, dead ones included (see <see cref="ConfettiParticle.IsAlive"/>).</summary>
    public ReadOnlySpan<ConfettiParticle> Particles => _particles;

    /// <summary>Flakes still flying.</summary>
    public int AliveCount => _alive;

    public bool IsPlaying => _alive > 0;

    /// <summary>Throws a new burst from where the object is now, replacing any flakes still flying.</summary>
    public void Play()
    {
        var n = Math.Max(0, count);
        if (_particles.Length != n)
        {
            _particles = new ConfettiParticle[n];
        }

        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        var cosSpread = MathF.Cos(Math.Clamp(spread, 0f, 180f) * MathUtil.Deg2Rad);
        for (var i = 0; i < n; i++)
        {
            // Uniform over the cap of the cone about local up.
            var cosTheta = Random.Range(cosSpread, 1f);
            var sinTheta = MathF.Sqrt(MathF.Max(0f, 1f - (cosTheta * cosTheta)));
            var phi = Random.Range(0f, MathF.Tau);
            var local = new Vector3(sinTheta * MathF.Cos(phi), cosTheta, sinTheta * MathF.Sin(phi));
            var spinAxis = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), Random.Range(-1f, 1f));
            _particles[i] = new ConfettiParticle
            {
                Position = origin,
                Velocity = Vector3.Transform(local, rotation) * Random.Range(minSpeed, maxSpeed),
                SpinAxis = spinAxis.LengthSquared() > 1e-6f ? Vector3.Normalize(spinAxis) : Vector3.UnitX,
                Angle = Random.Range(0f, 360f),
                AngularSpeed = Random.Range(-540f, 540f),
                Color = colors.Length == 0 ? Color.White : colors[Random.Range(0, colors.Length)],
                Lifetime = lifetime * Random.Range(0.75f, 1f),
            };
        }

        _alive = n;
    }

    protected internal override void OnStart()
    {
        if (playOnStart)
        {
            Play();
        }
    }

    protected internal override void OnFrame()
    {
        if (_alive == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var damping = MathF.Max(0f, 1f - (drag * dt));
        var fall = new Vector3(0, -gravity * dt, 0);
        var alive = 0;
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.IsAlive)
            {
                continue;
            }

            p.Fly(fall, damping, dt);
            if (p.IsAlive)
            {
                alive++;
            }
        }

        _alive = alive;
    }
}
