using System.Numerics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>A scene object as read from a file, prefab instances already expanded; nothing built yet.</summary>
internal sealed class ObjectDraft
{
    public ObjectDraft(string name) => Name = name;

    public string Name { get; set; }

    public string Tag { get; set; } = SceneObject.Untagged;

    public int Layer { get; set; }

    public bool Active { get; set; } = true;

    public Vector3 Position { get; set; }

    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 Rotation { get; set; }

    public Vector3 Scale { get; set; } = Vector3.One;

    /// <summary>Where the object was written, and where its position, rotation and scale were last set (for errors).</summary>
    public Written At { get; set; }

    public Written? PositionAt { get; set; }

    public Written? RotationAt { get; set; }

    public Written? ScaleAt { get; set; }

    /// <summary>Stands in for a prefab instance whose prefab could not be read, so that one fault is not reported again through its references.</summary>
    public bool Placeholder { get; init; }

    public List<ComponentDraft> Components { get; } = [];

    public List<ObjectDraft> Children { get; } = [];

    /// <summary>Objects in this tree, itself included; set by <see cref="Measure"/> on a prefab's template.</summary>
    public int TreeSize { get; private set; } = 1;

    /// <summary>Levels of this tree, 1 for an object without children; set by <see cref="Measure"/>.</summary>
    public int TreeHeight { get; private set; } = 1;

    /// <summary>Counts this tree's objects and levels (a template's, once, so instances are counted without a walk).</summary>
    public void Measure()
    {
        var size = 1;
        var height = 0;
        foreach (var c in Children)
        {
            c.Measure();
            size += c.TreeSize;
            height = Math.Max(height, c.TreeHeight);
        }

        TreeSize = size;
        TreeHeight = height + 1;
    }

    /// <summary>A deep copy; file scopes that point into this tree point into the copy.</summary>
    public ObjectDraft Clone()
    {
        var objects = new Dictionary<ObjectDraft, ObjectDraft>();
        var scopes = new Dictionary<FileScope, FileScope>();
        var copy = CloneTree(this, objects);
        RemapScopes(copy, objects, scopes);
        return copy;
    }

    private static ObjectDraft CloneTree(ObjectDraft from, Dictionary<ObjectDraft, ObjectDraft> objects)
    {
        var to = new ObjectDraft(from.Name)
        {
            Tag = from.Tag,
            Layer = from.Layer,
            Active = from.Active,
            Position = from.Position,
            Rotation = from.Rotation,
            Scale = from.Scale,
            At = from.At,
            PositionAt = from.PositionAt,
            RotationAt = from.RotationAt,
            ScaleAt = from.ScaleAt,
        };
        objects[from] = to;
        foreach (var c in from.Components)
        {
            to.Components.Add(c.Clone());
        }

        foreach (var child in from.Children)
        {
            to.Children.Add(CloneTree(child, objects));
        }

        return to;
    }

    private static void RemapScopes(ObjectDraft o, Dictionary<ObjectDraft, ObjectDraft> objects, Dictionary<FileScope, FileScope> scopes)
    {
        foreach (var c in o.Components)
        {
            foreach (var f in c.Fields)
            {
                f.Scope = Remap(f.Scope, objects, scopes);
            }
        }

        foreach (var child in o.Children)
        {
            RemapScopes(child, objects, scopes);
        }
    }

    private static FileScope Remap(FileScope scope, Dictionary<ObjectDraft, ObjectDraft> objects, Dictionary<FileScope, FileScope> scopes)
    {
        if (scope.PrefabRoot is null || !objects.TryGetValue(scope.PrefabRoot, out var root))
        {
            return scope;
        }

        if (!scopes.TryGetValue(scope, out var mapped))
        {
            mapped = new FileScope(scope.File) { PrefabRoot = root };
            scopes[scope] = mapped;
        }

        return mapped;
    }
}
