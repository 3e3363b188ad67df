using System.Collections;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;

namespace FormationRun.Engine.Scenes;

/// <summary>
/// A scripted component. The loop calls only the steps a type overrides, in this order each frame:
/// physics steps (with contacts and triggers after each), start steps, frame steps, delayed calls,
/// routines, tweens, late frame steps. See <see cref="GameLoop"/>.
/// </summary>
public abstract class Behaviour : Component
{
    private Dictionary<string, Action>? _boundCalls;
    private bool? _isEngine;

    internal bool Created { get; private set; }

    internal bool Started { get; private set; }

    /// <summary>One of the engine's own behaviours (puppets, animators): timed apart from the game's by <see cref="SimulationClock"/>.</summary>
    internal bool IsEngineBehaviour => _isEngine ??= GetType().Assembly == typeof(Behaviour).Assembly;

    /// <summary>The scene's frame clock (frame delta, physics step, time, frame count, target frame rate).</summary>
    protected GameTime Time => Loop.Time;

    /// <summary>The one seeded random source of the run.</summary>
    protected GameRandom Random => Loop.Random;

    /// <summary>The debug log.</summary>
    protected DebugLog Log => Loop.Log;

    /// <summary>Runs once when the object first becomes active (also for a disabled behaviour).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs once, before the first physics or frame step, in the first frame the behaviour is active and enabled.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Runs once per fixed physics step, before the world steps.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Delivered after the world step, to disabled behaviours too.</summary>
    protected internal virtual void OnContactBegin(Collision collision)
    {
    }

    protected internal virtual void OnContactEnd(Collision collision)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Runs when the behaviour or its object is removed, or its scene is replaced.</summary>
    protected internal virtual void OnRemoved()
    {
    }

    /// <summary>
    /// Calls this behaviour's own parameterless method <paramref name="methodName"/> after
    /// <paramref name="delay"/> seconds of game time. Runs even while the behaviour is disabled.
    /// </summary>
    public void Invoke(string methodName, float delay)
    {
        var call = ResolveCall(methodName);
        if (call is null)
        {
            Loop.Log.Warning($"Trying to invoke {GetType().Name}.{methodName}: no parameterless method of that name.");
            return;
        }

        Scene.DelayedCalls.Add(this, methodName, call, delay);
    }

    /// <summary>Cancels every pending delayed call of <paramref name="methodName"/> on this behaviour.</summary>
    public void CancelInvoke(string methodName) => Scene.DelayedCalls.Cancel(this, methodName);

    /// <summary>Cancels every pending delayed call on this behaviour.</summary>
    public void CancelInvoke() => Scene.DelayedCalls.Cancel(this, null);

    public bool IsInvoking(string methodName) => Scene.DelayedCalls.IsPending(this, methodName);

    /// <summary>
    /// Starts a resumable routine: it runs at once up to its first yield. Yield <c>null</c> (one frame),
    /// <see cref="WaitSeconds"/>, a <see cref="Routine"/> or another enumerator (waits for it to end).
    /// </summary>
    public Routine StartRoutine(IEnumerator body) => Scene.Routines.Start(this, body);

    public void StopRoutine(Routine routine) => Scene.Routines.Stop(routine);

    public void StopAllRoutines() => Scene.Routines.StopAll(this);

    /// <summary>Calls the parameterless method by name at once (used by scene tools and tests).</summary>
    public bool SendMessage(string methodName)
    {
        var call = ResolveCall(methodName);
        call?.Invoke();
        return call is not null;
    }

    internal void RunCreate()
    {
        if (Created)
        {
            return;
        }

        Created = true;
        Scene.QueueStart(this);
        Loop.Guard(this, BehaviourStep.Create);
    }

    /// <summary>Calls one of the loop's steps (a virtual call: no delegate per behaviour and step).</summary>
    internal void RunStep(BehaviourStep step)
    {
        switch (step)
        {
            case BehaviourStep.PhysicsStep:
                OnPhysicsStep();
                break;
            case BehaviourStep.Frame:
                OnFrame();
                break;
            case BehaviourStep.LateFrame:
                OnLateFrame();
                break;
            case BehaviourStep.Create:
                OnCreate();
                break;
            case BehaviourStep.Start:
                OnStart();
                break;
            default:
                OnRemoved();
                break;
        }
    }

    internal void MarkStarted() => Started = true;

    private Action? ResolveCall(string methodName)
    {
        _boundCalls ??= new Dictionary<string, Action>(StringComparer.Ordinal);
        if (_boundCalls.TryGetValue(methodName, out var call))
        {
            return call;
        }

        var method = BehaviourInfo.Of(GetType()).FindParameterless(methodName);
        if (method is null)
        {
            return null;
        }

        call = (Action)Delegate.CreateDelegate(typeof(Action), this, method);
        _boundCalls[methodName] = call;
        return call;
    }
}

/// <summary>The steps the loop calls on a behaviour; the first three run every frame or physics step, in lists of their own.</summary>
internal enum BehaviourStep
{
    PhysicsStep,
    Frame,
    LateFrame,
    Create,
    Start,
    Removed,
}
