/*
 * Turns a project file's JSON into a ProjectSettings, collecting faults in a shared ErrorList
 * instead of stopping at the first bad value. Load is the throwing entry point; Read does the work
 * and leaves the decision about errors to its caller. Read gives up with null only when the file
 * is absent, does not parse or is of another kind; past that point a bad value is listed and
 * skipped. It goes over the top-level keys twice, because collision pairs can name layers that the
 * file may define further down.
 */
using System.Globalization;
using System.Text.Json;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Reads content/project.json: <c>buildOrder</c> (scene files by build index), <c>layers</c>
/// (names by index), <c>ignoredCollisions</c> (layer pairs that pass through each other),
/// <c>fixedDeltaTime</c> and <c>gravity</c>. Scene files of the build order are not opened here.
/// </summary>
public static class ProjectFile
{
    /// <summary>
    /// Used only for the error text: the switch in Read decides which keys are accepted, so a new
    /// key must be added in both places.
    /// </summary>
    private static readonly string[] Keys = ["$schema", "buildOrder", "layers", "ignoredCollisions", "fixedDeltaTime", "gravity"];

    /// <summary>The settings in <paramref name="path"/>; the content root is the file's folder.</summary>
    /// <exception cref="SceneFileException">The file is missing or broken.</exception>
    public static ProjectSettings Load(string path)
    {
        var errors = new ErrorList();
        var settings = Read(path, path, errors);
        // Must come before the return: Read gives null, or settings with the bad values left out,
        // when errors were listed.
        errors.ThrowIfAny();
        return settings!;
    }

    /// <summary>
    /// Opens path but names file in errors, so the two can differ. A non-null result does not mean
    /// the file was sound; check the error list as well.
    /// </summary>
    internal static ProjectSettings? Read(string path, string file, ErrorList errors)
    {
        if (!File.Exists(path))
        {
            errors.Add(file, JsonPath.Root, "file not found");
            return null;
        }

        // The elements read below belong to this document and are unusable once it is disposed on
        // return, so the settings take only strings and numbers out of it.
        using var doc = JsonValueReader.Parse(path, file, errors);
        if (doc is null)
        {
            return null;
        }

        var root = doc.RootElement;
        // Stopping here keeps a scene file given by mistake from having its keys reported one by
        // one as unknown.
        if (FileKinds.Detect(root) != FileKind.Project)
        {
            errors.Add(file, JsonPath.Root, $"not a project file: {FileKinds.Expected(FileKind.Project)}");
            return null;
        }

        // Made absolute first, since a bare "project.json" has an empty directory name.
        var settings = new ProjectSettings { ContentRoot = Path.GetDirectoryName(Path.GetFullPath(path))! };
        var props = JsonValueReader.Properties(root, JsonPath.Root, file, errors);

        // Layer names first: collision pairs may use them.
        foreach (var (key, value, p) in props)
        {
            if (key == "layers")
            {
                ReadLayers(value, p, file, settings, errors);
            }
        }

        foreach (var (key, value, p) in props)
        {
            switch (key)
            {
                case "$schema":
                    if (value.ValueKind != JsonValueKind.String)
                    {
                        errors.Add(file, p, $"expected a string, got {JsonValueReader.Describe(value)}");
                    }

                    break;
                // Read in the first pass; without this case the key would be reported as unknown.
                case "layers":
                    break;
                case "buildOrder":
                    ReadBuildOrder(value, p, file, settings, errors);
                    break;
                case "ignoredCollisions":
                    ReadIgnored(value, p, file, settings, errors);
                    break;
                case "fixedDeltaTime":
                    // 0.02 and 1 pass, 0 and 1.5 do not. NaN fails both comparisons, and a refused
                    // value leaves the setting as ProjectSettings created it.
                    if (JsonValueReader.TryFloat(value, out var dt) && dt > 0f && dt <= 1f)
                    {
                        settings.FixedDeltaTime = dt;
                    }
                    else
                    {
                        errors.Add(file, p, $"expected a physics step in seconds, above 0 and at most 1, got {JsonValueReader.Describe(value)}");
                    }

                    break;
                case "gravity":
                    if (SceneReader.ReadVector3(value, p, file, errors) is { } g)
                    {
                        settings.Gravity = g;
                    }

                    break;
                default:
                    errors.Add(file, p, $"unknown key '{key}' in a project file (allowed: {string.Join(", ", Keys)})");
                    break;
            }
        }

        return settings;
    }

    private static void ReadBuildOrder(JsonElement value, string path, string file, ProjectSettings settings, ErrorList errors)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            errors.Add(file, path, $"expected an array of scene file paths, got {JsonValueReader.Describe(value)}");
            return;
        }

        var i = 0;
        foreach (var item in value.EnumerateArray())
        {
            // Counts refused entries too, so the path matches the position in the file. In ["a",
            // 5, "b"] the error is at index 1, while "b" lands at build index 1 instead of 2.
            var p = JsonPath.Index(path, i++);
            var rel = item.ValueKind == JsonValueKind.String ? item.GetString()! : null;
            if (rel is null || rel.Length == 0 || Path.IsPathRooted(rel) || rel.Contains('\\', StringComparison.Ordinal))
            {
                errors.Add(file, p, $"expected a scene file path relative to the content folder, with '/' between folders, got {JsonValueReader.Describe(item)}");
                continue;
            }

            settings.BuildOrder.Add(rel);
        }
    }

    private static void ReadLayers(JsonElement value, string path, string file, ProjectSettings settings, ErrorList errors)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            errors.Add(file, path, $"expected an object of layer names by index (\"7\": \"Ground\"), got {JsonValueReader.Describe(value)}");
            return;
        }

        var names = settings.LayerNames;
        // Keeps where each accepted name was written, for the duplicate check once the whole table
        // is filled.
        var given = new List<(int Index, string Path)>();
        foreach (var (key, v, p) in JsonValueReader.Properties(value, path, file, errors))
        {
            // NumberStyles.None refuses signs and spaces, so the index cannot be negative. Writing
            // it back refuses "07", which parses to 7 and would otherwise be a second spelling of
            // "7".
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= ProjectSettings.LayerCount ||
                index.ToString(CultureInfo.InvariantCulture) != key)
            {
                errors.Add(file, p, $"a layer key is an index 0 to 31, got \"{key}\"");
                continue;
            }

            if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
            {
                errors.Add(file, p, $"expected a layer name (a non-empty string), got {JsonValueReader.Describe(v)}");
                continue;
            }

            names[index] = v.GetString()!;
            given.Add((index, p));
        }

        foreach (var (index, p) in given)
        {
            // IndexOf finds the lowest index with the name, so the higher layer gets the error
            // whatever the order in the file: with "7" and "3" both "Ground", 7 is reported
            // against 3.
            var first = Array.IndexOf(names, names[index]);
            if (first != index)
            {
                errors.Add(file, p, $"layer name '{names[index]}' is already the name of layer {first}");
            }
        }
    }

    private static void ReadIgnored(JsonElement value, string path, string file, ProjectSettings settings, ErrorList errors)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            errors.Add(file, path, $"expected an array of layer pairs ([\"Team\", \"TeamBody\"]), got {JsonValueReader.Describe(value)}");
            return;
        }

        var i = 0;
        foreach (var pair in value.EnumerateArray())
        {
            var p = JsonPath.Index(path, i++);
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
            {
                errors.Add(file, p, $"expected a pair of layers [a, b] (indices or names), got {JsonValueReader.Describe(pair)}");
                continue;
            }

            var a = SceneReader.ReadLayer(pair[0], JsonPath.Index(p, 0), file, settings, errors);
            var b = SceneReader.ReadLayer(pair[1], JsonPath.Index(p, 1), file, settings, errors);
            // Both layers are read before either is tested, so one bad end does not keep the other
            // from being checked; the pair counts only if both resolve.
            if (a is { } la && b is { } lb)
            {
                settings.SetLayersCollide(la, lb, collide: false);
            }
        }
    }
}
