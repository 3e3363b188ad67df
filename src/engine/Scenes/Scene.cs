using System.Diagnostics;
using System.Numerics;
using FormationRun.Engine.Loop;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Tweening;

namespace FormationRun.Engine.Scenes;

/// <summary>
/// A set of scene objects with their own physics world, tweens, delayed calls and routines.
/// Built first (objects and fields), then started by the loop: every creation step of the
/// active objects runs, in file order, before any start step.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    // The behaviours that have each of the per-frame steps, by BehaviourStep (physics step, frame, late frame).
    private readonly List<Behaviour>[] _steps = [[], [], []];
    private readonly List<Behaviour> _pendingStart = [];

    // Whether every behaviour waiting to start was looked at with the epochs as they still are: while nothing joined the list and
    // nothing was switched on or activated since, every one of them is still off or inactive, so a look would start none.
    private bool _pendingQuiet;
    private int _pendingHierarchy;
    private int _pendingEnable;
    // Room for a wall of crates bursting at once; a removal scheduled with a delay makes room for its whole batch.
    private readonly List<SceneObject> _removedRoots = new(64);
    private readonly List<Component> _removedComponents = [];
    private readonly List<(SceneObject Target, double Due)> _delayedRemovals = new(64);
    private bool _listsDirty;
    private PhysicsWorld? _physics;

    internal Scene(GameLoop loop, string name, int buildIndex)
    {
        Loop = loop;
        Name = name;
        BuildIndex = buildIndex;
        DelayedCalls = new DelayedCalls(loop.Time);
        Routines = new RoutineRunner(loop);
        Tweens = new TweenRunner(this);
    }

    public GameLoop Loop { get; }

    public string Name { get; }

    /// <summary>Index in the build order, or -1 for a scene opened from a file outside it.</summary>
    public int BuildIndex { get; }

    /// <summary>True from the scene's start until it is replaced.</summary>
    public bool IsRunning { get; private set; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    public DelayedCalls DelayedCalls { get; }

    public RoutineRunner Routines { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics => _physics ??= new PhysicsWorld(this);

    internal bool HasPhysics => _physics is not null;

    /// <summary>Bumped whenever an object's active flag or a transform's parent changes: objects keep their active-in-hierarchy state until then.</summary>
    internal int HierarchyEpoch { get; private set; }

    internal void HierarchyChanged() => HierarchyEpoch++;

    /// <summary>Bumped whenever a component is switched on or off: with <see cref="HierarchyEpoch"/>, what may start a waiting behaviour.</summary>
    internal int EnableEpoch { get; private set; }

    internal void EnabledChanged() => EnableEpoch++;

    /// <summary>Bumped whenever an object's layer changes: what a query keeps per layer is kept until then.</summary>
    internal int LayerEpoch { get; private set; }

    internal void LayerChanged() => LayerEpoch++;

    /// <summary>Bumped whenever a component joins or leaves an object: which contact and trigger events an object hears may have changed.</summary>
    internal int ListenersEpoch { get; private set; }

    internal void ListenersChanged() => ListenersEpoch++;

    /// <summary>A transform of this scene moved to another parent: colliders may now belong to another rigid body.</summary>
    internal void OnParentChanged(Transform t) => _physics?.OnParentChanged(t);

    /// <summary>A transform with static colliders moved (or a parent of it did).</summary>
    internal void OnStaticMoved(Transform t) => _physics?.OnStaticMoved(t);

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"Scene '{Name}' was unloaded.");
        }

        var o = new SceneObject(this, name);
        _roots.Add(o);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }

        return o;
    }

    /// <summary>Finds an object by a path of names from the roots, e.g. "Canvas/WinPanel/Label".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var head = slash < 0 ? path : path[..slash];
        foreach (var r in _roots)
        {
            if (r.Name == head && !r.IsRemoved)
            {
                if (slash < 0)
                {
                    return r;
                }

                var t = r.Transform.Find(path[(slash + 1)..]);
                if (t is not null)
                {
                    return t.SceneObject;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of type T in the scene, in hierarchy order.</summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        foreach (var r in _roots)
        {
            if (!r.IsRemoved)
            {
                r.GetComponentsInChildren(results, includeInactive);
            }
        }
    }

    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.IsRemoved ? null : r.GetComponentInChildren<T>(includeInactive);
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Copies a template object with its children and components. References between objects
    /// inside the template point at their copies; references outside stay as they are.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = TemplateCopier.Copy(this, template, parent, worldPositionStays);
        ActivateNewObject(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = TemplateCopier.Copy(this, template, parent, worldPositionStays: false);
        copy.Transform.SetPositionAndRotation(position, rotation);
        ActivateNewObject(copy);
        return copy;
    }

    /// <summary>Runs the creation steps of an object built with deferred activation (copies, loaded prefabs).</summary>
    internal void ActivateNewObject(SceneObject o)
    {
        if (IsRunning && o.ActiveInHierarchy)
        {
            OnActivationChanged(o, true);
        }
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Register(Component c)
    {
        if (c is not Behaviour b)
        {
            return;
        }

        var info = BehaviourInfo.Of(b.GetType());
        if (info.HasPhysicsStep)
        {
            _steps[(int)BehaviourStep.PhysicsStep].Add(b);
        }

        if (info.HasFrame)
        {
            _steps[(int)BehaviourStep.Frame].Add(b);
        }

        if (info.HasLateFrame)
        {
            _steps[(int)BehaviourStep.LateFrame].Add(b);
        }
    }

    internal void QueueStart(Behaviour b)
    {
        _pendingStart.Add(b);
        _pendingQuiet = false;
    }

    /// <summary>Starts the scene: components join the world, then every creation step runs in file order.</summary>
    internal void Start()
    {
        IsRunning = true;
        foreach (var r in _roots.ToArray())
        {
            if (r.ActiveSelf)
            {
                RefreshLiveTree(r);
            }
        }

        foreach (var r in _roots.ToArray())
        {
            if (r.ActiveSelf)
            {
                CreateTree(r);
            }
        }
    }

    internal void OnActivationChanged(SceneObject o, bool active)
    {
        RefreshLiveTree(o);
        if (active)
        {
            CreateTree(o);
        }
        else
        {
            StopRoutinesTree(o);
        }
    }

    internal void RunPendingStarts()
    {
        var n = _pendingStart.Count;
        if (n == 0 || (_pendingQuiet && HierarchyEpoch == _pendingHierarchy && EnableEpoch == _pendingEnable))
        {
            return;
        }

        _pendingHierarchy = HierarchyEpoch;
        _pendingEnable = EnableEpoch;
        var kept = 0;
        for (var i = 0; i < n; i++)
        {
            var b = _pendingStart[i];
            if (b.IsRemoved)
            {
                continue;
            }

            if (!b.IsActiveAndEnabled)
            {
                _pendingStart[kept++] = b;
                continue;
            }

            b.MarkStarted();
            Loop.Guard(b, BehaviourStep.Start);
        }

        // Behaviours created by those start steps were appended after n: keep them, in order.
        var added = _pendingStart.Count - n;
        for (var i = 0; i < added; i++)
        {
            _pendingStart[kept + i] = _pendingStart[n + i];
        }

        _pendingStart.RemoveRange(kept + added, _pendingStart.Count - (kept + added));

        // Behaviours a start step made have not been looked at yet (what a start step switched on shows in the epochs, taken before).
        _pendingQuiet = added == 0;
    }

    /// <summary>
    /// One per-frame step (physics step, frame or late frame) for every started, active and enabled behaviour that has it,
    /// in order; those added meanwhile wait for the next round.
    /// </summary>
    internal void RunSteps(BehaviourStep step)
    {
        var list = _steps[(int)step];
        var n = list.Count;
        if (Loop.Clock is { } clock)
        {
            RunTimedSteps(list, n, step, clock);
            return;
        }

        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.Started && b.IsActiveAndEnabled)
            {
                Loop.Guard(b, step);
            }
        }
    }

    /// <summary>
    /// The same, timed for the benchmarks: each run of consecutive behaviours of one kind (the engine's own, the game's)
    /// counts for that kind, so the clock is read only where the kind changes, not around every step.
    /// </summary>
    private void RunTimedSteps(List<Behaviour> list, int n, BehaviourStep step, SimulationClock clock)
    {
        var mark = Stopwatch.GetTimestamp();
        var engineRun = false;
        for (var i = 0; i < n; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled)
            {
                continue;
            }

            var engine = b.IsEngineBehaviour;
            if (engine != engineRun)
            {
                var now = Stopwatch.GetTimestamp();
                clock.AddStep(engineRun, now - mark);
                mark = now;
                engineRun = engine;
            }

            Loop.Guard(b, step);
        }

        clock.AddStep(engineRun, Stopwatch.GetTimestamp() - mark);
    }

    internal void QueueRemoval(SceneObject o, float delay)
    {
        if (o.IsRemoved)
        {
            return;
        }

        if (delay > 0f)
        {
            _delayedRemovals.Add((o, Loop.Time.TimeAsDouble + delay));

            // They may all come due in one frame: the sweep then finds room without growing its list.
            _removedRoots.EnsureCapacity(_delayedRemovals.Count);
            return;
        }

        o.MarkRemoved();
        _removedRoots.Add(o);
    }

    internal void QueueComponentRemoval(Component c) => _removedComponents.Add(c);

    /// <summary>End of frame: delayed removals that are due are marked, then every marked object goes.</summary>
    internal void SweepRemovals()
    {
        if (_delayedRemovals.Count > 0)
        {
            var now = Loop.Time.TimeAsDouble;
            var kept = 0;
            for (var i = 0; i < _delayedRemovals.Count; i++)
            {
                var entry = _delayedRemovals[i];
                if (entry.Target.IsRemoved)
                {
                    continue;
                }

                if (now + GameTime.Epsilon >= entry.Due)
                {
                    entry.Target.MarkRemoved();
                    _removedRoots.Add(entry.Target);
                }
                else
                {
                    _delayedRemovals[kept++] = entry;
                }
            }

            _delayedRemovals.RemoveRange(kept, _delayedRemovals.Count - kept);
        }

        // A removal step may remove more; those go in this sweep too, so loop until nothing is left.
        while (_removedComponents.Count > 0 || _removedRoots.Count > 0)
        {
            if (_removedComponents.Count > 0)
            {
                for (var i = 0; i < _removedComponents.Count; i++)
                {
                    var c = _removedComponents[i];
                    if (c is Behaviour b && b.Created)
                    {
                        Loop.Guard(b, BehaviourStep.Removed);
                    }

                    c.SceneObject.DetachComponent(c);
                    DelayedCallsOf(c);
                }

                _removedComponents.Clear();
                _listsDirty = true;
            }

            if (_removedRoots.Count > 0)
            {
                for (var i = 0; i < _removedRoots.Count; i++)
                {
                    var o = _removedRoots[i];
                    NotifyRemovedTree(o);
                    o.Transform.DetachFromParentForRemoval();
                    _roots.Remove(o);
                }

                _removedRoots.Clear();
                DelayedCalls.DropRemoved();
                Tweens.DropRemoved();
                _listsDirty = true;
            }
        }

        if (_listsDirty)
        {
            _listsDirty = false;
            foreach (var list in _steps)
            {
                list.RemoveAll(static b => b.IsRemoved);
            }

            _pendingStart.RemoveAll(static b => b.IsRemoved);
        }
    }

    /// <summary>The scene is replaced: everything stops and every created behaviour hears of its removal.</summary>
    internal void Unload()
    {
        if (IsUnloaded)
        {
            return;
        }

        foreach (var r in _roots.ToArray())
        {
            r.MarkRemoved();
        }

        foreach (var r in _roots.ToArray())
        {
            NotifyRemovedTree(r);
        }

        IsRunning = false;
        IsUnloaded = true;
        _roots.Clear();
        foreach (var list in _steps)
        {
            list.Clear();
        }

        _pendingStart.Clear();
        _delayedRemovals.Clear();
        DelayedCalls.Clear();
        Routines.Clear();
        Tweens.Clear();
        _physics?.Dispose();
        _physics = null;
    }

    private void DelayedCallsOf(Component c)
    {
        if (c is Behaviour b)
        {
            DelayedCalls.Cancel(b, null);
        }
    }

    private void NotifyRemovedTree(SceneObject o)
    {
        // By index: a foreach over the read-only list would box its enumerator for every removed object.
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && b.Created)
            {
                Loop.Guard(b, BehaviourStep.Removed);
            }
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            NotifyRemovedTree(t.GetChild(i).SceneObject);
        }
    }

    private static void RefreshLiveTree(SceneObject o)
    {
        o.RefreshLiveComponents();
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                RefreshLiveTree(child);
            }
        }
    }

    private static void CreateTree(SceneObject o)
    {
        if (o.IsRemoved || !o.ActiveInHierarchy)
        {
            return;
        }

        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // A creation step may deactivate or remove its own object: the rest wait until it is active again.
            if (o.IsRemoved || !o.ActiveInHierarchy)
            {
                return;
            }

            if (comps[i] is Behaviour b && !b.Created && !b.IsRemoved)
            {
                b.RunCreate();
            }
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            CreateTree(t.GetChild(i).SceneObject);
        }
    }

    private void StopRoutinesTree(SceneObject o)
    {
        Routines.StopAllOn(o);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf)
            {
                StopRoutinesTree(child);
            }
        }
    }
}
