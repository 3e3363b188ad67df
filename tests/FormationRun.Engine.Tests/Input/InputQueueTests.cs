/*
 * Feeds an InputQueue with downs, ups and key presses, then steps it with NextFrame and reads what
 * each frame shows. Several sources act as one finger, which goes down with the first source and
 * up with the last. Changes that arrive together are queued and handed out one per frame, so a
 * quick tap is still seen as a press and then a release.
 */
using FormationRun.Engine.Input;

namespace FormationRun.Engine.Tests.Input;

public sealed class InputQueueTests
{
    /// <summary>
    /// Events arriving before each frame ('|' ends a frame; m/s/t/g = mouse, space, touch, gamepad; d/u = down, up),
    /// and what each frame sees: P pressed, R released, h held, . up.
    /// </summary>
    [Theory]
    [InlineData("md mu|||", "PR.")]
    [InlineData("md mu md mu|||||", "PRPR.")]
    [InlineData("md|sd|mu|su|", "PhhR")]
    [InlineData("md sd mu su|||", "PR.")]
    [InlineData("td gd|tu|gu|", "PhR")]
    [InlineData("mu|md md|mu|", ".PR")]
    [InlineData("md|sd su|mu|", "PhR")]
    public void EachFrameTakesOneChangeOfTheFinger_InTheOrderTheEventsCame(string events, string expected)
    {
        var q = new InputQueue();
        var seen = string.Empty;
        // The text ends in '|', so the split leaves an empty last piece that is no frame: "md
        // mu|||" gives four pieces and three frames.
        foreach (var frame in events.Split('|')[..^1])
        {
            foreach (var e in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var source = e[0] switch { 'm' => FingerSource.Mouse, 's' => FingerSource.Space, 't' => FingerSource.Touch, _ => FingerSource.Gamepad };
                if (e[1] == 'd')
                {
                    q.Down(source);
                }
                else
                {
                    q.Up(source);
                }
            }

            // In "md sd mu su" the space key still holds the finger when the mouse goes up, so
            // four events make two changes, P and R, and the third frame shows '.'.
            q.NextFrame();
            seen += q.FingerPressed ? 'P' : q.FingerReleased ? 'R' : q.FingerHeld ? 'h' : '.';
        }

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void KeyPressesInOneFrame_ComeOnePerFrame_InOrder_WithThePositionOfEachChange()
    {
        var q = new InputQueue();
        q.KeyPress(256);
        q.KeyPress(265);
        q.KeyPress(256);
        q.Down(FingerSource.Mouse, new(10, 20));
        q.Up(FingerSource.Mouse, new(30, 40));

        var keys = new List<int>();
        var positions = new List<System.Numerics.Vector2>();
        // Five entries drain in four frames, so a key press and a finger change can share a frame.
        // The fourth frame has no key left and reads 0.
        for (var i = 0; i < 4; i++)
        {
            q.NextFrame();
            keys.Add(q.Key);
            if (q.FingerPressed || q.FingerReleased)
            {
                positions.Add(q.ChangePosition);
            }
        }

        Assert.Equal([256, 265, 256, 0], keys);
        Assert.Equal([new(10, 20), new(30, 40)], positions);
        Assert.Equal(0, q.Pending);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFloodOfTaps_FillsTheQueue_ButTheFingerStillEndsWhereItsSourcesLeaveIt(bool endHeld)
    {
        var q = new InputQueue();
        for (var i = 0; i < InputQueue.Capacity * 3; i++)
        {
            q.Down(FingerSource.Mouse);
            q.Up(FingerSource.Mouse);
        }

        if (endHeld)
        {
            q.Down(FingerSource.Space);
        }

        Assert.True(q.Pending <= InputQueue.Capacity);
        var last = false;
        while (q.Pending > 0)
        {
            q.NextFrame();
            Assert.True(q.FingerPressed || q.FingerReleased);
            // Each entry must flip the finger, so presses and releases still alternate although
            // the flood held more changes than the queue can.
            Assert.NotEqual(last, q.FingerHeld);
            last = q.FingerHeld;
        }

        Assert.Equal(endHeld, q.FingerHeld);
    }
}
