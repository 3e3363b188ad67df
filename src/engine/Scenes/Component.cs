using FormationRun.Engine.Loop;

namespace FormationRun.Engine.Scenes;

/// <summary>Marks a non-public field that scene files may set and template copies carry over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>
/// Something attached to a scene object. Public instance fields, and non-public ones marked
/// <see cref="SceneFieldAttribute"/>, are its scene data: files set them and copies carry them.
/// </summary>
public abstract class Component
{
    private SceneObject? _owner;
    private bool _enabled = true;
    private bool _live;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => SceneObject.Transform;

    public string Tag => SceneObject.Tag;

    public Scene Scene => SceneObject.Scene;

    /// <summary>The loop that runs this component's scene.</summary>
    public GameLoop Loop => Scene.Loop;

    /// <summary>True once the component was removed (or its object was).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>
    /// A disabled component keeps its data but gets no frame or physics steps (behaviours)
    /// and takes no part in the world (colliders). Triggers and contacts still reach disabled behaviours.
    /// </summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _owner?.Scene.EnabledChanged();
            RefreshLive();
        }
    }

    /// <summary>Enabled, not removed, and its object active in a running scene.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsRemoved && _owner is not null && _owner.ActiveInHierarchy;

    internal bool HasOwner => _owner is not null;

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>
    /// Engine components (colliders, bodies, joints) join their world when they become live
    /// (enabled, object active, scene running) and leave it when they stop being live.
    /// </summary>
    internal void RefreshLive()
    {
        var live = _owner is not null && _enabled && !IsRemoved && _owner.Scene.IsRunning && _owner.ActiveInHierarchy;
        if (live == _live)
        {
            return;
        }

        _live = live;
        if (live)
        {
            OnBecameLive();
        }
        else
        {
            OnStoppedLive();
        }
    }

    internal bool IsLive => _live;

    /// <summary>Called when the component starts taking part in its scene (engine components).</summary>
    private protected virtual void OnBecameLive()
    {
    }

    /// <summary>Called when the component stops taking part: disabled, deactivated, removed, unloaded.</summary>
    private protected virtual void OnStoppedLive()
    {
    }

    /// <summary>Called after a template copy's fields were filled in, before it becomes live.</summary>
    private protected virtual void OnCopied()
    {
    }

    internal void NotifyCopied() => OnCopied();

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}
