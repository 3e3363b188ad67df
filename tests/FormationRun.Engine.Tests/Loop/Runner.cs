using System.Collections;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Loop;

/// <summary>Routines that write down the frames they run in ("name@frame").</summary>
internal sealed class Runner : Behaviour
{
    public List<string> Marks { get; } = [];

    public IEnumerator EveryFrame(string name)
    {
        while (true)
        {
            Mark(name);
            yield return null;
        }
    }

    public IEnumerator Frames(string name, int frames)
    {
        Mark(name + ".begin");
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        Mark(name + ".end");
    }

    public IEnumerator Wait(float seconds)
    {
        yield return new WaitSeconds(seconds);
        Mark("waited");
    }

    /// <summary>Waits for a nested routine given as an enumerator, then for one given as a running routine.</summary>
    public IEnumerator Outer()
    {
        Mark("outer.begin");
        yield return Frames("inner", 3);
        Mark("outer.middle");
        yield return StartRoutine(Frames("started", 2));
        Mark("outer.end");
    }

    public void Mark(string name) => Marks.Add($"{name}@{Time.FrameCount}");
}
