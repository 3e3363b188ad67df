namespace FormationRun.Engine.Storage;

/// <summary>
/// Integer and float values by key, kept between launches. An absent key reads as 0.
/// (Stub: in memory only; the file-backed store replaces this.)
/// </summary>
public sealed class StoredSettings
{
    private readonly SortedDictionary<string, double> _values = new(StringComparer.Ordinal);

    private StoredSettings()
    {
    }

    /// <summary>Raised after every set, with the key and the new value.</summary>
    public event Action<string, double>? Changed;

    public IReadOnlyDictionary<string, double> Values => _values;

    public static StoredSettings InMemory() => new();

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? (int)v : 0;

    public float GetFloat(string key) => _values.TryGetValue(key, out var v) ? (float)v : 0f;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value) => Set(key, value);

    private void Set(string key, double value)
    {
        _values[key] = value;
        Changed?.Invoke(key, value);
    }
}
