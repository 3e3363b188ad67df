namespace FormationRun.Engine.Scenes;

/// <summary>
/// An object of a scene: name, tag, layer, activation, a transform, components and (through the
/// transform) children. Made by <see cref="Scene.CreateObject"/> or as a copy of a template.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _activeEpoch = -1;
    private EventListeners _listeners;
    private bool _listenersKnown;
    private int _layer;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public string Name { get; set; }

    /// <summary>The names from the scene's root object down to this one, e.g. "Canvas/WinPanel/Label".</summary>
    public string HierarchyPath
    {
        get
        {
            var names = new List<string>();
            for (var t = Transform; t is not null; t = t.Parent)
            {
                names.Add(t.Name);
            }

            names.Reverse();
            return string.Join('/', names);
        }
    }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer, 0 to 31 (names in the project settings).</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer != value)
            {
                _layer = value;
                Scene.LayerChanged();
            }
        }
    }

    public Transform Transform { get; }

    public Scene Scene { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Worked out again only after an active flag or a parent changed somewhere in the scene.
            var epoch = Scene.HierarchyEpoch;
            if (_activeEpoch == epoch)
            {
                return _activeInHierarchy;
            }

            var active = true;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                {
                    active = false;
                    break;
                }
            }

            _activeInHierarchy = active;
            _activeEpoch = epoch;
            return active;
        }
    }

    /// <summary>Marked for removal (removal happens at the end of the frame).</summary>
    public bool IsRemoved { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = active;
        Scene.HierarchyChanged();
        OnHierarchyChanged(was);
    }

    /// <summary>Sets the active flag without running activation (while building a tree).</summary>
    internal void SetActiveQuietly(bool active)
    {
        _activeSelf = active;
        Scene.HierarchyChanged();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component made elsewhere (the scene loader, template copies).</summary>
    internal Component AddComponent(Component component, bool deferActivation = false)
    {
        if (component.HasOwner)
        {
            throw new InvalidOperationException($"{component} is already attached.");
        }

        component.Attach(this);
        _components.Add(component);
        _listenersKnown = false;
        Scene.ListenersChanged();
        Scene.Register(component);
        if (!deferActivation)
        {
            component.RefreshLive();
            if (component is Behaviour b && Scene.IsRunning && ActiveInHierarchy && !IsRemoved)
            {
                b.RunCreate();
            }
        }

        return component;
    }

    /// <summary>Removes a component at the end of the frame (it stops taking part at once).</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this || component.IsRemoved)
        {
            return;
        }

        component.IsRemoved = true;
        component.RefreshLive();
        if (component is Behaviour b)
        {
            Scene.Routines.StopAll(b);
        }

        Scene.QueueComponentRemoval(component);
    }

    internal void DetachComponent(Component component)
    {
        _components.Remove(component);
        _listenersKnown = false;
        Scene.ListenersChanged();
    }

    /// <summary>The contact and trigger events some behaviour of this object hears (removed ones may still count until they are detached).</summary>
    internal EventListeners Listeners
    {
        get
        {
            if (!_listenersKnown)
            {
                EventListeners mask = 0;
                foreach (var c in _components)
                {
                    if (c is Behaviour b)
                    {
                        mask |= BehaviourInfo.Of(b.GetType()).Listeners;
                    }
                }

                _listeners = mask;
                _listenersKnown = true;
            }

            return _listeners;
        }
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsRemoved)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Appends the components of type T on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsRemoved)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// The first T on this object or its descendants, depth first, parent before children.
    /// Inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        return FindInSubtree<T>(this, includeInactive);
    }

    /// <summary>Every T on this object and its descendants in hierarchy order (appended to <paramref name="results"/>).</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        CollectSubtree(this, results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    /// <summary>The first T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Removes this object and its children after <paramref name="delay"/> seconds (0: at the end of this frame).</summary>
    public void Remove(float delay = 0f) => Scene.QueueRemoval(this, delay);

    internal void MarkRemoved()
    {
        if (IsRemoved)
        {
            return;
        }

        IsRemoved = true;
        foreach (var c in _components)
        {
            c.IsRemoved = true;
            c.RefreshLive();
        }

        Scene.Routines.StopAllOn(this);
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.MarkRemoved();
        }
    }

    /// <summary>After activation or parent changes: creation steps, live components, routines.</summary>
    internal void OnHierarchyChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive || !Scene.IsRunning)
        {
            return;
        }

        Scene.OnActivationChanged(this, now);
    }

    internal void RefreshLiveComponents()
    {
        foreach (var c in _components)
        {
            c.RefreshLive();
        }
    }

    public override string ToString() => Name;

    private static T? FindInSubtree<T>(SceneObject o, bool includeInactive)
        where T : class
    {
        var c = o.GetComponent<T>();
        if (c is not null)
        {
            return c;
        }

        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }

            var found = FindInSubtree<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectSubtree<T>(SceneObject o, List<T> results, bool includeInactive)
        where T : class
    {
        o.GetComponents(results);
        var t = o.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (includeInactive || child._activeSelf)
            {
                CollectSubtree(child, results, includeInactive);
            }
        }
    }
}
