/*
 * Parses small press and release scripts and plays them through a GameLoop, comparing what the
 * loop's input shows after each frame. The Run helpers step the loop by Dt and record pressed,
 * held and released; Edges turns that record into a string, so an expected result reads as a
 * timeline. Movement and scroll come from OneShotMovement, an input source that stands beside the
 * scripted one.
 */
using System.Numerics;
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Tests.Input;

public sealed class ScriptedInputTests
{
    /// <summary>
    /// Ten frames a second, so a script time of 0.3 falls in the third frame and the expected
    /// strings can be counted off by hand.
    /// </summary>
    private const float Dt = 0.1f;

    [Theory]
    [InlineData("relese 2", 1, "relese")]
    [InlineData("press 1\nrelease soon", 2, "soon")]
    [InlineData("press 1; release -1", 1, "-1")]
    [InlineData("# warm up\n\npress 1; jump 3", 3, "jump")]
    [InlineData("press", 1, "press")]
    [InlineData("press 1 2", 1, "press 1 2")]
    [InlineData("press 1\r\nrelease NaN\r\n", 2, "NaN")]
    public void ParseError_NamesTheSourceTheLineAndTheToken(string text, int line, string token)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedInput.Parse(text, "01.input"));

        Assert.StartsWith($"01.input, line {line}:", e.Message, StringComparison.Ordinal);
        Assert.Contains($"'{token}'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_ReadsCommentsSeparatorsAndAnyCase_InTimeOrder()
    {
        // The release at 2 is written before the press at 1.25 and must come after it in Events.
        var input = ScriptedInput.Parse("PRESS 0.5 # go\r\nrelease 2; press 1.25\n\n  Release 3  ");

        Assert.Equal(
            [
                new PointerEvent(0.5f, PointerEventKind.Press),
                new PointerEvent(1.25f, PointerEventKind.Press),
                new PointerEvent(2f, PointerEventKind.Release),
                new PointerEvent(3f, PointerEventKind.Release),
            ],
            input.Events);
    }

    [Fact]
    public void PressAndRelease_HoldForExactlyTheFrameTheyHappenIn()
    {
        var frames = Run("press 0.3; release 0.6", 8);

        // Frame times 0.1 .. 0.8: the press lands in the frame at 0.3, the release in the frame at 0.6.
        Assert.Equal("..P++R..", Edges(frames));
    }

    [Fact]
    public void EventsDueInTheSameFrame_ArriveOnePerFrame_InTheOrderWritten()
    {
        // Written out of time order and long enough that an unstable sort would mix up equal times.
        var script = string.Join("; ", Enumerable.Range(0, 20).Select(i => $"{((i / 2) % 2 == 0 ? "press" : "release")} {(i % 2 == 0 ? "1" : "0.5")}"));
        // Each of the two times has five presses and five releases by turns. The events at 0.5
        // start in frame 5, after four empty frames, and take ten frames; those due at 1 wait
        // until these are done, so 4 + 20 = 24 frames.
        var frames = Run(script, 24);

        Assert.Equal("...." + string.Concat(Enumerable.Repeat("PR", 10)), Edges(frames));
    }

    [Fact]
    public void PressWhileHeld_ChangesNothing_ButReleaseWhileUp_IsStillARelease()
    {
        var input = ScriptedInput.Parse("release 0.1; press 0.2; press 0.3; release 0.4; release 0.5");
        var applied = new List<PointerEvent>();
        // The press at 0.3 finds the finger already held, so it does not raise Applied, and four
        // of the five events reach the list.
        input.Applied += applied.Add;

        var frames = Run(input, 6);

        Assert.Equal("RP+RR.", Edges(frames));
        Assert.Equal([PointerEventKind.Release, PointerEventKind.Press, PointerEventKind.Release, PointerEventKind.Release], applied.Select(e => e.Kind));
    }

    [Fact]
    public void Axes_ReadThisFramesMovement_AndResetWhenTheSourceReportsNone()
    {
        var source = new OneShotMovement(new Vector2(3, -2), 1.5f);
        var loop = new GameLoop(new GameLoopOptions { Input = source });

        loop.Frame(Dt);
        Assert.Equal(3f, loop.Input.GetAxis(InputState.MouseX));
        Assert.Equal(-2f, loop.Input.GetAxis(InputState.MouseY));
        Assert.Equal(1.5f, loop.Input.GetAxis(InputState.MouseScrollWheel));
        Assert.Equal(0f, loop.Input.GetAxis("Horizontal"));

        // Poll leaves the sample untouched this time, so the zeros show that the last frame's
        // movement is not carried over.
        loop.Frame(Dt);
        Assert.Equal(0f, loop.Input.GetAxis(InputState.MouseX));
        Assert.Equal(0f, loop.Input.GetAxis(InputState.MouseScrollWheel));
    }

    private static List<(bool Pressed, bool Held, bool Released)> Run(string script, int frames) =>
        Run(ScriptedInput.Parse(script), frames);

    private static List<(bool Pressed, bool Held, bool Released)> Run(ScriptedInput input, int frames)
    {
        var loop = new GameLoop(new GameLoopOptions { Input = input });
        var seen = new List<(bool, bool, bool)>();
        for (var i = 0; i < frames; i++)
        {
            loop.Frame(Dt);
            seen.Add((loop.Input.PointerPressed, loop.Input.PointerHeld, loop.Input.PointerReleased));
        }

        return seen;
    }

    /// <summary>One letter per frame: P pressed, R released, + held, . up.</summary>
    private static string Edges(List<(bool Pressed, bool Held, bool Released)> frames) =>
        string.Concat(frames.Select(f => f.Pressed ? 'P' : f.Released ? 'R' : f.Held ? '+' : '.'));

    private sealed class OneShotMovement(Vector2 delta, float scroll) : IInputSource
    {
        private bool _done;

        public void Poll(GameTime time, ref InputSample sample)
        {
            if (!_done)
            {
                _done = true;
                sample.PointerDelta = delta;
                sample.Scroll = scroll;
            }
        }
    }
}
