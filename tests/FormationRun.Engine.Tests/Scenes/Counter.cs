using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tests.Scenes;

/// <summary>Counts the steps it gets; properties, so template copies start from zero.</summary>
internal sealed class Counter : Behaviour
{
    public int Creations { get; private set; }

    public int Starts { get; private set; }

    public int Frames { get; private set; }

    public int LateFrames { get; private set; }

    public int PhysicsSteps { get; private set; }

    public int Removed { get; private set; }

    /// <summary>Frame count when the creation step ran (0: before the first frame).</summary>
    public int CreatedInFrame { get; private set; } = -1;

    public int StartedInFrame { get; private set; } = -1;

    /// <summary>Game delta time seen by the last physics step and the last frame step.</summary>
    public float PhysicsDelta { get; private set; }

    public float FrameDelta { get; private set; }

    protected internal override void OnCreate()
    {
        Creations++;
        CreatedInFrame = Time.FrameCount;
    }

    protected internal override void OnStart()
    {
        Starts++;
        StartedInFrame = Time.FrameCount;
    }

    protected internal override void OnPhysicsStep()
    {
        PhysicsSteps++;
        PhysicsDelta = Time.DeltaTime;
    }

    protected internal override void OnFrame()
    {
        Frames++;
        FrameDelta = Time.DeltaTime;
    }

    protected internal override void OnLateFrame() => LateFrames++;

    protected internal override void OnRemoved() => Removed++;
}
