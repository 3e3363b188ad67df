/*
 * Checks how frame times of varying length are turned into physics steps of fixed length. Time
 * short of a whole step is carried to the next frame, so the number of steps follows the total
 * time and not the number of frames. A Counter in the scene records the steps it received and the
 * delta times it saw. Very long frames are capped, and unusable frame times count as zero.
 */
using FormationRun.Engine.Loop;
using FormationRun.Engine.Tests.Scenes;

namespace FormationRun.Engine.Tests.Loop;

public class PhysicsStepTests
{
    /// <summary>
    /// At 144 fps, 288 frames are 2 s, or 100 steps, with 0 or 1 in a frame. At 20 fps a frame of
    /// 50 ms holds two and a half steps, so frames take 2 or 3.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 50, 0, 1)]
    [InlineData(30, 30, 50, 1, 2)]
    [InlineData(50, 50, 50, 1, 1)]
    [InlineData(144, 288, 100, 0, 1)]
    [InlineData(20, 20, 50, 2, 3)]
    public void FixedStepsOf20Ms_AddUpToTheElapsedTime(int fps, int frames, int expectedSteps, int minPerFrame, int maxPerFrame)
    {
        var t = new TestLoop();
        var c = t.Scene.CreateObject("c").AddComponent<Counter>();
        t.Open();
        var perFrame = new HashSet<int>();
        for (var i = 0; i < frames; i++)
        {
            var before = c.PhysicsSteps;
            t.Loop.Frame(1f / fps);
            Assert.Equal(c.PhysicsSteps - before, t.Loop.PhysicsStepsLastFrame);
            perFrame.Add(t.Loop.PhysicsStepsLastFrame);
        }

        Assert.Equal(expectedSteps, c.PhysicsSteps);
        Assert.Equal(minPerFrame, perFrame.Min());
        Assert.Equal(maxPerFrame, perFrame.Max());
    }

    [Fact]
    public void DeltaTime_IsTheFixedStepInsidePhysicsSteps_AndTheFrameDeltaOutside()
    {
        var t = new TestLoop();
        var c = t.Scene.CreateObject("c").AddComponent<Counter>();
        t.Open();
        // 0.05 s is long enough for two physics steps, so both delta times are seen in this single
        // frame.
        t.Loop.Frame(0.05f);
        Assert.Equal((0.02f, 0.05f), (c.PhysicsDelta, c.FrameDelta));
        Assert.Equal(0.02f, t.Loop.Time.FixedDeltaTime);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(10f)]
    public void AStalledFrame_RunsNoMoreThanAThirdOfASecondOfSteps(float stall)
    {
        var t = new TestLoop();
        var c = t.Scene.CreateObject("c").AddComponent<Counter>();
        t.Open();
        t.Loop.Frame(stall);
        // A third of a second is 16.67 steps: 16 run and about 0.0133 s is left. The 0.01 s frame
        // below brings that to 0.0233 s, enough for one more.
        Assert.Equal(16, c.PhysicsSteps);

        // What the cap dropped is gone for good; the leftover third of a step carries on.
        t.Loop.Frame(0.01f);
        Assert.Equal(17, c.PhysicsSteps);
    }

    [Fact]
    public void TheStepLength_ComesFromTheProjectSettings()
    {
        var t = new TestLoop(options: new GameLoopOptions { Project = new() { FixedDeltaTime = 0.01f }, RethrowExceptions = true });
        var c = t.Scene.CreateObject("c").AddComponent<Counter>();
        t.Open();
        t.Frames(60);
        // 60 frames are 1 s, which at 0.01 s a step makes 100 instead of the 50 of a 0.02 s step.
        Assert.Equal(100, c.PhysicsSteps);
        Assert.Equal(0.01f, c.PhysicsDelta);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0.5f)]
    public void FrameTimeThatIsNoTimeAtAll_RunsAsAFrameOfNoTime_WarnsOnce_AndTheStepsCarryOn(float bad)
    {
        var t = new TestLoop();
        var c = t.Scene.CreateObject("c").AddComponent<Counter>();
        t.Open();
        // Runs two steps and leaves 0.01 s over, which must outlast the bad frames.
        t.Loop.Frame(0.05f);
        var steps = c.PhysicsSteps;
        var time = t.Loop.Time.TimeAsDouble;

        // A NaN added to the clock or to the leftover time would stay there for good, so it has to
        // be stopped before either sum. The frame itself still runs, with a delta of 0.
        t.Loop.Frame(bad);
        t.Loop.Frame(bad);
        Assert.Equal(steps, c.PhysicsSteps);
        Assert.Equal(time, t.Loop.Time.TimeAsDouble);
        Assert.Equal(0f, c.FrameDelta);
        Assert.Single(t.Logs, l => l.Contains("Frame time", StringComparison.Ordinal));

        // The clock and the fixed steps go on as if the bad frames had not been: 0.05 + 0.05 s is five steps.
        t.Loop.Frame(0.05f);
        Assert.Equal(5, c.PhysicsSteps);
        Assert.Equal(0.1, t.Loop.Time.TimeAsDouble, 6);
    }
}
