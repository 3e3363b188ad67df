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
    private static readonly NullabilityInfoContext Nullability = new();

    private readonly ErrorList _errors;
    private readonly Written _root;
    private int _colliders;

    public RunChecker(ErrorList errors, string file)
    {
        _errors = errors;
        _root = new Written(file, JsonPath.Root);
    }

    public void Check(IEnumerable<ObjectDraft> roots)
    {
        foreach (var r in roots)
        {
            Walk(r, Vector3.One, 0f);
        }

        if (_colliders > SceneLimits.MaxColliders)
        {
            Add(_root, string.Create(CultureInfo.InvariantCulture, $"{_colliders:N0} colliders, more than the {SceneLimits.MaxColliders:N0} a scene may hold"));
        }
    }

    /// <param name="lossy">The scale of the parent in the world, per axis (absolute).</param>
    /// <param name="reach">How far from the origin the parent may be, at most.</param>
    private void Walk(ObjectDraft o, Vector3 lossy, float reach)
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
        foreach (var c in o.Components)
        {
            CheckRequired(o, c);
            if (typeof(Collider).IsAssignableFrom(c.Type))
            {
                _colliders++;
                CheckCollider(o, c, lossy, reach);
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
            Walk(child, lossy, reach);
        }
    }

    private void CheckCollider(ObjectDraft o, ComponentDraft c, Vector3 lossy, float reach)
    {
        if (Value<Vector3>(c, "center") is not { } center)
        {
            return;
        }

        if (Largest(center) > MaxCoordinate)
        {
            Add(Where(c, "center"), $"centre {Show(center)} is farther than {MaxCoordinate:N0} m from the object along an axis");
            return;
        }

        Vector3 size;
        if (c.Type == typeof(BoxCollider))
        {
            if (Value<Vector3>(c, nameof(BoxCollider.size)) is not { } box)
            {
                return;
            }

            size = box;
            if (!(Smallest(size) > 0f) || Largest(size) > MaxScale)
            {
                Add(Where(c, nameof(BoxCollider.size)), $"a box size is above 0 and at most {MaxScale:N0} along each axis, got {Show(size)}");
                return;
            }
        }
        else
        {
            var name = c.Type == typeof(SphereCollider) ? nameof(SphereCollider.radius) : nameof(CapsuleCollider.radius);
            if (!CheckRange(c, name, float.Epsilon, MaxScale, "a radius in metres"))
            {
                return;
            }

            var radius = Value<float>(c, name) ?? 0f;
            if (c.Type == typeof(CapsuleCollider) && !CheckRange(c, nameof(CapsuleCollider.height), 0f, MaxScale, "a height in metres"))
            {
                return;
            }

            size = new Vector3(radius * 2f);
        }

        var scaled = size * lossy;
        if (!(Smallest(scaled) >= MinExtent))
        {
            Add(c.At, $"the {c.Type.Name} on '{o.Name}' is scaled to nothing ({Show(scaled)} m once scaled): its object or one above it has a scale of about 0 along an axis");
        }
        else if (Largest(scaled) > MaxReach || reach + (center.Length() * Largest(lossy)) + Largest(scaled) > MaxReach)
        {
            Add(c.At, $"the {c.Type.Name} on '{o.Name}' reaches farther than {MaxReach:N0} m from the origin once placed and scaled");
        }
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
        object? fresh = null;
        var required = new List<FieldInfo>();
        foreach (var f in ComponentFields.Of(type))
        {
            if (f.FieldType.IsValueType || f.FieldType == typeof(string) || f.IsDefined(typeof(SetInCodeAttribute)) ||
                Nullability.Create(f).WriteState != NullabilityState.NotNull)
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

    private void Add(Written at, string message) => _errors.Add(at.File, at.Path, message);

    private static float Largest(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    private static float Smallest(Vector3 v) => MathF.Min(v.X, MathF.Min(v.Y, v.Z));

    private static string Show(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"[{v.X:G4}, {v.Y:G4}, {v.Z:G4}]");
}
