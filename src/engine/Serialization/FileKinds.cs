/*
 * Sorts a parsed file by which top-level keys it has, the first match deciding, and supplies the
 * matching message for a file of the wrong kind. Key values are not examined.
 */
using System.Text.Json;

namespace FormationRun.Engine.Serialization;

/// <summary>Tells scene, prefab and project files apart by their top-level keys, as the schema does.</summary>
internal static class FileKinds
{
    public static FileKind Detect(JsonElement root)
    {
        // TryGetProperty throws on anything but an object, so arrays and plain values leave here.
        if (root.ValueKind != JsonValueKind.Object)
        {
            return FileKind.Unknown;
        }

        if (root.TryGetProperty("root", out _))
        {
            return FileKind.Prefab;
        }

        if (root.TryGetProperty("buildOrder", out _))
        {
            return FileKind.Project;
        }

        // "name" alone is enough, so this test comes last: a file with "root" and "name" is a
        // prefab.
        return root.TryGetProperty("objects", out _) || root.TryGetProperty("name", out _) ? FileKind.Scene : FileKind.Unknown;
    }

    public static string Expected(FileKind kind) => kind switch
    {
        FileKind.Scene => "a scene file needs a top-level \"name\" and \"objects\"",
        FileKind.Prefab => "a prefab file needs a top-level \"root\" object",
        FileKind.Project => "a project file needs a top-level \"buildOrder\"",
        _ => "expected a scene (\"objects\"), a prefab (\"root\") or a project file (\"buildOrder\")",
    };
}
