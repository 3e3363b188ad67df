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
        for (var i = 0; i < 9; i++)
        {
            input.Enabled = i % 2 == 0;
            loop.Frame(1f / 60f);
            held.Add(loop.Input.PointerHeld);
        }

        Assert.Equal([false, false, true, true, true, false, false, false, false], held);
    }
}
