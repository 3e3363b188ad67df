/*
 * Feeds RaylibInput from a script or through its event queue, without a window, and checks what
 * the game loop sees frame by frame.
 */
using FormationRun.Engine.Input;
using FormationRun.Engine.Loop;

namespace FormationRun.Render.Tests;

public sealed class RaylibInputTests
{
    [Fact]
    public void AScript_HoldsTheFingerInTheWindowToo_EvenWhileTheWindowsOwnPointerIsOff()
    {
        var input = new RaylibInput(ScriptedInput.Parse("press 0.05; release 0.1"));
        var loop = new GameLoop(new GameLoopOptions { Input = input });
        var held = new List<bool>();
        // Three frames make 0.05 s and six make 0.1 s, so the finger is held at indexes 2 to 4.
        // The release falls on an odd index, while Enabled is false.
        for (var i = 0; i < 9; i++)
        {
            input.Enabled = i % 2 == 0;
            loop.Frame(1f / 60f);
            held.Add(loop.Input.PointerHeld);
        }

        Assert.Equal([false, false, true, true, true, false, false, false, false], held);
    }

    [Fact]
    public void APressAndAReleaseBetweenTwoFrames_GiveTheGameAPressThenARelease()
    {
        var input = new RaylibInput();
        var loop = new GameLoop(new GameLoopOptions { Input = input });
        var presses = new List<PointerEvent>();
        input.Applied += presses.Add;
        input.Queue.Down(FingerSource.Mouse, new(100, 50));
        input.Queue.Up(FingerSource.Mouse, new(100, 50));
        var seen = new List<(bool Pressed, bool Released)>();
        for (var i = 0; i < 3; i++)
        {
            // Runs ahead of loop.Frame each time. Both events are queued before the first frame,
            // yet each gets a frame of its own, so a quick tap is not lost.
            input.BeginFrame();
            loop.Frame(1f / 60f);
            seen.Add((loop.Input.PointerPressed, loop.Input.PointerReleased));
        }

        Assert.Equal([(true, false), (false, true), (false, false)], seen);
        Assert.Equal([PointerEventKind.Press, PointerEventKind.Release], presses.Select(e => e.Kind));
    }
}
