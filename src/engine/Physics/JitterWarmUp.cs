using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FormationRun.Engine.Physics;

/// <summary>
/// Jitter2 sets up its swept collision the first time any world in the process sweeps a body: cached delegates,
/// comparers and per-thread search stacks, about a kilobyte. A throwaway world sweeps one falling ball on the
/// thread that builds the first real world, so that set-up never lands in the middle of play. The body ids it
/// used are handed back, so the real worlds number their bodies exactly as they would without it.
/// </summary>
internal static class JitterWarmUp
{
    private static readonly Lock Gate = new();

    [ThreadStatic]
    private static bool t_done;

    // Ids that one warm-up draws, counted by the first one in the process (no world exists yet then).
    private static ulong? s_drawn;

    public static void Once()
    {
        if (t_done)
        {
            return;
        }

        t_done = true;
        lock (Gate)
        {
            ref var counter = ref IdCounter(null);
            var ids = Volatile.Read(ref counter);
            try
            {
                Sweep();
            }
            finally
            {
                if (s_drawn is not { } drawn)
                {
                    s_drawn = Volatile.Read(ref counter) - ids;
                    Volatile.Write(ref counter, ids);
                }
                else
                {
                    // Worlds on other threads draw from the same counter: the ids go back only if none was
                    // drawn meanwhile, or two bodies of one world could share an id.
                    Interlocked.CompareExchange(ref counter, ids, ids + drawn);
                }
            }
        }
    }

    private static void Sweep()
    {
        var world = new World { SubstepCount = PhysicsWorld.SubstepCount, SolveMode = SolveMode.Deterministic };
        try
        {
            var floor = world.CreateRigidBody();
            floor.AddShape(new BoxShape(20, 1, 20));
            floor.MotionType = MotionType.Static;
            var ball = world.CreateRigidBody();
            ball.AddShape(new SphereShape(0.5f));
            ball.Position = new JVector(0, 3, 0);
            ball.Velocity = new JVector(0, -60, 0);
            ball.EnableCcd = true;
            for (var i = 0; i < 4; i++)
            {
                world.Step(0.02f, multiThread: false);
            }
        }
        finally
        {
            world.Dispose();
        }
    }

    // Jitter2's process-wide source of body and constraint ids (drawn with Interlocked).
    [UnsafeAccessor(UnsafeAccessorKind.StaticField, Name = "_idCounter")]
    private static extern ref ulong IdCounter(World? world);
}
