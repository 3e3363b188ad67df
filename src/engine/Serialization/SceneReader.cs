/*
 * Turns the JSON of scene and prefab files into trees of ObjectDraft, which SceneFiles checks and
 * SceneBuilder then builds. ReadScene and ReadPrefabFile start a read; ReadObject sends each entry
 * to ReadPlainObject or ReadInstance, and an instance clones the template that Prefab reads and
 * caches, then changes the clone. Faults go to the shared error list instead of being thrown, so a
 * returned tree may be incomplete until that list proves empty. Object and depth counters belong
 * to the file being read and are put back after a nested one. Raw field values stay usable only
 * until Dispose.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.RegularExpressions;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Reads scene and prefab files into object drafts, expanding prefab instances (with their
/// overrides) as it goes. Every fault goes to the error list; reading carries on past it so that
/// one pass reports them all. Field values stay raw JSON here; <see cref="FieldChecker"/> types them.
/// </summary>
internal sealed partial class SceneReader : IDisposable
{
    /// <summary>
    /// These key lists only feed the error text and its suggestions. What is accepted is decided by
    /// the switch statements and key tests below, so a new key has to be added in both places.
    /// </summary>
    private static readonly string[] SceneKeys = ["$schema", "name", "objects"];
    private static readonly string[] PrefabKeys = ["$schema", "root"];
    private static readonly string[] ObjectKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] InstanceKeys = ["prefab", "name", "tag", "layer", "active", "position", "rotation", "scale", "overrides", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];
    /// <summary>
    /// The last two entries show the form of a component override; ComponentMemberPattern decides
    /// what really matches.
    /// </summary>
    private static readonly string[] OverrideKeys = ["name", "tag", "layer", "active", "position", "rotation", "scale", "Component.field", "Component.enabled"];

    private readonly ComponentRegistry _registry;
    private readonly ProjectSettings _project;
    /// <summary>
    /// Shared with the caller, which decides when to throw. Prefab also compares its count before
    /// and after a read to tell whether that read went wrong.
    /// </summary>
    private readonly ErrorList _errors;
    /// <summary>
    /// Finished templates by resolved path, so two spellings that resolve to one path share a
    /// template. A null entry marks a prefab that failed, which keeps its faults from being listed
    /// again for each instance.
    /// </summary>
    private readonly Dictionary<string, ObjectDraft?> _prefabs = new(StringComparer.Ordinal);

    // Prefab paths as written, resolved once per read: resolving walks the path on disk, link by link.
    private readonly Dictionary<string, (string? FullPath, string? Refused)> _resolved = new(StringComparer.Ordinal);
    /// <summary>
    /// The prefab files now being read, outermost first. It serves as a stack: the cycle test
    /// searches it, and its length is the nesting depth.
    /// </summary>
    private readonly List<(string FullPath, string File)> _expanding = [];
    /// <summary>
    /// Field drafts hold JsonElement values that point into these documents, so the documents can't
    /// be closed once a file has been read.
    /// </summary>
    private readonly List<JsonDocument> _documents = [];

    // Objects made and the nesting depth in the file being read (a prefab's own objects count apart, once).
    private int _objects;
    /// <summary>
    /// Equals 1 while a root object is read and grows by one for each level of children.
    /// </summary>
    private int _depth;
    /// <summary>
    /// Once set, ReadObject returns null at once for the rest of the file, so going past a limit
    /// gives one error and not one for each remaining object.
    /// </summary>
    private bool _overLimit;

    public ProjectSettings Project => _project;

    public SceneReader(ComponentRegistry registry, ProjectSettings project, ErrorList errors)
    {
        _registry = registry;
        _project = project;
        _errors = errors;
    }

    /// <summary>Parses a file that exists; the document lives as long as this reader.</summary>
    public bool TryParse(string fullPath, string file, out JsonElement root)
    {
        var doc = JsonValueReader.Parse(fullPath, file, _errors);
        if (doc is null)
        {
            root = default;
            return false;
        }

        // Registered before the root is handed out, so Dispose also closes documents whose content
        // later proves faulty.
        _documents.Add(doc);
        root = doc.RootElement;
        return true;
    }

    public SceneContent? ReadScene(JsonElement root, string file)
    {
        if (FileKinds.Detect(root) != FileKind.Scene)
        {
            _errors.Add(file, JsonPath.Root, $"not a scene file: {FileKinds.Expected(FileKind.Scene)}");
            return null;
        }

        // One scope goes with everything read from this file: it names the file in errors and is
        // handed to each field draft made here.
        var scope = new FileScope(file);
        (_objects, _depth, _overLimit) = (0, 0, false);
        string? name = null;
        var roots = new List<ObjectDraft>();
        foreach (var (key, value, path) in JsonValueReader.Properties(root, JsonPath.Root, file, _errors))
        {
            switch (key)
            {
                case "$schema":
                    ReadString(value, path, file);
                    break;
                case "name":
                    name = ReadString(value, path, file);
                    break;
                case "objects":
                    ReadObjects(value, path, scope, roots);
                    break;
                default:
                    UnknownKey(file, path, key, SceneKeys, "a scene file");
                    break;
            }
        }

        // A name of the wrong type was already reported by ReadString, so only an absent key is
        // reported here.
        if (name is null && !root.TryGetProperty("name", out _))
        {
            _errors.Add(file, JsonPath.Root, "missing key 'name' (the scene's name)");
        }

        // Content comes back even after faults, so that the later checks can add theirs to the
        // same list; SceneFiles.Load throws before anything is built from it.
        return new SceneContent(name ?? string.Empty, roots);
    }

    /// <summary>Reads a prefab file given on its own (validation); it counts as being expanded, so a prefab that contains itself is a cycle.</summary>
    public ObjectDraft? ReadPrefabFile(JsonElement root, string fullPath, string file)
    {
        // Prefab compares paths by plain equality, so the path is entered in its identity form and
        // not as the caller wrote it.
        _expanding.Add((ContentPath.Identity(fullPath), file));
        (_objects, _depth, _overLimit) = (0, 0, false);
        try
        {
            return ReadPrefabBody(root, file);
        }
        finally
        {
            _expanding.RemoveAt(_expanding.Count - 1);
        }
    }

    /// <summary>
    /// Elements of a disposed JsonDocument can't be read any more, so checks and builds that use
    /// raw field values have to finish first.
    /// </summary>
    public void Dispose()
    {
        foreach (var d in _documents)
        {
            d.Dispose();
        }

        _documents.Clear();
    }

    private ObjectDraft? ReadPrefabBody(JsonElement root, string file)
    {
        if (FileKinds.Detect(root) != FileKind.Prefab)
        {
            _errors.Add(file, JsonPath.Root, $"not a prefab file: {FileKinds.Expected(FileKind.Prefab)}");
            return null;
        }

        var scope = new FileScope(file);
        ObjectDraft? draft = null;
        foreach (var (key, value, path) in JsonValueReader.Properties(root, JsonPath.Root, file, _errors))
        {
            switch (key)
            {
                case "$schema":
                    ReadString(value, path, file);
                    break;
                case "root":
                    draft = ReadObject(value, path, scope);
                    break;
                default:
                    UnknownKey(file, path, key, PrefabKeys, "a prefab file");
                    break;
            }
        }

        // Can only be set now, because the root draft does not exist until ReadObject returns. The
        // field drafts made during that call were given the scope before its root was known, so
        // nothing may rely on PrefabRoot while the file is still being read.
        scope.PrefabRoot = draft;
        return draft;
    }

    private void ReadObjects(JsonElement value, string path, FileScope scope, List<ObjectDraft> into)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            _errors.Add(scope.File, path, $"expected an array of objects, got {JsonValueReader.Describe(value)}");
            return;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index moves on for rejected entries too, so a path such as $.objects[2] matches
            // the position in the file even when entry 1 was dropped.
            var o = ReadObject(item, JsonPath.Index(path, i++), scope);
            if (o is not null)
            {
                into.Add(o);
            }
        }
    }

    /// <summary>
    /// Returns null when the entry is no object or a limit has been passed. The depth is lowered in
    /// a finally block, so siblings start from the same level however this entry ends.
    /// </summary>
    private ObjectDraft? ReadObject(JsonElement e, string path, FileScope scope)
    {
        var file = scope.File;
        if (_overLimit)
        {
            return null;
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(file, path, $"expected an object, got {JsonValueReader.Describe(e)}");
            return null;
        }

        _depth++;
        try
        {
            // The mere presence of the key makes the entry an instance. One whose prefab value is
            // not a string is still read as an instance, and its other keys are checked by those
            // rules.
            return e.TryGetProperty("prefab", out _) ? ReadInstance(e, path, scope) : ReadPlainObject(e, path, scope);
        }
        finally
        {
            _depth--;
        }
    }

    /// <summary>Counts <paramref name="objects"/> more objects, <paramref name="height"/> levels deep from here; false (and one error) past a limit.</summary>
    private bool Take(int objects, int height, string file, string path)
    {
        // The current level is already part of both numbers, hence the minus one. With a limit of
        // 64, an instance at level 3 may bring a template 62 levels high (3 + 62 - 1 = 64), but
        // not one of 63.
        if (_depth + height - 1 > SceneLimits.MaxObjectDepth)
        {
            _errors.Add(file, path, $"objects nested more than {SceneLimits.MaxObjectDepth} deep (after prefab expansion)");
            _overLimit = true;
            return false;
        }

        // An instance adds its whole expanded template in one step, so the limit is tested before
        // that template is cloned and a small file can't grow huge through repeated instances.
        _objects += objects;
        if (_objects > SceneLimits.MaxObjects)
        {
            _errors.Add(file, path, string.Create(CultureInfo.InvariantCulture, $"more than {SceneLimits.MaxObjects:N0} objects after prefab expansion, the most a scene or prefab may hold"));
            _overLimit = true;
            return false;
        }

        return true;
    }

    private ObjectDraft? ReadPlainObject(JsonElement e, string path, FileScope scope)
    {
        var file = scope.File;
        if (!Take(1, 1, file, path))
        {
            return null;
        }

        // The name stays empty if the key is missing or its value is refused; the error recorded
        // for it keeps SceneFiles.Load from building the draft.
        var draft = new ObjectDraft(string.Empty) { At = new Written(file, path) };
        if (!e.TryGetProperty("name", out _))
        {
            _errors.Add(file, path, "missing key 'name'");
        }

        foreach (var (key, value, p) in JsonValueReader.Properties(e, path, file, _errors))
        {
            switch (key)
            {
                case "components":
                    ReadComponents(value, p, scope, draft);
                    break;
                case "children":
                    ReadObjects(value, p, scope, draft.Children);
                    break;
                default:
                    if (!ReadObjectProperty(draft, key, value, p, file))
                    {
                        UnknownKey(file, p, key, ObjectKeys, "an object");
                    }

                    break;
            }
        }

        return draft;
    }

    /// <summary>
    /// The properties are walked four times, so the order of keys in the file has no effect: first
    /// the prefab, then the instance's own properties, then overrides, then added components and
    /// children.
    /// </summary>
    private ObjectDraft? ReadInstance(JsonElement e, string path, FileScope scope)
    {
        var file = scope.File;
        var props = JsonValueReader.Properties(e, path, file, _errors);
        ObjectDraft? template = null;
        foreach (var (key, value, p) in props)
        {
            if (key == "prefab")
            {
                var rel = ReadString(value, p, file);
                template = rel is null ? null : Prefab(rel, file, p);
            }
        }

        // An unreadable prefab still counts as one object, one level high. Children added by the
        // instance are not in these numbers; they are counted when ReadObjects reaches them.
        if (!Take(template?.TreeSize ?? 1, template?.TreeHeight ?? 1, file, path))
        {
            return null;
        }

        // A prefab that could not be read leaves a placeholder, so its children and components are still checked.
        var draft = template?.Clone() ?? new ObjectDraft(string.Empty) { Placeholder = true };
        // Places the object at the instance and not inside the prefab file, so a later error about
        // it names the entry that brought it in.
        draft.At = new Written(file, path);
        foreach (var (key, value, p) in props)
        {
            if (key is not ("prefab" or "overrides" or "components" or "children") && !ReadObjectProperty(draft, key, value, p, file))
            {
                UnknownKey(file, p, key, InstanceKeys, "a prefab instance");
            }
        }

        // Overrides address the prefab's own objects; appended components and children come after them.
        foreach (var (key, value, p) in props)
        {
            // A placeholder has no prefab objects to address, and the template is null exactly
            // when the draft was made as a placeholder, which is what makes the null-forgiving
            // argument hold.
            if (key == "overrides" && !draft.Placeholder)
            {
                ApplyOverrides(draft, template!, value, p, scope);
            }
        }

        foreach (var (key, value, p) in props)
        {
            if (key == "components")
            {
                ReadComponents(value, p, scope, draft);
            }
            else if (key == "children")
            {
                ReadObjects(value, p, scope, draft.Children);
            }
        }

        return draft;
    }

    /// <summary>
    /// Overrides name objects of the prefab by path (as the prefab names them) and set their
    /// properties or component members: <c>{"Member0": {"active": false, "Character.idNumber": 3}}</c>.
    /// </summary>
    private void ApplyOverrides(ObjectDraft instance, ObjectDraft template, JsonElement e, string path, FileScope scope)
    {
        var file = scope.File;
        if (e.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(file, path, $"expected an object of overrides by object path, got {JsonValueReader.Describe(e)}");
            return;
        }

        // Paths are resolved before any override applies, so a renamed object is still found by its prefab name.
        var targets = new List<(ObjectDraft Target, JsonElement Value, string Path)>();
        foreach (var (key, value, p) in JsonValueReader.Properties(e, path, file, _errors))
        {
            var target = FindByTemplatePath(instance, template, key, out var error);
            if (target is null)
            {
                _errors.Add(file, p, error!);
                continue;
            }

            if (value.ValueKind != JsonValueKind.Object)
            {
                _errors.Add(file, p, $"expected an object of properties and Component.field values, got {JsonValueReader.Describe(value)}");
                continue;
            }

            targets.Add((target, value, p));
        }

        foreach (var (target, value, p) in targets)
        {
            // A dot tells the two kinds of key apart: "active" sets a property of the object,
            // while "Character.idNumber" sets a member of one of its components.
            foreach (var (member, v, mp) in JsonValueReader.Properties(value, p, file, _errors))
            {
                if (member.Contains('.', StringComparison.Ordinal))
                {
                    OverrideComponentMember(target, member, v, mp, scope);
                }
                else if (!ReadObjectProperty(target, member, v, mp, file))
                {
                    UnknownKey(file, mp, member, OverrideKeys, "an object override");
                }
            }
        }
    }

    /// <summary>The instance's object at a path of the template (both trees have the same shape before overrides).</summary>
    private static ObjectDraft? FindByTemplatePath(ObjectDraft instance, ObjectDraft template, string path, out string? error)
    {
        var inTemplate = ObjectPaths.FindInPrefab(template, path, out error);
        if (inTemplate is null)
        {
            return null;
        }

        // The path is looked up in the template, whose names no instance has changed, and the
        // object found is then mapped to its counterpart in the clone.
        return Locate(template, instance, inTemplate);
    }

    /// <summary>
    /// Walks both trees in step, depth first, pairing children by index: the second child in one
    /// stands for the second child in the other. This holds only while the shapes agree, so it must
    /// run before the instance's own children are added.
    /// </summary>
    private static ObjectDraft? Locate(ObjectDraft from, ObjectDraft to, ObjectDraft wanted)
    {
        if (from == wanted)
        {
            return to;
        }

        for (var i = 0; i < from.Children.Count; i++)
        {
            var found = Locate(from.Children[i], to.Children[i], wanted);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private void OverrideComponentMember(ObjectDraft target, string member, JsonElement value, string path, FileScope scope)
    {
        var file = scope.File;
        var m = ComponentMemberPattern().Match(member);
        if (!m.Success)
        {
            _errors.Add(file, path, $"malformed override key '{member}': expected Component.field, Component[index].field or Component.enabled");
            return;
        }

        var typeName = m.Groups[1].Value;
        // Without an index the first component of the type is meant. The pattern allows at most
        // four digits, so the parse can't overflow.
        var index = m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : 0;
        var name = m.Groups[3].Value;
        if (!_registry.TryGet(typeName, out var type))
        {
            _errors.Add(file, path, UnknownType(typeName));
            return;
        }

        ComponentDraft? component = null;
        var count = 0;
        foreach (var c in target.Components)
        {
            // The count rises only on an exact type match, and the loop runs on after a hit so
            // that the count ends as the total. With two matching components, [1] picks the
            // second, while [2] finds none and reports 2 components.
            if (c.Type == type && count++ == index)
            {
                component = c;
            }
        }

        if (component is null)
        {
            _errors.Add(file, path, count == 0
                ? $"object '{target.Name}' has no {typeName} component"
                : $"object '{target.Name}' has {count} {typeName} component(s); index {index} is out of range");
            return;
        }

        // Tested before the field lookup, so "enabled" always means the component's switch, even
        // if its type has a field of that name.
        if (name == "enabled")
        {
            if (ReadBool(value, path, file) is { } enabled)
            {
                component.Enabled = enabled;
            }

            return;
        }

        var field = ComponentFields.Find(type, name);
        if (field is null)
        {
            _errors.Add(file, path, UnknownField(type, name));
            return;
        }

        component.SetField(new FieldDraft(field, value, path, scope));
    }

    private void ReadComponents(JsonElement value, string path, FileScope scope, ObjectDraft owner)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            _errors.Add(scope.File, path, $"expected an array of components, got {JsonValueReader.Describe(value)}");
            return;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            var c = ReadComponent(item, JsonPath.Index(path, i++), scope);
            if (c is not null)
            {
                owner.Components.Add(c);
            }
        }
    }

    /// <summary>
    /// The type is found in a pass of its own because "fields" may come before "type" in the file,
    /// and field names can't be looked up without it.
    /// </summary>
    private ComponentDraft? ReadComponent(JsonElement e, string path, FileScope scope)
    {
        var file = scope.File;
        if (e.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(file, path, $"expected a component object, got {JsonValueReader.Describe(e)}");
            return null;
        }

        var props = JsonValueReader.Properties(e, path, file, _errors);
        Type? type = null;
        var typeGiven = false;
        foreach (var (key, value, p) in props)
        {
            if (key != "type")
            {
                continue;
            }

            // Set even when the value is no string or names no known type, so such a component is
            // not also reported as lacking the key.
            typeGiven = true;
            var name = ReadString(value, p, file);
            if (name is not null && !_registry.TryGet(name, out type))
            {
                _errors.Add(file, p, UnknownType(name));
            }
        }

        if (!typeGiven)
        {
            _errors.Add(file, path, "missing key 'type' (the component's type name)");
        }

        // With no usable type there is no draft, but the loop below still runs, so unknown keys
        // and badly shaped values are reported in the same pass.
        var draft = type is null ? null : new ComponentDraft(type) { At = new Written(file, path) };
        foreach (var (key, value, p) in props)
        {
            switch (key)
            {
                case "type":
                    break;
                case "enabled":
                    if (ReadBool(value, p, file) is { } enabled && draft is not null)
                    {
                        draft.Enabled = enabled;
                    }

                    break;
                case "fields":
                    ReadFields(value, p, scope, type, draft);
                    break;
                default:
                    UnknownKey(file, p, key, ComponentKeys, "a component");
                    break;
            }
        }

        return draft;
    }

    private void ReadFields(JsonElement value, string path, FileScope scope, Type? type, ComponentDraft? draft)
    {
        var file = scope.File;
        if (value.ValueKind != JsonValueKind.Object)
        {
            _errors.Add(file, path, $"expected an object of field values, got {JsonValueReader.Describe(value)}");
            return;
        }

        foreach (var (name, v, p) in JsonValueReader.Properties(value, path, file, _errors))
        {
            // Without a type the names can't be checked, and an error for each would only repeat
            // the type's own fault.
            if (type is null || draft is null)
            {
                continue;
            }

            var field = ComponentFields.Find(type, name);
            if (field is null)
            {
                _errors.Add(file, p, UnknownField(type, name));
                continue;
            }

            draft.SetField(new FieldDraft(field, v, p, scope));
        }
    }

    /// <summary>Reads name, tag, layer, active, position, rotation or scale into <paramref name="draft"/>; false for any other key.</summary>
    private bool ReadObjectProperty(ObjectDraft draft, string key, JsonElement value, string path, string file)
    {
        // True means that the key is known, not that its value was good. A refused value is
        // reported and leaves the draft as it was, so an instance keeps what its prefab gave it.
        switch (key)
        {
            case "name":
                if (ReadString(value, path, file) is { } name)
                {
                    // Overrides find objects by path, so a name that could be read as a path or
                    // part of one is refused.
                    if (name.Length == 0 || name == "." || name.Contains('/', StringComparison.Ordinal))
                    {
                        _errors.Add(file, path, $"invalid object name \"{name}\": a name is not empty, not \".\" and has no '/'");
                    }
                    else
                    {
                        draft.Name = name;
                    }
                }

                return true;
            case "tag":
                if (ReadString(value, path, file) is { } tag)
                {
                    if (tag.Length == 0)
                    {
                        _errors.Add(file, path, "a tag is not empty (the default is \"Untagged\")");
                    }
                    else
                    {
                        draft.Tag = tag;
                    }
                }

                return true;
            case "layer":
                if (ReadLayer(value, path, file, _project, _errors) is { } layer)
                {
                    draft.Layer = layer;
                }

                return true;
            case "active":
                if (ReadBool(value, path, file) is { } active)
                {
                    draft.Active = active;
                }

                return true;
            case "position":
                if (ReadVector3(value, path, file, _errors) is { } position)
                {
                    draft.Position = position;
                    // The place is stored with the value, since an instance or override may set it
                    // from another file than the one that defined the object.
                    draft.PositionAt = new Written(file, path);
                }

                return true;
            case "rotation":
                if (ReadVector3(value, path, file, _errors) is { } rotation)
                {
                    draft.Rotation = rotation;
                    draft.RotationAt = new Written(file, path);
                }

                return true;
            case "scale":
                if (ReadVector3(value, path, file, _errors) is { } scale)
                {
                    draft.Scale = scale;
                    draft.ScaleAt = new Written(file, path);
                }

                return true;
            default:
                return false;
        }
    }

    /// <summary>A layer index 0 to 31 or a layer name of the project.</summary>
    internal static int? ReadLayer(JsonElement value, string path, string file, ProjectSettings project, ErrorList errors)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            var name = value.GetString()!;
            // An empty name skips the lookup because the project's list can hold empty entries for
            // unnamed layers. A number in quotes, such as "3", is looked up as a name and not
            // taken as an index.
            var index = name.Length == 0 ? -1 : project.LayerByName(name);
            if (index < 0)
            {
                var named = project.LayerNames.Where(n => n.Length > 0);
                errors.Add(file, path, $"unknown layer '{name}' (named layers: {string.Join(", ", named)})");
                return null;
            }

            return index;
        }

        // The range is tested before the cast, so the value is known to fit an int.
        if (JsonValueReader.TryWhole(value, out var n) && n is >= 0 and < ProjectSettings.LayerCount)
        {
            return (int)n;
        }

        errors.Add(file, path, $"expected a layer index 0 to 31 or a layer name, got {JsonValueReader.Describe(value)}");
        return null;
    }

    internal static Vector3? ReadVector3(JsonElement value, string path, string file, ErrorList errors)
    {
        if (JsonValueReader.TryFloats(value, 3, out var v))
        {
            return new Vector3(v[0], v[1], v[2]);
        }

        errors.Add(file, path, $"expected [x, y, z] (3 numbers), got {JsonValueReader.Describe(value)}");
        return null;
    }

    /// <summary>
    /// Null means that the fault is already recorded, so callers skip the value without reporting
    /// it. A JSON null is refused as well, being of another kind than String.
    /// </summary>
    private string? ReadString(JsonElement value, string path, string file)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString();
        }

        _errors.Add(file, path, $"expected a string, got {JsonValueReader.Describe(value)}");
        return null;
    }

    private bool? ReadBool(JsonElement value, string path, string file)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        _errors.Add(file, path, $"expected true or false, got {JsonValueReader.Describe(value)}");
        return null;
    }

    /// <summary>The expanded template of a prefab file (shared; callers clone it), or null when it is missing, broken or part of a cycle.</summary>
    private ObjectDraft? Prefab(string rel, string file, string path)
    {
        if (!_resolved.TryGetValue(rel, out var resolved))
        {
            // A refusal is stored along with the path, so a refused prefab costs one walk on disk,
            // yet its error is still added at each place that names it.
            resolved.FullPath = ContentPath.Resolve(_project.ContentRoot, rel, "prefab", out resolved.Refused, out _);
            _resolved[rel] = resolved;
        }

        var fullPath = resolved.FullPath;
        if (fullPath is null)
        {
            _errors.Add(file, path, resolved.Refused!);
            return null;
        }

        var display = rel;
        // Meeting a file that is still open means it contains itself. The chain starts at its
        // first appearance: with a, b and c open, a reference to b reads "b -> c -> b".
        var at = _expanding.FindIndex(x => x.FullPath == fullPath);
        if (at >= 0)
        {
            var chain = _expanding.Skip(at).Select(x => x.File).Append(display);
            _errors.Add(file, path, $"prefab cycle: {string.Join(" -> ", chain)}");
            return null;
        }

        if (_prefabs.TryGetValue(fullPath, out var cached))
        {
            return cached;
        }

        // From a scene, 16 prefabs may be open inside one another and the next is refused. When a
        // prefab file is read on its own, that file takes one of the 16 places.
        if (_expanding.Count >= SceneLimits.MaxPrefabNesting)
        {
            _errors.Add(file, path, $"prefabs nested more than {SceneLimits.MaxPrefabNesting} deep");
            return null;
        }

        var before = _errors.Count;
        ObjectDraft? root = null;
        // The nested file starts its own count, and the outer one gets its numbers back in the
        // finally block. ReadInstance then charges the expanded size to the outer file, so the
        // same objects are not counted twice.
        var outer = (_objects, _depth, _overLimit);
        (_objects, _depth, _overLimit) = (0, 0, false);
        _expanding.Add((fullPath, display));
        try
        {
            if (TryParse(fullPath, display, out var json))
            {
                root = ReadPrefabBody(json, display);
            }
        }
        finally
        {
            _expanding.RemoveAt(_expanding.Count - 1);
            (_objects, _depth, _overLimit) = outer;
        }

        // An error recorded during the read discards the template, even if a tree came back. The
        // instance then becomes a placeholder and is not expanded from a half-read prefab.
        if (_errors.Count > before)
        {
            root = null;
        }

        // Done once the tree is complete and before it is cached, as ReadInstance takes TreeSize
        // and TreeHeight from the template for its limit test.
        root?.Measure();

        _prefabs[fullPath] = root;
        return root;
    }

    private void UnknownKey(string file, string path, string key, string[] allowed, string what) =>
        _errors.Add(file, path, $"unknown key '{key}' in {what}{Suggest(key, allowed)} (allowed: {string.Join(", ", allowed)})");

    private string UnknownType(string name) =>
        $"unknown component type '{name}'{Suggest(name, _registry.Names)}";

    private static string UnknownField(Type type, string name) =>
        $"unknown field '{name}' on {type.Name}{Suggest(name, ComponentFields.Of(type).Select(f => f.Name))}";

    /// <summary>", did you mean 'x'?" for a near miss (a typo or a case slip), else nothing.</summary>
    private static string Suggest(string given, IEnumerable<string> known)
    {
        // The distance costs time in proportion to the product of both lengths, so very long input
        // gets no suggestion.
        if (given.Length > 64)
        {
            return string.Empty;
        }

        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            // A difference in case alone counts as 0 and beats any typo. On a tie the earlier
            // candidate stays.
            var d = string.Equals(k, given, StringComparison.OrdinalIgnoreCase) ? 0 : Distance(k, given);
            if (d < bestDistance)
            {
                best = k;
                bestDistance = d;
            }
        }

        // One edit is allowed up to 7 characters, then a quarter of the length. "postion" is one
        // edit from "position" and gets the hint; "enabeld" needs two edits to become "enabled",
        // has 7 characters and gets none.
        return best is not null && bestDistance <= Math.Max(1, given.Length / 4) ? $", did you mean '{best}'?" : string.Empty;
    }

    /// <summary>
    /// Levenshtein distance: the fewest single-character insertions, deletions and replacements
    /// that turn one string into the other. Only two rows of the table are kept, and two swapped
    /// letters count as two edits.
    /// </summary>
    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (var j = 0; j <= b.Length; j++)
        {
            // The row for an empty prefix of a: reaching the first j characters of b takes j
            // insertions.
            prev[j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                // The cheapest of an insertion, a deletion, and a match or replacement, each built
                // on a shorter pair of prefixes that is already solved.
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + cost);
            }

            (prev, cur) = (cur, prev);
        }

        // The rows were swapped after the last pass, so the finished row is prev. If a is empty
        // the loop never ran, and the result is the length of b.
        return prev[b.Length];
    }

    /// <summary>
    /// "Character[1].idNumber" gives the groups "Character", "1" and "idNumber"; without brackets
    /// the second group does not take part. Just one dot is allowed, so a member inside a field
    /// can't be addressed.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*)(?:\[([0-9]{1,4})\])?\.([A-Za-z_][A-Za-z0-9_]*)$")]
    private static partial Regex ComponentMemberPattern();
}
