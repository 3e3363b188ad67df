/*
 * Checks that a behaviour failing in each frame does not flood the log. Two objects carry the same
 * faulty component, whose frame and late-frame steps both throw, and the loop runs 1000 frames
 * without stopping. Counting the log entries by step and object name shows that each pair keeps a
 * tally of its own.
 */
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Loop;

public sealed class FailingStepTests
{
    [Fact]
    public void AStepThatThrowsEveryFrame_IsLoggedOnceInFull_ThenOnlyCounted_PerBehaviourAndStep()
    {
        var test = new TestLoop(options: new GameLoopOptions { Seed = 1 });
        test.Scene.CreateObject("A").AddComponent<Faulty>();
        test.Scene.CreateObject("B").AddComponent<Faulty>();
        test.Open();

        test.Frames(1000);

        var a = test.Logs.Where(l => l.Contains("OnFrame of A (Faulty)", StringComparison.Ordinal)).ToArray();
        // Four entries for 1000 failures fit one at each power of ten: 1, 10, 100 and 1000. Only
        // the first needs the exception type and stack trace.
        Assert.Equal(4, a.Length);
        Assert.Contains("NullReferenceException", a[0], StringComparison.Ordinal);
        Assert.Contains(" at ", a[0], StringComparison.Ordinal);
        Assert.Contains("failed again (10 times so far", a[1], StringComparison.Ordinal);
        Assert.Contains("(1000 times so far", a[3], StringComparison.Ordinal);
        Assert.Equal(4, test.Logs.Count(l => l.Contains("OnFrame of B (Faulty)", StringComparison.Ordinal)));
        Assert.Equal(4, test.Logs.Count(l => l.Contains("OnLateFrame of A (Faulty)", StringComparison.Ordinal)));
    }

    private sealed class Faulty : Behaviour
    {
        public SceneObject panel = null!;

        /// <summary>
        /// panel stays null, so this throws a NullReferenceException.
        /// </summary>
        protected internal override void OnFrame() => panel.SetActive(true);

        protected internal override void OnLateFrame() => throw new InvalidOperationException("late");
    }
}
