namespace FormationRun.Engine.Serialization;

/// <summary>
/// Resolves paths of object names ("Team/Member0/Hand") in a file's tree. In a scene the first
/// name is a root object; in a prefab the path starts below the prefab root and "." is the root.
/// A name that two siblings share is ambiguous, and an error.
/// </summary>
internal static class ObjectPaths
{
    /// <summary>The object at <paramref name="path"/>, or null with <paramref name="error"/> set. A path into a placeholder yields the placeholder and no error.</summary>
    public static ObjectDraft? Find(FileScope scope, IReadOnlyList<ObjectDraft> sceneRoots, string path, out string? error)
    {
        if (scope.PrefabRoot is { } root)
        {
            return path == "." ? Ok(root, out error) : Walk(root.Children, root.Name, path, out error);
        }

        if (path == ".")
        {
            error = "'.' names the prefab root and means nothing in a scene file; name the object from the scene's roots";
            return null;
        }

        return Walk(sceneRoots, null, path, out error);
    }

    public static ObjectDraft? FindInPrefab(ObjectDraft root, string path, out string? error) =>
        path == "." ? Ok(root, out error) : Walk(root.Children, root.Name, path, out error);

    private static ObjectDraft? Walk(IReadOnlyList<ObjectDraft> level, string? parentName, string path, out string? error)
    {
        var parts = path.Split('/');
        if (Array.IndexOf(parts, string.Empty) >= 0 || Array.IndexOf(parts, ".") >= 0)
        {
            error = $"malformed path '{path}': names separated by '/', or '.' alone for the prefab root";
            return null;
        }

        ObjectDraft? current = null;
        for (var p = 0; p < parts.Length; p++)
        {
            ObjectDraft? found = null;
            var count = 0;
            foreach (var o in level)
            {
                if (o.Name == parts[p])
                {
                    found ??= o;
                    count++;
                }
            }

            var where = current is null ? (parentName is null ? "among the scene's root objects" : $"under the prefab root '{parentName}'") : $"under '{string.Join('/', parts[..p])}'";
            if (count == 0)
            {
                error = $"no object at '{path}': no object named '{parts[p]}' {where}";
                return null;
            }

            if (count > 1)
            {
                error = $"ambiguous path '{path}': {count} objects named '{parts[p]}' {where}";
                return null;
            }

            current = found!;
            if (current.Placeholder)
            {
                // Its prefab could not be read; that error is reported already.
                break;
            }

            level = current.Children;
        }

        error = null;
        return current;
    }

    private static ObjectDraft Ok(ObjectDraft o, out string? error)
    {
        error = null;
        return o;
    }
}
