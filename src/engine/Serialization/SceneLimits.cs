using FormationRun.Engine.Storage;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// Bounds that no level comes near but a broken or hostile file would pass; each is a clear error
/// when a file goes past it, so a file is refused rather than loaded into a scene that barely runs.
/// </summary>
public static class SceneLimits
{
    /// <summary>The largest scene, prefab or project file read.</summary>
    public const long MaxFileBytes = BoundedFile.DefaultMaxBytes;

    /// <summary>Objects in a scene (or a prefab) once its prefab instances are expanded.</summary>
    public const int MaxObjects = 50_000;

    /// <summary>Levels of objects under a root, after prefab expansion.</summary>
    public const int MaxObjectDepth = 64;

    /// <summary>Prefabs inside prefabs.</summary>
    public const int MaxPrefabNesting = 16;

    /// <summary>Colliders in a scene.</summary>
    public const int MaxColliders = 2_000;

    /// <summary>Pairs of colliders, one of a moving body, that may start inside each other (in the box of each other, turned and scaled).</summary>
    public const int MaxStartOverlaps = 1_000;

    /// <summary>The longest error message and JSON path kept; a longer one is cut and ends with "…".</summary>
    public const int MaxErrorText = 300;

    /// <summary>Errors listed per load or validation; past that one line says how many more there were.</summary>
    public const int MaxErrors = 200;
}
