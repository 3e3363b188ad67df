using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using FormationRun.Engine.Physics;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Checks a typed tree for what would fail once it runs rather than when it is read: numbers the
/// physics cannot take (zero, negative or huge sizes, scales and masses; colliders far out), more
/// colliders than a scene may hold, and reference fields a component needs but the file leaves unset.
/// Runs after <see cref="FieldChecker"/>, on the same tree, for loading and validation alike.
/// </summary>
internal sealed class RunChecker
{
    /// <summary>The farthest a position, centre or anchor may be from its parent, in metres.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>The largest scale along an axis, and the largest collider size or radius before scaling.</summary>
    public const float MaxScale = 10_000f;

    /// <summary>The farthest any collider may reach from the origin, and its largest extent once scaled, in metres.</summary>
    public const float MaxReach = 1_000_000f;

    /// <summary>The smallest extent of a collider once scaled: below it the physics cannot take its inertia.</summary>
    public const float MinExtent = 0.0001f;

    public const float MinMass = 0.001f;

    public const float MaxMass = 1_000_000f;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Required = new();
    private static readonly ConcurrentDictionary<(Type, string), object?> Defaults = new();

    private readonly ErrorList _errors;
    private readonly ProjectSettings _project;
    private readonly Written _root;
    private readonly List<Box> _boxes = [];
    private int _colliders;

    public RunChecker(ErrorList errors, string file, ProjectSettings project)
    {
        _errors = errors;
        _project = project;
        _root = new Written(file, JsonPath.Root);
    }

    public void Check(IEnumerable<ObjectDraft> roots)
    {
        foreach (var r in roots)
        {
            Walk(r, Vector3.One, 0f, Matrix4x4.Identity, null);
        }

        if (_colliders > SceneLimits.MaxColliders)
        {
            Add(_root, string.Create(CultureInfo.InvariantCulture, $"{_colliders:N0} colliders, more than the {SceneLimits.MaxColliders:N0} a scene may hold"));
        }
        else
        {
            CheckStartOverlaps();
        }
    }

    /// <summary>
    /// Moving bodies that start inside each other (or inside the ground) all push apart at once, and
    /// the cost grows with the square of their number: a few thousand boxes at one spot stall the game.
    /// </summary>
    private void CheckStartOverlaps()
    {
        _boxes.Sort(static (a, b) => a.Min.X.CompareTo(b.Min.X));
        var pairs = 0;
        for (var i = 0; i < _boxes.Count; i++)
        {
            var a = _boxes[i];
            for (var j = i + 1; j < _boxes.Count && _boxes[j].Min.X <= a.Max.X; j++)
            {
                var b = _boxes[j];
                if ((a.Body is null && b.Body is null) || a.Body == b.Body || !_project.LayersCollide(a.Layer, b.Layer) ||
                    a.Min.Y > b.Max.Y || b.Min.Y > a.Max.Y || a.Min.Z > b.Max.Z || b.Min.Z > a.Max.Z)
                {
                    continue;
                }

                if (++pairs > SceneLimits.MaxStartOverlaps)
                {
                    var at = (a.Min + a.Max) * 0.5f;
                    Add(_root, string.Create(CultureInfo.InvariantCulture,
                        $"more than {SceneLimits.MaxStartOverlaps:N0} pairs of colliders of moving bodies start inside each other (around {Show(at)}, '{a.Name}' and '{b.Name}'), the most a scene may start with"));
                    return;
                }
            }
        }
    }

    /// <param name="lossy">The scale of the parent in the world, per axis (absolute).</param>
    /// <param name="reach">How far from the origin the parent may be, at most.</param>
    /// <param name="world">The parent's placement in the world.</param>
    /// <param name="body">The object of the nearest rigid body at or above the parent, or null.</param>
    private void Walk(ObjectDraft o, Vector3 lossy, float reach, Matrix4x4 world, ObjectDraft? body)
    {
        if (o.Placeholder)
        {
            return;
        }

        var p = o.Position;
        if (Largest(p) > MaxCoordinate)
        {
            Add(o.PositionAt ?? o.At, $"position {Show(p)} is farther than {MaxCoordinate:N0} m from its parent along an axis");
            return;
        }

        if (Largest(o.Rotation) > MaxCoordinate)
        {
            Add(o.RotationAt ?? o.At, $"rotation {Show(o.Rotation)} is beyond ±{MaxCoordinate:N0} degrees");
            return;
        }

        if (Largest(o.Scale) > MaxScale)
        {
            Add(o.ScaleAt ?? o.At, $"scale {Show(o.Scale)} is larger than {MaxScale:N0} along an axis");
            return;
        }

        reach += p.Length() * Largest(lossy);
        lossy *= Vector3.Abs(o.Scale);
        world = Matrix4x4.CreateScale(o.Scale) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEuler(o.Rotation)) * Matrix4x4.CreateTranslation(p) * world;
        if (o.Components.Exists(static c => c.Type == typeof(Rigidbody)))
        {
            body = o;
        }

        foreach (var c in o.Components)
        {
            CheckRequired(o, c);
            if (typeof(Collider).IsAssignableFrom(c.Type))
            {
                _colliders++;
                if (CheckCollider(o, c, lossy, reach) is { } extent && Value<bool>(c, nameof(Collider.isTrigger)) != true && c.Enabled)
                {
                    AddBox(o, c, extent, world, body);
                }
            }
            else if (c.Type == typeof(Rigidbody))
            {
                CheckRange(c, nameof(Rigidbody.mass), MinMass, MaxMass, "a mass in kg");
                CheckRange(c, nameof(Rigidbody.drag), 0f, MaxMass, "a drag");
                CheckRange(c, nameof(Rigidbody.angularDrag), 0f, MaxMass, "an angular drag");
            }
        }

        foreach (var child in o.Children)
        {
            Walk(child, lossy, reach, world, body);
        }
    }

    /// <summary>The collider's box in the world (its local box turned and scaled), for finding the ones that start inside each other.</summary>
    private void AddBox(ObjectDraft o, ComponentDraft c, Vector3 size, Matrix4x4 world, ObjectDraft? body)
    {
        var centre = Vector3.Transform(Value<Vector3>(c, "center") ?? Vector3.Zero, world);
        var half = size * 0.5f;
        var extent = new Vector3(
            (MathF.Abs(world.M11) * half.X) + (MathF.Abs(world.M21) * half.Y) + (MathF.Abs(world.M31) * half.Z),
            (MathF.Abs(world.M12) * half.X) + (MathF.Abs(world.M22) * half.Y) + (MathF.Abs(world.M32) * half.Z),
            (MathF.Abs(world.M13) * half.X) + (MathF.Abs(world.M23) * half.Y) + (MathF.Abs(world.M33) * half.Z));
        _boxes.Add(new Box(centre - extent, centre + extent, o.Layer, body, o.Name));
    }

    /// <summary>Checks a collider's numbers; its unscaled size when they are sound, else null.</summary>
    private Vector3? CheckCollider(ObjectDraft o, ComponentDraft c, Vector3 lossy, float reach)
    {
        if (Value<Vector3>(c, "center") is not { } center)
        {
            return null;
        }

        if (Largest(center) > MaxCoordinate)
        {
            Add(Where(c, "center"), $"centre {Show(center)} is farther than {MaxCoordinate:N0} m from the object along an axis");
            return null;
        }

        Vector3 size;
        if (c.Type == typeof(BoxCollider))
        {
            if (Value<Vector3>(c, nameof(BoxCollider.size)) is not { } box)
            {
                return null;
            }

            size = box;
            if (!(Smallest(size) > 0f) || Largest(size) > MaxScale)
            {
                Add(Where(c, nameof(BoxCollider.size)), $"a box size is above 0 and at most {MaxScale:N0} along each axis, got {Show(size)}");
                return null;
            }
        }
        else
        {
            var name = c.Type == typeof(SphereCollider) ? nameof(SphereCollider.radius) : nameof(CapsuleCollider.radius);
            if (!CheckRange(c, name, float.Epsilon, MaxScale, "a radius in metres"))
            {
                return null;
            }

            var radius = Value<float>(c, name) ?? 0f;
            if (c.Type == typeof(CapsuleCollider) && !CheckRange(c, nameof(CapsuleCollider.height), 0f, MaxScale, "a height in metres"))
            {
                return null;
            }

            // A capsule's box is taken as long as it may be along any axis.
            size = new Vector3(c.Type == typeof(CapsuleCollider) ? MathF.Max(radius * 2f, Value<float>(c, nameof(CapsuleCollider.height)) ?? 0f) : radius * 2f);
        }

        var scaled = size * lossy;
        if (!(Smallest(scaled) >= MinExtent))
        {
            Add(c.At, $"the {c.Type.Name} on '{o.Name}' is scaled to nothing ({Show(scaled)} m once scaled): its object or one above it has a scale of about 0 along an axis");
            return null;
        }

        if (Largest(scaled) > MaxReach || reach + (center.Length() * Largest(lossy)) + Largest(scaled) > MaxReach)
        {
            Add(c.At, $"the {c.Type.Name} on '{o.Name}' reaches farther than {MaxReach:N0} m from the origin once placed and scaled");
            return null;
        }

        return size;
    }

    private bool CheckRange(ComponentDraft c, string field, float min, float max, string what)
    {
        if (Value<float>(c, field) is not { } v)
        {
            return false;
        }

        if (v >= min && v <= max)
        {
            return true;
        }

        var low = min <= float.Epsilon ? (min == 0f ? "at least 0" : "above 0") : string.Create(CultureInfo.InvariantCulture, $"at least {min:R}");
        Add(Where(c, field), string.Create(CultureInfo.InvariantCulture, $"{field} is {what}, {low} and at most {max:N0}, got {v:R}"));
        return false;
    }

    /// <summary>A reference field whose type says it is never null, that a new component leaves null, must come from the file.</summary>
    private void CheckRequired(ObjectDraft o, ComponentDraft c)
    {
        foreach (var field in Required.GetOrAdd(c.Type, FindRequired))
        {
            if (!c.Fields.Exists(f => f.Field == field))
            {
                Add(c.At, $"{c.Type.Name} on '{o.Name}' needs its field '{field.Name}' ({FieldChecker.TypeName(field.FieldType)}), which is not set");
            }
        }
    }

    private static FieldInfo[] FindRequired(Type type)
    {
        // A context of its own: the context caches as it reads and is not safe to share between threads.
        var nullability = new NullabilityInfoContext();
        object? fresh = null;
        var required = new List<FieldInfo>();
        foreach (var f in ComponentFields.Of(type))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.IsDefined(typeof(SetInCodeAttribute)) ||
                nullability.Create(f).WriteState != NullabilityState.NotNull)
            {
                continue;
            }

            fresh ??= Activator.CreateInstance(type);
            if (f.GetValue(fresh) is null)
            {
                required.Add(f);
            }
        }

        return [.. required];
    }

    /// <summary>The field's value as the file set it, or as a new component has it.</summary>
    /// <remarks>Null when the file's value did not type (its error is listed already).</remarks>
    private static T? Value<T>(ComponentDraft c, string name)
        where T : struct
    {
        foreach (var f in c.Fields)
        {
            if (f.Field.Name == name)
            {
                return f.Plan is T v ? v : null;
            }
        }

        return Defaults.GetOrAdd((c.Type, name), static k => ComponentFields.Find(k.Item1, k.Item2)?.GetValue(Activator.CreateInstance(k.Item1))) as T?;
    }

    private static Written Where(ComponentDraft c, string field)
    {
        foreach (var f in c.Fields)
        {
            if (f.Field.Name == field)
            {
                return new Written(f.Scope.File, f.Path);
            }
        }

        return c.At;
    }

    private readonly record struct Box(Vector3 Min, Vector3 Max, int Layer, ObjectDraft? Body, string Name);

    private void Add(Written at, string message) => _errors.Add(at.File, at.Path, message);

    private static float Largest(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static float Smallest(Vector3 v) => MathF.Min(v.X, MathF.Min(v.Y, v.Z));

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:G4}, {v.Y:G4}, {v.Z:G4}]");
}
