namespace FormationRun.Engine.Serialization;

/// <summary>
/// Where a value was written and so where its references resolve: in a scene file from the
/// scene's roots, in a prefab file from that prefab instance's root ("." is the root itself).
/// </summary>
internal sealed class FileScope
{
    public FileScope(string file) => File = file;

    public string File { get; }

    /// <summary>The root of the prefab instance that this file's values belong to; null in a scene file.</summary>
    public ObjectDraft? PrefabRoot { get; set; }
}
