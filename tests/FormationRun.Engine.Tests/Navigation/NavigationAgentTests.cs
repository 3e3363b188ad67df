/*
 * Runs a NavigationAgent for a set number of simulated seconds and checks where it stands, which
 * way it faces and whether it reports arrival. Each test takes its loop and agent from the Agent
 * helper, which sets speed and stopping distance before calling Open, then advances time with
 * Seconds. Walked positions are compared through AssertNear, within 0.001.
 */
using System.Numerics;
using FormationRun.Engine.Navigation;

namespace FormationRun.Engine.Tests.Navigation;

public sealed class NavigationAgentTests
{
    [Fact]
    public void Agent_WalksOnTheGroundPlaneAtItsSpeed_FacingItsWay_AndArrives()
    {
        var (t, agent) = Agent(speed: 2f, stoppingDistance: 0f);
        agent.SetDestination(new Vector3(0, 5, 4));

        // One second at 2 units/s covers half of the 4 units along Z. The target's height of 5
        // does not count, so Y stays at 1.
        t.Seconds(1f);
        AssertNear(new Vector3(0, 1, 2), agent.Transform.Position);
        AssertNear(Vector3.UnitZ, agent.Transform.Forward);
        Assert.False(agent.HasArrived);

        t.Seconds(1.5f);
        AssertNear(new Vector3(0, 1, 4), agent.Transform.Position);
        Assert.True(agent.HasArrived);
        Assert.Equal(new Vector3(0, 5, 4), agent.Destination);
    }

    [Fact]
    public void Agent_StopsAtItsStoppingDistance()
    {
        var (t, agent) = Agent(speed: 10f, stoppingDistance: 1f);
        agent.SetDestination(new Vector3(-3, 0, -4));

        t.Seconds(2f);

        // The ground distance is 5 (3-4-5 triangle), so stopping 1 short means walking 4/5 of the
        // way: x = -2.4, z = -3.2.
        Assert.True(agent.HasArrived);
        Assert.Equal(1f, agent.RemainingDistance, 3);
        AssertNear(new Vector3(-2.4f, 1, -3.2f), agent.Transform.Position);
    }

    [Fact]
    public void Agent_WithoutDestination_StaysAndHasNotArrived()
    {
        var (t, agent) = Agent(speed: 2f, stoppingDistance: 0f);

        t.Seconds(1f);

        Assert.False(agent.HasArrived);
        Assert.Equal(new Vector3(0, 1, 0), agent.Transform.Position);
    }

    private static (TestLoop Loop, NavigationAgent Agent) Agent(float speed, float stoppingDistance)
    {
        var t = new TestLoop();
        var o = t.Scene.CreateObject("rival");
        o.Transform.Position = new Vector3(0, 1, 0);
        var agent = o.AddComponent<NavigationAgent>();
        agent.speed = speed;
        agent.stoppingDistance = stoppingDistance;
        t.Open();
        return (t, agent);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
