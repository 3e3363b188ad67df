namespace FormationRun.Engine.Storage;

/// <summary>A store loaded from its file, with the one warning to log when the file had to be kept aside.</summary>
public readonly record struct OpenedSettings(StoredSettings Store)
{
    /// <summary>Null when the file loaded (or did not exist yet).</summary>
    public string? Warning => Store.LoadWarning;
}
