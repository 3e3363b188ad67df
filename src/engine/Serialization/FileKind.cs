namespace FormationRun.Engine.Serialization;

/// <summary>What a content file is, told by its top-level keys.</summary>
internal enum FileKind
{
    Unknown,
    Scene,
    Prefab,
    Project,
}
