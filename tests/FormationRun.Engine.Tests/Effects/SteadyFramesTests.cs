/*
 * Runs a spinner, confetti, a splash, an animator and a walking agent together and checks that 300
 * frames allocate no managed memory on the test's thread.
 */
using System.Numerics;
using FormationRun.Engine.Animation;
using FormationRun.Engine.Effects;
using FormationRun.Engine.Navigation;

namespace FormationRun.Engine.Tests.Effects;

[Collection(SteadyMemory.Name)]
public sealed class SteadyFramesTests
{
    [Fact]
    public void SpinnerConfettiAndAgent_AllocateNothingPerFrame()
    {
        var t = new TestLoop();
        var o = t.Scene.CreateObject("busy");
        o.AddComponent<Spinner>().rotationSpeed = 90f;
        // The long lifetime keeps the flakes alive through all 310 frames, so the measured frames
        // still have them to move.
        o.AddComponent<ConfettiBurst>().lifetime = 100f;
        var splash = o.AddComponent<Splash>();
        splash.lifetime = 100f;
        splash.gravity = 0f;
        o.AddComponent<Animator>().Controller = new Engine.Tests.Animation.TestGait();
        var agent = t.Scene.CreateObject("walker").AddComponent<NavigationAgent>();
        agent.speed = 0.1f;
        agent.SetDestination(new Vector3(100, 0, 100));
        t.Open();
        splash.Play(Vector3.Zero);
        // These frames let one-off set-up allocate before the count starts.
        t.Frames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
