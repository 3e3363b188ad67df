using FormationRun.Engine.Loop;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Tweening;

/// <summary>
/// One running tween: a target (a transform, or none for float tweens), a duration per cycle, an
/// ease, loops and callbacks. Made by the <see cref="TransformTweens"/> verbs or <see cref="Float"/>;
/// the settings are fluent and may be changed until the tween ends. Updated once per frame by its
/// scene's <see cref="TweenRunner"/>: start values are taken at the first update, and in each
/// update the value is written, then the update callback runs, then (after the last one) the
/// completion callback.
/// </summary>
public sealed partial class Tween
{
    private readonly TweenKind _kind;
    private Ease _ease;
    private int _loops = 1;
    private LoopType _loopType;
    private Action? _onUpdate;
    private Action? _onComplete;
    private double _elapsed;
    private bool _started;
    private bool _alive = true;

    internal Tween(TweenKind kind, Transform? target, float duration)
    {
        _kind = kind;
        Target = target;
        Duration = duration > 0f ? duration : 0f;
    }

    /// <summary>The transform this tween moves; null for float tweens.</summary>
    public Transform? Target { get; }

    /// <summary>Length of one cycle in seconds.</summary>
    public float Duration { get; }

    /// <summary>Time played so far, over all cycles.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>The eased fraction written by the last update: 0 at the start values, 1 at the end values.</summary>
    public float Progress { get; private set; }

    /// <summary>True until the tween completes, is killed, or its target is removed.</summary>
    public bool IsActive => _alive && Target?.SceneObject.IsRemoved != true;

    /// <summary>True once the completion has run (after the last update, or a kill that completes).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>The cycle count from <see cref="SetLoops"/>: 1 plays once, -1 loops for ever.</summary>
    public int Loops => _loops;

    /// <summary>A tween of a float through a getter and a setter, bound to no transform (kills by target leave it alone).</summary>
    public static Tween Float(Scene scene, Func<float> getter, Action<float> setter, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tween(TweenKind.Float, null, duration)
        {
            Getter = getter,
            Setter = setter,
            EndScalar = end,
        };
        return scene.Tweens.Add(t);
    }

    public Tween SetEase(Ease ease)
    {
        _ease = ease;
        return this;
    }

    /// <summary>
    /// Number of cycles: 1 (or 0) plays once, a negative count (-1) loops for ever. Leftover time of a
    /// cycle carries into the next one.
    /// </summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        _loops = count < 0 ? -1 : Math.Max(count, 1);
        _loopType = type;
        return this;
    }

    /// <summary>Runs after every update, once the value is written.</summary>
    public Tween OnUpdate(Action callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Runs once, after the last update.</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>
    /// Stops the tween where it is. With <paramref name="complete"/> it first goes to its end (an
    /// endless tween to the end of its current cycle), with its update and completion callbacks.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        _alive = false;
        if (complete)
        {
            Finish();
        }
    }

    internal int KillStamp { get; set; }

    /// <summary>Marks the tween dead without completing it.</summary>
    internal void Drop() => _alive = false;

    /// <summary>The completing half of a kill, run once every tween of the kill is marked dead.</summary>
    internal void CompleteAfterKill() => Finish();

    /// <summary>The completion of a tween stopped where it is: the callback runs, the end value is not written.</summary>
    internal void CompleteInPlace() => Complete();

    /// <summary>True for the tweens that write their target's local position (local moves and local jumps).</summary>
    internal bool WritesLocalPosition =>
        _kind is TweenKind.LocalPosition or TweenKind.LocalX or TweenKind.LocalY or TweenKind.LocalZ or TweenKind.JumpLocal;

    /// <summary>One update of the runner: the first one also takes the start values.</summary>
    internal void Advance(float dt)
    {
        if (!_started)
        {
            _started = true;
            CaptureStart();
        }

        _elapsed += dt;
        var done = false;
        float x;
        if (Duration <= 0f)
        {
            done = true;
            x = EndFraction();
            _elapsed = 0;
        }
        else if (_loops > 0 && _elapsed + GameTime.Epsilon >= _loops * (double)Duration)
        {
            done = true;
            x = EndFraction();
            _elapsed = _loops * (double)Duration;
        }
        else
        {
            var cycle = Math.Floor(_elapsed / Duration);
            var t = (float)((_elapsed - (cycle * Duration)) / Duration);
            x = _loopType == LoopType.Yoyo && ((long)cycle & 1) == 1 ? 1f - t : t;
        }

        Write(x);

        // The update callback may have killed the tween or removed its target.
        if (done && IsActive)
        {
            _alive = false;
            Complete();
        }
    }

    /// <summary>Jumps to the end of the last cycle (endless: of the current one) and completes.</summary>
    private void Finish()
    {
        if (!_started)
        {
            _started = true;
            CaptureStart();
        }

        var x = EndFraction();
        if (Duration > 0f)
        {
            _elapsed = (_loops > 0 ? _loops : CurrentCycle() + 1) * (double)Duration;
        }

        Write(x);
        Complete();
    }

    private void Write(float x)
    {
        Progress = Easing.Evaluate(_ease, x);
        Apply(Progress);
        _onUpdate?.Invoke();
    }

    private void Complete()
    {
        IsComplete = true;
        _onComplete?.Invoke();
    }

    /// <summary>The time fraction at the end of the last cycle: a yoyo ends at its start after an even count.</summary>
    private float EndFraction()
    {
        var last = _loops > 0 ? _loops - 1 : CurrentCycle();
        return _loopType == LoopType.Yoyo && (last & 1) == 1 ? 0f : 1f;
    }

    private long CurrentCycle() => Duration > 0f ? (long)Math.Floor(_elapsed / Duration) : 0;
}
