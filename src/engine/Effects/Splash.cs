using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Effects;

/// <summary>
/// Splashes of water drops, thrown up from points on a surface (<see cref="Play"/>) and falling back.
/// A picture only: it draws from a random source of its own, never the run's, so a splash changes
/// nothing of the play. Drops live in a fixed pool; a new splash takes the oldest ones when it is full.
/// The renderer draws <see cref="Particles"/> with the confetti.
/// </summary>
public sealed class Splash : Behaviour
{
    /// <summary>Drops in the pool (all splashes together).</summary>
    public int capacity = 240;

    /// <summary>Drops thrown by a splash of strength 1.</summary>
    public int dropsPerSplash = 26;

    /// <summary>Upward speed range of a drop, in units per second.</summary>
    public float minSpeed = 3f;
    public float maxSpeed = 7.5f;

    /// <summary>Sideways speed at most, in units per second.</summary>
    public float spread = 2.6f;

    /// <summary>Seconds a drop lives at most; it also dies when it falls back through its surface.</summary>
    public float lifetime = 1.6f;

    /// <summary>Edge length of a drop in world units.</summary>
    public float size = 0.2f;

    public float gravity = 14f;

    public Color[] colors =
    [
        new(0.92f, 0.97f, 1f),
        new(0.62f, 0.84f, 0.98f),
        new(0.36f, 0.66f, 0.95f),
    ];

    private ConfettiParticle[] _particles = [];
    private float[] _floor = [];
    private int _next;
    private int _alive;
    private uint _state = 0x9E3779B9u;

    /// <summary>The drops, dead ones included (see <see cref="ConfettiParticle.IsAlive"/>).</summary>
    public ReadOnlySpan<ConfettiParticle> Particles => _particles;

    public int AliveCount => _alive;

    /// <summary>Splashes played since the scene opened.</summary>
    public int Played { get; private set; }

    protected internal override void OnCreate() => EnsurePool();

    /// <summary>Throws drops up from <paramref name="at"/>; <paramref name="strength"/> scales their number and speed.</summary>
    public void Play(Vector3 at, float strength = 1f)
    {
        EnsurePool();
        if (_particles.Length == 0)
        {
            return;
        }

        strength = Math.Clamp(strength, 0.1f, 3f);
        var n = Math.Min(_particles.Length, (int)MathF.Ceiling(dropsPerSplash * strength));
        for (var k = 0; k < n; k++)
        {
            var i = _next;
            _next = (_next + 1) % _particles.Length;
            if (!_particles[i].IsAlive)
            {
                _alive++;
            }

            var angle = Next(0f, MathF.Tau);
            var out_ = Next(0.2f, 1f) * spread * MathF.Sqrt(strength);
            var up = Next(minSpeed, maxSpeed) * MathF.Sqrt(strength);
            var offset = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * Next(0f, 0.5f);
            _particles[i] = new ConfettiParticle
            {
                Position = at + offset,
                Velocity = new Vector3(MathF.Cos(angle) * out_, up, MathF.Sin(angle) * out_),
                SpinAxis = Vector3.UnitY,
                Angle = Next(0f, 360f),
                AngularSpeed = Next(-180f, 180f),
                Color = colors.Length == 0 ? Color.White : colors[(int)(Next(0f, 0.999f) * colors.Length)],
                Lifetime = lifetime * Next(0.7f, 1f),
            };
            _floor[i] = at.Y - 0.05f;
        }

        Played++;
    }

    protected internal override void OnFrame()
    {
        if (_alive == 0)
        {
            return;
        }

        var dt = Time.DeltaTime;
        var fall = new Vector3(0, -gravity * dt, 0);
        var alive = 0;
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.IsAlive)
            {
                continue;
            }

            p.Fly(fall, 1f, dt);
            if (p.Velocity.Y < 0f && p.Position.Y < _floor[i])
            {
                // Back in the water.
                p.Age = p.Lifetime;
            }

            if (p.IsAlive)
            {
                alive++;
            }
        }

        _alive = alive;
    }

    private void EnsurePool()
    {
        var n = Math.Max(0, capacity);
        if (_particles.Length != n)
        {
            _particles = new ConfettiParticle[n];
            _floor = new float[n];
            _next = 0;
            _alive = 0;
        }
    }

    // xorshift32: the splash's own numbers, the same in every run.
    private float Next(float a, float b)
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return a + ((b - a) * ((x >> 8) * (1f / 16777216f)));
    }
}
