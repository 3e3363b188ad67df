using System.Numerics;
using FormationRun.Engine.Physics;

namespace FormationRun.Engine.Tests.Physics;

/// <summary>The world sizes Jitter2's pools when its bodies are built, so the first contacts mid-play allocate nothing.</summary>
[Collection(SteadyMemory.Name)]
public sealed class JitterPoolsTests
{
    [Fact]
    public void FirstContactsOfEveryKind_AfterTheBuild_AllocateNothing()
    {
        // The first world of the process also pays for one-off type set-up: play it once before measuring.
        Play(out _);
        var bytes = Play(out var s);

        Assert.True(s.World.Pools.Complete, "every Jitter2 pool was found");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void EveryIsland_InUseOrPooled_HasRoomForThePlannedBodies_OnceBuilt()
    {
        // Islands Jitter2 made itself as the bodies joined, before the plan, are sized too: one may gather bodies mid-play.
        var s = new PhysicsScene();
        s.Floor();
        for (var i = 0; i < 5; i++)
        {
            s.DynamicBox($"Box{i}", new Vector3(3f * i, 0.5f, 0f));
            s.DynamicBox($"Kinematic{i}", new Vector3(3f * i, 0.5f, 4f), kinematic: true);
            s.StaticBox($"Static{i}", new Vector3(3f * i, 0.5f, 8f), Vector3.One);
        }

        s.Steps(1);

        var rooms = s.World.Pools.IslandRooms().ToList();
        Assert.NotEmpty(rooms);
        Assert.All(rooms, room => Assert.True(room >= s.World.Pools.PlannedIslandBodies, $"an island with room for {room} bodies"));
    }

    [Fact]
    public void SweptFastBodies_InSteadyPlay_AllocateNothing()
    {
        var s = new PhysicsScene();
        s.Floor();
        var balls = new List<Rigidbody>();
        for (var i = 0; i < 6; i++)
        {
            balls.Add(s.Ball($"Ball{i}", new Vector3(2f * i, 20f, 0f)));
        }

        // Settle first: the balls drop onto the floor and meet it once.
        s.Steps(150);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        Throw(s, balls, -150f);
        Throw(s, balls, 150f);
        Throw(s, balls, -150f);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.All(balls, b => Assert.Equal(0.5f, b.Transform.Position.Y, 1));
        Assert.Equal(0, bytes);
    }

    private static void Throw(PhysicsScene s, List<Rigidbody> balls, float speed)
    {
        foreach (var b in balls)
        {
            b.Velocity = new Vector3(0f, speed, 0f);
        }

        s.Steps(150);
    }

    /// <summary>Builds the scene, then measures 6 s in which its bodies meet for the first time.</summary>
    private static long Play(out PhysicsScene s)
    {
        s = new PhysicsScene();
        s.Floor();

        // A tower dropped box by box: each hits the ones below a little later (new pairs, islands merging).
        var tower = new List<Rigidbody>();
        for (var i = 0; i < 10; i++)
        {
            tower.Add(s.DynamicBox($"Tower{i}", new Vector3(0, 2f + (2.5f * i), 0)));
        }

        // A row of boxes standing apart, and a ball rolled into them: contacts begin and end, islands split.
        var row = new List<Rigidbody>();
        for (var i = 0; i < 8; i++)
        {
            row.Add(s.DynamicBox($"Row{i}", new Vector3(6f, 0.5f, 3f + (1.6f * i))));
        }

        var ball = s.Ball("Ball", new Vector3(6f, 0.5f, -2f));
        s.Steps(2);
        ball.Velocity = new Vector3(0f, 0f, 12f);

        var bytes = GC.GetAllocatedBytesForCurrentThread();
        s.Seconds(6f);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // Every box came down, and the later ones knocked the earlier ones aside.
        Assert.All(tower, rb => Assert.True(rb.Body!.JitterBody.Contacts.Count > 0, rb.SceneObject.Name));
        Assert.True(tower.Max(rb => new Vector2(rb.Transform.Position.X, rb.Transform.Position.Z).Length()) > 1f, "the boxes hit one another");
        Assert.True(row[0].Transform.Position.Z > 3.5f, $"the ball pushed the row: z {row[0].Transform.Position.Z}");
        return bytes;
    }
}
