/*
 * Turns the raw JSON of component fields into plans that a later build step can use. Check walks
 * the roots depth first, and Convert picks a conversion by C# type, coming back to itself for
 * collection items and struct fields. A failure goes to the shared error list and returns the
 * Invalid marker instead of throwing, so one run can report many faults. The trees must be fully
 * expanded first, because references are searched in them, and the error list must be consulted
 * before any plan is used.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Types every field value of a read tree by its C# field type and resolves its references, so
/// that building afterwards cannot fail. Runs after all prefab instances are expanded: a
/// reference may point anywhere in the file's resulting tree.
/// </summary>
internal sealed class FieldChecker
{
    /// <summary>
    /// FromName is a static interface member, reachable only through a type parameter, so MakeAsset
    /// is closed over the asset type at run time. The lookup asks for a non-public static method;
    /// making MakeAsset public would leave this null.
    /// </summary>
    private static readonly MethodInfo AssetFromName = typeof(FieldChecker).GetMethod(nameof(MakeAsset), BindingFlags.NonPublic | BindingFlags.Static)!;

    private readonly IReadOnlyList<ObjectDraft> _roots;
    private readonly ErrorList _errors;

    public FieldChecker(IReadOnlyList<ObjectDraft> roots, ErrorList errors)
    {
        _roots = roots;
        _errors = errors;
    }

    /// <summary>Marks a value that failed; its error is in the list.</summary>
    private static object Invalid { get; } = new();

    public void Check()
    {
        foreach (var r in _roots)
        {
            CheckTree(r);
        }
    }

    private void CheckTree(ObjectDraft o)
    {
        foreach (var c in o.Components)
        {
            foreach (var f in c.Fields)
            {
                // The plan may be null, a finished constant, a plan object or the Invalid marker,
                // which is stored here without a further check.
                f.Plan = Convert(f.Field.FieldType, f.Value, f.Path, f);
            }
        }

        foreach (var child in o.Children)
        {
            CheckTree(child);
        }
    }

    /// <summary>
    /// The order of the tests matters: null is settled before any type is looked at, and vectors,
    /// quaternions and colours, being structs too, must be caught before the plain struct test near
    /// the end.
    /// </summary>
    private object? Convert(Type type, JsonElement v, string path, FieldDraft f)
    {
        var file = f.Scope.File;
        if (v.ValueKind == JsonValueKind.Null)
        {
            // Null is kept for strings, arrays, lists, assets and references. A value type refuses
            // it, and that includes a Nullable field.
            if (type.IsValueType)
            {
                return Fail(file, path, $"expected {Expected(type)}, got null");
            }

            return null;
        }

        if (type == typeof(int) || type == typeof(long))
        {
            // Both bounds are held as long, so the range is tested before narrowing: 3000000000 is
            // whole but above 2147483647, and fails for an int field instead of wrapping.
            var min = type == typeof(int) ? int.MinValue : long.MinValue;
            var max = type == typeof(int) ? int.MaxValue : long.MaxValue;
            if (JsonValueReader.TryWhole(v, out var n) && n >= min && n <= max)
            {
                // The cast to object boxes an int as an int. Without it both branches would widen
                // to long, and a boxed long cannot be set on an int field.
                return type == typeof(int) ? (object)(int)n : n;
            }

            // The second TryWhole only chooses the message: 3000000000 is "out of range for int",
            // while 2.5 is "expected a whole number (int), got 2.5".
            return Fail(file, path, v.ValueKind == JsonValueKind.Number && JsonValueReader.TryWhole(v, out _)
                ? $"{v.GetRawText()} is out of range for {TypeName(type)}"
                : $"expected {Expected(type)}, got {JsonValueReader.Describe(v)}");
        }

        if (type == typeof(float))
        {
            return JsonValueReader.TryFloat(v, out var x) ? x : Fail(file, path, $"expected {Expected(type)}, got {JsonValueReader.Describe(v)}");
        }

        if (type == typeof(double))
        {
            // A literal such as 1e999 can parse to infinity, so a successful parse is not enough.
            return v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d)
                ? d
                : Fail(file, path, $"expected {Expected(type)}, got {JsonValueReader.Describe(v)}");
        }

        if (type == typeof(bool))
        {
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : Fail(file, path, $"expected {Expected(type)}, got {JsonValueReader.Describe(v)}");
        }

        if (type == typeof(string))
        {
            return v.ValueKind == JsonValueKind.String ? v.GetString() : Fail(file, path, $"expected {Expected(type)}, got {JsonValueReader.Describe(v)}");
        }

        if (type.IsEnum)
        {
            return ConvertEnum(type, v, path, file);
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            // A quaternion is written as three Euler angles, so it shares the count 3 with
            // Vector3; the switch below has to test for it before its default arm.
            var n = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
            if (!JsonValueReader.TryFloats(v, n, out var c))
            {
                return Fail(file, path, $"expected {Expected(type)}, got {JsonValueReader.Describe(v)}");
            }

            return n switch
            {
                2 => new Vector2(c[0], c[1]),
                4 => new Vector4(c[0], c[1], c[2], c[3]),
                _ when type == typeof(Quaternion) => MathUtil.FromEuler(c[0], c[1], c[2]),
                _ => (object)new Vector3(c[0], c[1], c[2]),
            };
        }

        if (type == typeof(Color))
        {
            return ConvertColor(v, path, file);
        }

        if (type.IsSZArray)
        {
            return ConvertCollection(type, type.GetElementType()!, v, path, f);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ConvertCollection(type, type.GetGenericArguments()[0], v, path, f);
        }

        if (IsAsset(type))
        {
            return ConvertAsset(type, v, path, file);
        }

        if (IsReference(type))
        {
            return ConvertReference(type, v, path, f);
        }

        if (IsPlainStruct(type))
        {
            return ConvertStruct(type, v, path, f);
        }

        return Fail(file, path, $"a field of type {TypeName(type)} cannot be set from a scene file");
    }

    /// <summary>
    /// A string names one member, and an array of names is taken only for a [Flags] enum. A JSON
    /// number is refused for either kind.
    /// </summary>
    private object? ConvertEnum(Type type, JsonElement v, string path, string file)
    {
        var names = Enum.GetNames(type);
        var flags = type.IsDefined(typeof(FlagsAttribute), inherit: false);
        if (v.ValueKind == JsonValueKind.String)
        {
            return EnumMember(type, names, v.GetString()!, path, file);
        }

        if (flags && v.ValueKind == JsonValueKind.Array)
        {
            // A set of flags: the members are combined.
            ulong bits = 0;
            var ok = true;
            var i = 0;
            // Members are combined by OR: values 1 and 4 give 5, and an empty array gives 0. A bad
            // item does not stop the loop, so each one is reported under its own index.
            foreach (var item in v.EnumerateArray())
            {
                var p = JsonPath.Index(path, i++);
                var member = item.ValueKind == JsonValueKind.String
                    ? EnumMember(type, names, item.GetString()!, p, file)
                    : Fail(file, p, $"expected a {type.Name} member name, got {JsonValueReader.Describe(item)}");
                if (member == Invalid)
                {
                    ok = false;
                    continue;
                }

                bits |= System.Convert.ToUInt64(member, System.Globalization.CultureInfo.InvariantCulture);
            }

            return ok ? Enum.ToObject(type, bits) : Invalid;
        }

        var what = flags ? "member name or an array of member names" : "member name";
        return Fail(file, path, $"expected a {type.Name} {what} ({string.Join(", ", names)}), got {JsonValueReader.Describe(v)}");
    }

    /// <summary>
    /// The exact, case-sensitive name check comes first because Enum.Parse alone would also accept
    /// numeric text such as "3" and comma-separated lists.
    /// </summary>
    private object EnumMember(Type type, string[] names, string name, string path, string file) =>
        Array.IndexOf(names, name) >= 0
            ? Enum.Parse(type, name)
            : Fail(file, path, $"unknown {type.Name} member \"{name}\" (members: {string.Join(", ", names)})");

    /// <summary>
    /// Only the fields written in the JSON enter the plan. The same FieldDraft is handed down, so
    /// references nested in the struct resolve in the scope of the file that wrote it.
    /// </summary>
    private object? ConvertStruct(Type type, JsonElement v, string path, FieldDraft f)
    {
        var file = f.Scope.File;
        var fields = ComponentFields.Of(type);
        if (v.ValueKind != JsonValueKind.Object)
        {
            return Fail(file, path, $"expected an object of {type.Name} fields ({string.Join(", ", fields.Select(x => x.Name))}), got {JsonValueReader.Describe(v)}");
        }

        var values = new List<(FieldInfo, object?)>();
        var ok = true;
        // Properties reports a repeated key itself and yields only its first value; ok stays true
        // in that case, and the fault shows in the error list alone.
        foreach (var (name, value, p) in JsonValueReader.Properties(v, path, file, _errors))
        {
            var field = ComponentFields.Find(type, name);
            if (field is null)
            {
                ok = false;
                Fail(file, p, $"unknown field '{name}' on {type.Name} (fields: {string.Join(", ", fields.Select(x => x.Name))})");
                continue;
            }

            var x = Convert(field.FieldType, value, p, f);
            // Invalid is one shared object, so comparing by reference tells a failure from a valid
            // null.
            ok &= x != Invalid;
            values.Add((field, x));
        }

        return ok ? new StructPlan(type, [.. values]) : Invalid;
    }

    private object? ConvertColor(JsonElement v, string path, string file)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color.TryParseHex(v.GetString()!, out var hex) ? hex : Fail(file, path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got {JsonValueReader.Describe(v)}");
        }

        // The kind is tested first because GetArrayLength throws on anything but an array. Every
        // channel must lie in 0 to 1; [1, 0.5, 0] passes and gets alpha 1.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4 &&
            JsonValueReader.TryFloats(v, v.GetArrayLength(), out var c) && c.All(x => x is >= 0f and <= 1f))
        {
            return new Color(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
        }

        return Fail(file, path, $"expected {Expected(typeof(Color))}, got {JsonValueReader.Describe(v)}");
    }

    /// <summary>
    /// The result is a plan rather than a real array or list, since items may be references to
    /// objects that do not exist yet. Nested forms such as int[][] work through the recursion, and
    /// an empty array gives a plan with no items.
    /// </summary>
    private object? ConvertCollection(Type type, Type element, JsonElement v, string path, FieldDraft f)
    {
        if (v.ValueKind != JsonValueKind.Array)
        {
            return Fail(f.Scope.File, path, $"expected an array for {TypeName(type)}, got {JsonValueReader.Describe(v)}");
        }

        var items = new object?[v.GetArrayLength()];
        var ok = true;
        var i = 0;
        foreach (var item in v.EnumerateArray())
        {
            var x = Convert(element, item, JsonPath.Index(path, i), f);
            ok &= x != Invalid;
            items[i++] = x;
        }

        return ok ? new CollectionPlan(type, element, items) : Invalid;
    }

    /// <summary>
    /// The asset is fetched during the check, so an unknown name becomes an error in the list
    /// rather than a failure while building.
    /// </summary>
    private object? ConvertAsset(Type type, JsonElement v, string path, string file)
    {
        if (v.ValueKind != JsonValueKind.String)
        {
            return Fail(file, path, $"expected the name of a {type.Name} as a string, got {JsonValueReader.Describe(v)}");
        }

        var name = v.GetString()!;
        try
        {
            // Invoke wraps whatever FromName throws, so the useful message is in the inner
            // exception. Running out of memory is not a fault of the file and is let through.
            return AssetFromName.MakeGenericMethod(type).Invoke(null, [name]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null and not OutOfMemoryException)
        {
            return Fail(file, path, $"no {type.Name} named \"{name}\": {e.InnerException.Message}");
        }
    }

    private object? ConvertReference(Type type, JsonElement v, string path, FieldDraft f)
    {
        var file = f.Scope.File;
        // Exactly one property is allowed: {"ref": "A", "x": 1} is refused, as is a repeated
        // "ref".
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("ref", out var r) || r.ValueKind != JsonValueKind.String ||
            v.EnumerateObject().Count() != 1)
        {
            return Fail(file, path, $"expected a reference {{\"ref\": \"Path/To/Object\"}} or null for {TypeName(type)}, got {JsonValueReader.Describe(v)}");
        }

        // The scope decides where the path starts, in the scene's roots or at the prefab
        // instance's root. Find supplies the error text when it returns null.
        var target = ObjectPaths.Find(f.Scope, _roots, r.GetString()!, out var error);
        if (target is null)
        {
            return Fail(file, path, error!);
        }

        // No error is added here, but the Invalid result still makes an enclosing array or struct
        // fail.
        if (target.Placeholder)
        {
            return Invalid;
        }

        // These two types need no search among the components; the flag tells the plan to yield
        // the Transform instead of the object.
        if (type == typeof(SceneObject) || type == typeof(Transform))
        {
            return new ReferencePlan(target, null, type == typeof(Transform));
        }

        // The first match in list order wins, and a derived type counts, so a field of a base type
        // takes the earliest component that fits.
        foreach (var c in target.Components)
        {
            if (type.IsAssignableFrom(c.Type))
            {
                return new ReferencePlan(target, c, transform: false);
            }
        }

        return Fail(file, path, $"object '{r.GetString()}' has no component of type {type.Name}");
    }

    /// <summary>
    /// Returning the marker lets a caller record the error and leave in one expression.
    /// </summary>
    private object Fail(string file, string path, string message)
    {
        _errors.Add(file, path, message);
        return Invalid;
    }

    private static bool IsReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

    /// <summary>A struct of our own with settable fields (not a number, vector or colour, which have their own forms).</summary>
    private static bool IsPlainStruct(Type type) =>
        type.IsValueType && !type.IsPrimitive && !type.IsEnum && Nullable.GetUnderlyingType(type) is null && ComponentFields.Of(type).Count > 0;

    /// <summary>
    /// The interface argument must be the type itself, as MakeAsset's constraint demands. A
    /// subclass that merely inherits its base's ISceneAsset does not count.
    /// </summary>
    private static bool IsAsset(Type type) =>
        type.IsClass && type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ISceneAsset<>) && i.GetGenericArguments()[0] == type);

    private static T MakeAsset<T>(string name)
        where T : class, ISceneAsset<T> => T.FromName(name);

    /// <summary>
    /// These texts describe the forms Convert accepts, so a change to an accepted form there needs
    /// the same change here.
    /// </summary>
    private static string Expected(Type type)
    {
        if (type == typeof(int) || type == typeof(long))
        {
            return $"a whole number ({TypeName(type)})";
        }

        if (type == typeof(float) || type == typeof(double))
        {
            return $"a number ({TypeName(type)})";
        }

        if (type == typeof(bool))
        {
            return "true or false";
        }

        if (type == typeof(string))
        {
            return "a string";
        }

        if (type == typeof(Vector2))
        {
            return "[x, y] (2 numbers)";
        }

        if (type == typeof(Vector3))
        {
            return "[x, y, z] (3 numbers)";
        }

        if (type == typeof(Vector4))
        {
            return "[x, y, z, w] (4 numbers)";
        }

        if (type == typeof(Quaternion))
        {
            return "Euler angles [x, y, z] in degrees";
        }

        if (type == typeof(Color))
        {
            return "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0 to 1";
        }

        return $"a {TypeName(type)}";
    }

    /// <summary>
    /// Gives the C# spelling for messages, working inwards through element and argument types: a
    /// list of int arrays becomes "List&lt;int[]&gt;".
    /// </summary>
    internal static string TypeName(Type type)
    {
        if (type == typeof(int))
        {
            return "int";
        }

        if (type == typeof(long))
        {
            return "long";
        }

        if (type == typeof(float))
        {
            return "float";
        }

        if (type == typeof(double))
        {
            return "double";
        }

        if (type == typeof(bool))
        {
            return "bool";
        }

        if (type == typeof(string))
        {
            return "string";
        }

        if (type.IsSZArray)
        {
            return TypeName(type.GetElementType()!) + "[]";
        }

        if (type.IsGenericType)
        {
            // Reflection names a generic type with its arity, as in "List`1"; the part from the
            // backtick on is cut off.
            var name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
            return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
        }

        return type.Name;
    }
}
