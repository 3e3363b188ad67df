using System.Reflection;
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
    [ThreadStatic]
    private static bool t_done;

    public static void Once()
    {
        if (t_done)
        {
            return;
        }

        t_done = true;
        var counter = typeof(World).GetField("_idCounter", BindingFlags.Static | BindingFlags.NonPublic);
        var ids = counter?.GetValue(null);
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
            if (ids is not null)
            {
                counter!.SetValue(null, ids);
            }
        }
    }
}
