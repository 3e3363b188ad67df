/*
 * Drives a ConfettiBurst through a seeded TestLoop and checks its flakes from the throw to their
 * death. The tests get loop and burst from the Burst helper, which opens the scene, so the burst
 * plays without a call to Play. The seed given to the loop decides how the flakes fly.
 */
using System.Numerics;
using FormationRun.Engine.Effects;

namespace FormationRun.Engine.Tests.Effects;

public sealed class ConfettiBurstTests
{
    [Fact]
    public void Burst_ThrowsFlakesUpInItsCone_ThatFallAndAllDieAfterTheirLifetime()
    {
        var (t, burst) = Burst(seed: 7);
        var origin = new Vector3(2, 1, 3);

        t.Frames(1);
        Assert.Equal(burst.count, burst.AliveCount);
        foreach (var p in burst.Particles)
        {
            // The limit is 45 degrees, five more than the spread of 40 the helper sets, so the
            // first frame's change of velocity has some room.
            var up = Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitY);
            Assert.True(up > MathF.Cos(45f * MathF.PI / 180f), $"velocity {p.Velocity} is outside the cone");
            Assert.True(p.Position.Y > origin.Y);
            Assert.Contains(p.Color, burst.colors);
        }

        t.Seconds(1.5f);
        Assert.All(burst.Particles.ToArray(), p => Assert.True(p.Velocity.Y < 0f));

        // With the 1.5 seconds already run, this goes past the lifetime of a flake thrown at the
        // start.
        t.Seconds(burst.lifetime);
        Assert.Equal(0, burst.AliveCount);
        Assert.False(burst.IsPlaying);
        Assert.False(burst.SceneObject.IsRemoved);
    }

    [Fact]
    public void Burst_IsTheSameForTheSameSeed()
    {
        var (a, burstA) = Burst(seed: 11);
        var (b, burstB) = Burst(seed: 11);
        var (c, burstC) = Burst(seed: 12);

        a.Frames(30);
        b.Frames(30);
        c.Frames(30);

        Assert.Equal(burstA.Particles.ToArray(), burstB.Particles.ToArray());
        Assert.NotEqual(burstA.Particles.ToArray(), burstC.Particles.ToArray());
    }

    [Fact]
    public void Play_StartsAgainFromWhereTheObjectIsNow()
    {
        var (t, burst) = Burst(seed: 3);
        t.Seconds(4f);
        burst.Transform.Position = new Vector3(0, 10, 0);

        burst.Play();

        // No frame has run since Play, so the flakes still sit exactly at the new position.
        Assert.Equal(burst.count, burst.AliveCount);
        Assert.All(burst.Particles.ToArray(), p => Assert.Equal(new Vector3(0, 10, 0), p.Position));
    }

    private static (TestLoop Loop, ConfettiBurst Burst) Burst(long seed)
    {
        var t = new TestLoop(seed);
        var o = t.Scene.CreateObject("confetti");
        o.Transform.Position = new Vector3(2, 1, 3);
        var burst = o.AddComponent<ConfettiBurst>();
        burst.spread = 40f;
        t.Open();
        return (t, burst);
    }
}
