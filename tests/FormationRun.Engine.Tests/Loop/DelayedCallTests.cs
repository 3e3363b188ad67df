/*
 * Checks calls scheduled by name on a behaviour: the frame they run in, their order, how they are
 * cancelled and which names are refused. The constructor puts a Caller in the scene and opens it,
 * so a test schedules from frame 0, advances the loop and compares Calls, whose entries carry the
 * frame number. A loop frame lasts 1/60 s, which turns a delay into an expected frame: 0.1 s is
 * frame 6. Hook lets a test act from inside a running call.
 */
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Loop;

public class DelayedCallTests
{
    private readonly TestLoop _t = new();
    private readonly Caller _caller;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the frame count and the recorded calls
    /// start from zero each time.
    /// </summary>
    public DelayedCallTests()
    {
        _caller = _t.Scene.CreateObject("caller").AddComponent<Caller>();
        _t.Open();
    }

    /// <summary>
    /// The frame is the delay times 60, rounded up, and at least 1: 0.51 s is 30.6 frames, so the
    /// call waits for frame 31. Zero and negative delays still wait for the next frame.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.01f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(0.51f, 31)]
    [InlineData(2f, 120)]
    public void ACall_RunsInTheFirstFrameItIsDue(float delay, int frame)
    {
        _caller.Invoke("A", delay);
        _t.Frames(200);
        Assert.Equal([$"A@{frame}"], _caller.Calls);
    }

    [Fact]
    public void CallsDueInOneFrame_RunInOrderOfDueTime_ThenOfScheduling()
    {
        // 0.03 s is 1.8 frames and 0.02 s is 1.2, so all three fall due in frame 2. A comes first
        // although a B was scheduled before it, because its due time is earlier.
        _caller.Invoke("B", 0.03f);
        _caller.Invoke("A", 0.02f);
        _caller.Invoke("B", 0.02f);
        _t.Frames(2);
        Assert.Equal(["A@2", "B@2", "B@2"], _caller.Calls);
    }

    [Fact]
    public void ASelfReschedulingCall_RunsEveryHalfSecond_WithoutDrift()
    {
        _caller.Invoke(nameof(Caller.Tick), 0.5f);
        // 100 s is 6000 frames, and one call per 30 frames makes 200. If each rescheduling lost a
        // frame to rounding, the last call would miss frame 6000.
        _t.Seconds(100f);
        Assert.Equal(200, _caller.Calls.Count);
        Assert.Equal("Tick@30", _caller.Calls[0]);
        Assert.Equal("Tick@6000", _caller.Calls[^1]);
        Assert.True(_caller.IsInvoking(nameof(Caller.Tick)));
    }

    [Fact]
    public void CancelByName_DropsEveryPendingCallOfThatName_AndNothingElse()
    {
        var other = _t.Scene.CreateObject("other").AddComponent<Caller>();
        _caller.Invoke("A", 0.1f);
        _caller.Invoke("A", 0.2f);
        _caller.Invoke("B", 0.1f);
        other.Invoke("A", 0.1f);

        _caller.CancelInvoke("A");
        Assert.False(_caller.IsInvoking("A"));
        Assert.True(_caller.IsInvoking("B"));
        Assert.True(other.IsInvoking("A"));
        _t.Frames(30);
        Assert.Equal(["B@6"], _caller.Calls);
        Assert.Equal(["A@6"], other.Calls);

        // Without a name, both pending calls go, so the list still holds only the earlier B.
        _caller.Invoke("A", 0.1f);
        _caller.Invoke("B", 0.1f);
        _caller.CancelInvoke();
        _t.Frames(30);
        Assert.Equal(["B@6"], _caller.Calls);
    }

    [Fact]
    public void ACallCancelledByAnEarlierCallOfTheSameFrame_DoesNotRun()
    {
        // The hook runs inside A, which goes first because it was scheduled first. B is due in the
        // same frame yet still counts as pending, so it can be cancelled.
        _caller.Hook = (c, name) =>
        {
            if (name == "A")
            {
                c.Calls.Add($"B pending {c.IsInvoking("B")}");
                c.CancelInvoke("B");
                c.Calls.Add($"B pending {c.IsInvoking("B")}");
            }
        };
        _caller.Invoke("A", 0.01f);
        _caller.Invoke("B", 0.01f);
        _t.Frames(5);
        Assert.Equal(["A@1", "B pending True", "B pending False"], _caller.Calls);
    }

    [Fact]
    public void ACallScheduledFromACallWithNoDelay_RunsNextFrame()
    {
        _caller.Hook = (c, name) =>
        {
            if (name == "A")
            {
                // A zero delay asked for during a call waits for the next frame, so a call that
                // reschedules itself this way cannot keep one frame running forever.
                c.Invoke("B", 0f);
            }
        };
        _caller.Invoke("A", 0f);
        _t.Frames(3);
        Assert.Equal(["A@1", "B@2"], _caller.Calls);
    }

    [Theory]
    [InlineData("disable", true)]
    [InlineData("deactivate", true)]
    [InlineData("deactivate parent", true)]
    [InlineData("remove component", false)]
    [InlineData("remove object", false)]
    [InlineData("remove parent", false)]
    public void Calls_RunWhileDisabledOrInactive_AndOnlyRemovalCancelsThem(string change, bool runs)
    {
        var parent = _t.Scene.CreateObject("parent");
        var caller = _t.Scene.CreateObject("child", parent.Transform).AddComponent<Caller>();
        // Due in frame 30; the change comes after frame 10, while the call is still pending.
        caller.Invoke("A", 0.5f);
        _t.Frames(10);
        switch (change)
        {
            case "disable": caller.Enabled = false; break;
            case "deactivate": caller.SceneObject.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "remove component": caller.SceneObject.RemoveComponent(caller); break;
            case "remove object": caller.SceneObject.Remove(); break;
            case "remove parent": parent.Remove(); break;
        }

        _t.Frames(30);
        string[] expected = runs ? ["A@30"] : [];
        Assert.Equal(expected, caller.Calls);
    }

    [Fact]
    public void ADisabledBehaviour_CanStillScheduleCalls()
    {
        _caller.Enabled = false;
        _caller.Invoke("A", 0.1f);
        _t.Frames(6);
        Assert.Equal(["A@6"], _caller.Calls);
    }

    /// <summary>
    /// Take exists but needs an argument, and tick differs from Tick only in case, so neither name
    /// matches.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("Take")]
    [InlineData("tick")]
    public void InvokeOfAnUnknownName_Warns_AndSchedulesNothing(string name)
    {
        _caller.Invoke(name, 0f);
        Assert.False(_caller.IsInvoking(name));
        _t.Frames(2);
        Assert.Empty(_caller.Calls);
        var warning = Assert.Single(_t.Logs);
        Assert.Contains(name, warning, StringComparison.Ordinal);
    }
}
