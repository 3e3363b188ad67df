using System.Collections;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Loop;

/// <summary>A running resumable routine; yield it from another routine to wait until it ends.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }

    internal IEnumerator Body { get; }

    internal int ResumeFrame { get; set; }

    internal double ResumeTime { get; set; }

    internal Routine? WaitingOn { get; set; }

    internal Routine? Waiter { get; set; }
}

/// <summary>Yield from a routine to resume in the first frame after this many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
