/*
 * Plays splashes from a pooled Splash component and checks the drops' flight, their end, and what
 * happens when the pool is too small for the splashes asked of it.
 */
using System.Numerics;
using FormationRun.Engine.Effects;

namespace FormationRun.Engine.Tests.Effects;

public sealed class SplashTests
{
    [Fact]
    public void ASplash_ThrowsDropsUpFromTheSurface_ThatFallBackIn_WithoutDrawingOnTheRunsRandomNumbers()
    {
        var t = new TestLoop(seed: 7);
        var splash = t.Scene.CreateObject("Splash").AddComponent<Splash>();
        t.Open();
        // A second loop with the same seed gives the number the first loop must draw next if the
        // splash leaves Loop.Random alone; the last assertion compares the two.
        var reference = new TestLoop(seed: 7).Loop.Random.NextUInt();

        splash.Play(new Vector3(2, -1, 30));
        Assert.Equal(splash.dropsPerSplash, splash.AliveCount);
        t.Frames(3);
        var drops = splash.Particles.ToArray().Where(p => p.IsAlive).ToArray();
        Assert.All(drops, p => Assert.True(p.Position.Y > -1f && p.Velocity.Y > 0f, $"a drop at {p.Position} moving {p.Velocity}"));
        Assert.All(drops, p => Assert.InRange(new Vector2(p.Position.X - 2, p.Position.Z - 30).Length(), 0f, 1f));

        // Thrown at most 7.5 units a second against 14 of gravity: all are back in within about a second.
        t.Seconds(1.2f);
        Assert.Equal(0, splash.AliveCount);
        Assert.Equal(reference, t.Loop.Random.NextUInt());
    }

    [Fact]
    public void SplashesBeyondThePool_ReuseTheOldestDrops()
    {
        var t = new TestLoop();
        var splash = t.Scene.CreateObject("Splash").AddComponent<Splash>();
        splash.capacity = 40;
        t.Open();

        for (var i = 0; i < 5; i++)
        {
            // No frame runs between the plays, so drops give way to reuse here and not to age.
            splash.Play(new Vector3(i * 10, 0, 0), 2f);
        }

        Assert.Equal(40, splash.Particles.Length);
        Assert.Equal(40, splash.AliveCount);
        Assert.Equal(5, splash.Played);
        // The last splash is at x = 40 and the one before it at 30, so a drop beyond 35 shows that
        // the newest splash got drops from a full pool.
        Assert.Contains(splash.Particles.ToArray(), p => p.Position.X > 35f);
    }
}
