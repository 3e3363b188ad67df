using System.Numerics;
using System.Runtime.InteropServices;

namespace FormationRun.Engine.Scenes;

/// <summary>Which frame a translation or rotation is expressed in.</summary>
public enum Space
{
    Self,
    World,
}

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, plus the hierarchy.
/// Left-handed, Y up, +Z forward; Euler angles in degrees, applied Z, then X, then Y.
/// World values are computed from the parent chain on every read (hierarchies here are shallow).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // The world pose as last worked out, and the version it was worked out at: a transform's version moves with every
    // change of its own pose and of every parent's, so a match means the same expression would give the same value.
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _scale;
    private int _positionVersion = -1;
    private int _rotationVersion = -1;
    private int _scaleVersion = -1;

    // Bumped when this transform's local scale or any parent's changes, or it moves to another parent: the world scale
    // depends on nothing else, so it is worked out again only then (not whenever the pose moves).
    private int _scaleStamp;

    // Those told of every change of the world pose; almost every transform has none.
    private TransformWatch? _watches;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public string Name => SceneObject.Name;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    /// <summary>
    /// Changes whenever this transform's world pose changes (its own local pose, or a parent's); the physics bridge and the world pose
    /// caches compare it. Only a change after the last read needs telling: a version nobody read since it last changed is not
    /// changed again, and a move walks down only where something was read (or must hear of every move, see <see cref="_seen"/>).
    /// </summary>
    internal int Version
    {
        get
        {
            if (!_seen)
            {
                MarkSeen();
            }

            return _version;
        }
    }

    private int _version;

    /// <summary>
    /// Whether something read this transform's version since it last changed, or below it something did, or below it is an object
    /// that hears of every move (a static collider, a watcher). Where this is set on a transform it is set on its parents too, so a
    /// move stops where it is not: nothing there could tell a new version from the last one.
    /// </summary>
    private bool _seen;

    /// <summary>Static colliders built on this object: the physics world hears when it moves, so it never polls them for it.</summary>
    internal int StaticColliders;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Normalized(value);
            Touch();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            TouchScale();
            Touch();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null)
            {
                return _localPosition;
            }

            if (_positionVersion != Version)
            {
                _position = Parent.TransformPoint(_localPosition);
                _positionVersion = Version;
            }

            return _position;
        }

        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null)
            {
                return _localRotation;
            }

            if (_rotationVersion != Version)
            {
                _rotation = Normalized(Parent.Rotation * _localRotation);
                _rotationVersion = Version;
            }

            return _rotation;
        }

        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World scale as the product of the local scales up the chain (no shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null)
            {
                return _localScale;
            }

            if (_scaleVersion != _scaleStamp)
            {
                _scale = Parent.LossyScale * _localScale;
                _scaleVersion = _scaleStamp;
            }

            return _scale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Transform GetChild(int index) => _children[index];

    /// <summary>A descendant by a path of child names ("Arm/Hand"); null when there is none.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
            {
                if (c.Name == part && !c.SceneObject.IsRemoved)
                {
                    next = c;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            t = next;
        }

        return t;
    }

    /// <summary>The child index of this transform under its parent (or among the roots: -1).</summary>
    public int SiblingIndex => Parent is null ? -1 : Parent._children.IndexOf(this);

    /// <summary>Sets position and rotation in one go (world space).</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both local values come from the parent's pose alone, so one touch tells the children of both.
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Normalized(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Normalized(Quaternion.Inverse(Parent.Rotation) * rotation);
        }

        Touch();
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Position;
        return p + Vector3.Transform(local * LossyScale, Rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return SafeDivide(local, LossyScale);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// Moves the transform under <paramref name="parent"/> (null: to the scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.SceneObject.Scene != SceneObject.Scene)
            {
                throw new InvalidOperationException($"'{Name}' cannot be parented to '{parent.Name}' of another scene.");
            }

            for (var t = parent; t is not null; t = t.Parent)
            {
                if (t == this)
                {
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
                }
            }
        }

        var wasActive = SceneObject.ActiveInHierarchy;
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;

        if (Parent is not null)
        {
            Parent._children.Remove(this);
        }
        else
        {
            SceneObject.Scene?.RemoveRoot(SceneObject);
        }

        Parent = parent;

        // The world pose worked out under the old parent is stale (the children's are renewed by the touch below).
        _version++;
        _scaleStamp++;
        SceneObject.Scene?.HierarchyChanged();
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            SceneObject.Scene?.AddRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            _localScale = parent is null ? worldScale : SafeDivide(worldScale, parent.LossyScale);
        }

        TouchScale();
        Touch();
        SceneObject.Scene?.OnParentChanged(this);
        SceneObject.OnHierarchyChanged(wasActive);
    }

    /// <summary>Moves by <paramref name="delta"/>, by default along the object's own axes.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? Vector3.Transform(delta, Rotation) : delta;
    }

    /// <summary>Rotates by Euler angles (degrees), by default about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point: moves position and rotation.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float angleDegrees)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angleDegrees * MathUtil.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis towards <paramref name="target"/>, with +Y as the up hint unless given.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Depth first, parent before children, this transform first.</summary>
    internal void Walk(List<Transform> into)
    {
        into.Add(this);
        foreach (var c in _children)
        {
            c.Walk(into);
        }
    }

    internal IReadOnlyList<Transform> Children => _children;

    internal void DetachFromParentForRemoval()
    {
        Parent?._children.Remove(this);
        Parent = null;
        TouchScale();
        Touch();
        SceneObject.Scene?.HierarchyChanged();
    }

    /// <summary>Tells <paramref name="watcher"/> of every later change of the world pose, with <paramref name="slot"/>.</summary>
    internal void Watch(ITransformWatcher watcher, int slot)
    {
        _watches = new TransformWatch(watcher, slot, _watches);
        MarkSeen();
    }

    internal void Unwatch(ITransformWatcher watcher)
    {
        TransformWatch? kept = null;
        for (var w = _watches; w is not null; w = w.Next)
        {
            if (w.Watcher != watcher)
            {
                kept = new TransformWatch(w.Watcher, w.Slot, kept);
            }
        }

        _watches = kept;
    }

    private void Touch()
    {
        if (!_seen)
        {
            return;
        }

        _version++;
        _seen = false;
        if (StaticColliders != 0)
        {
            SceneObject.Scene?.OnStaticMoved(this);
        }

        for (var w = _watches; w is not null; w = w.Next)
        {
            w.Watcher.Moved(w.Slot);
        }

        // Over the list's own array: every move of a figure's root walks all its bones, and nothing here changes the children.
        foreach (var child in CollectionsMarshal.AsSpan(_children))
        {
            child.Touch();
        }

        if (StaticColliders != 0 || _watches is not null)
        {
            MarkSeen();
        }
    }

    /// <summary>Marks this transform and its parents as read (see <see cref="_seen"/>): the next move of any of them tells it.</summary>
    internal void MarkSeen()
    {
        for (var t = this; t is not null && !t._seen; t = t.Parent)
        {
            t._seen = true;
        }
    }

    private void TouchScale()
    {
        _scaleStamp++;
        foreach (var c in _children)
        {
            c.TouchScale();
        }
    }

    private static Quaternion Normalized(Quaternion q)
    {
        var len = q.Length();
        return len > 1e-12f ? q * (1f / len) : Quaternion.Identity;
    }

    private static Vector3 SafeDivide(Vector3 a, Vector3 b) =>
        new(b.X != 0 ? a.X / b.X : 0, b.Y != 0 ? a.Y / b.Y : 0, b.Z != 0 ? a.Z / b.Z : 0);
}
