using System.Globalization;
using System.Text.Json;

namespace FormationRun.Engine.Storage;

/// <summary>
/// Integer and float values by key, kept between launches. An absent key reads as 0.
/// A file-backed store keeps one flat JSON object of key to number (sorted keys, ints written as
/// integers) and writes every change through at once, atomically. A number in the file reads as an
/// int or a float alike, so people and tools may write it by hand.
/// </summary>
public sealed class StoredSettings
{
    public const string CorruptSuffix = ".corrupt";

    /// <summary>The largest number kept, either sign: a count can still grow past it without wrapping, and it reads the same as an int and a float.</summary>
    public const double MaxMagnitude = 1_000_000_000;

    /// <summary>The largest settings file read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private const int MaxKeyShown = 60;
    private const int MaxWarningsListed = 5;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly SortedDictionary<string, double> _values = new(StringComparer.Ordinal);
    private readonly List<string> _loadNotes = [];
    private bool _writeFailedOnce;
    private bool _readOnly;

    private StoredSettings(string? path) => FilePath = path;

    /// <summary>Raised after every change, with the key and the value it now reads as (0 once deleted).</summary>
    public event Action<string, double>? Changed;

    /// <summary>Raised once, at the first write that fails; the values stay in memory and the game goes on.</summary>
    public event Action<string>? WriteFailed;

    public IReadOnlyDictionary<string, double> Values => _values;

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Why the file could not be loaded (it was kept aside and the store started empty), or null.</summary>
    public string? LoadWarning { get; private set; }

    /// <summary>Test hook: runs between the temp file's flush and its rename.</summary>
    internal Action<string>? BeforeRenameForTests { get; set; }

    public static StoredSettings InMemory() => new(null);

    /// <summary>$XDG_CONFIG_HOME/formation-run/settings.json (or ~/.config/...).</summary>
    public static string DefaultPath(Func<string, string?>? variables = null) => Path.Combine(UserFolders.Config(variables), "settings.json");

    /// <summary>
    /// Loads the store kept at <paramref name="path"/> (a link is followed, and written through). A missing
    /// file is a first launch (empty, no warning). A corrupt or unreadable file is moved aside to
    /// <c>path.TIME.corrupt</c> (an earlier one is never replaced) and the store starts empty with one warning.
    /// A folder, device or FIFO is left alone: one warning, and the values are kept for this run only.
    /// A value outside ±<see cref="MaxMagnitude"/> or a key given twice is a warning; the rest loads.
    /// A leftover temp file of an interrupted write is ignored.
    /// </summary>
    public static OpenedSettings Open(string path)
    {
        var store = new StoredSettings(path);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return new OpenedSettings(store);
        }

        string? reason;
        try
        {
            reason = store.Load(BoundedFile.ReadAllBytes(path, MaxFileBytes));
        }
        catch (NotRegularFileException e)
        {
            store._readOnly = true;
            store.LoadWarning = $"Stored settings '{path}' cannot be used: {e.Message}; settings are kept for this run only.";
            return new OpenedSettings(store);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"unreadable: {e.Message}";
        }

        if (reason is not null)
        {
            store._values.Clear();
            store.LoadWarning = $"Stored settings '{path}' could not be loaded ({reason}); {KeepAside(path)}; starting from empty settings.";
        }
        else if (store._loadNotes.Count > 0)
        {
            var listed = store._loadNotes.Take(MaxWarningsListed);
            var more = store._loadNotes.Count > MaxWarningsListed
                ? string.Create(CultureInfo.InvariantCulture, $"; and {store._loadNotes.Count - MaxWarningsListed} more")
                : string.Empty;
            store.LoadWarning = $"Stored settings '{path}': {string.Join("; ", listed)}{more}.";
        }

        store._loadNotes.Clear();
        return new OpenedSettings(store);
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The value truncated toward zero (a stored 412.5 reads as 412); 0 when absent.</summary>
    public int GetInt(string key) => _values.TryGetValue(key, out var v) ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : 0;

    public float GetFloat(string key) => _values.TryGetValue(key, out var v) ? (float)v : 0f;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"Stored setting '{key}' must be a finite number.");
        }

        // Keep the float's shortest decimal form, so 0.1f is written as 0.1 and reads back as 0.1f.
        Set(key, double.Parse(value.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
            Changed?.Invoke(key, 0);
        }
    }

    /// <summary>Removes every key (the pause menu's "reset progress") and writes the empty store through.</summary>
    public void DeleteAll()
    {
        var keys = _values.Keys.ToArray();
        _values.Clear();
        Save();
        foreach (var key in keys)
        {
            Changed?.Invoke(key, 0);
        }
    }

    /// <summary>The file's contents for the current values: an indented JSON object with sorted keys.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                if (value == Math.Truncate(value) && Math.Abs(value) < 9007199254740992d)
                {
                    json.WriteNumber(key, (long)value);
                }
                else
                {
                    json.WriteNumber(key, value);
                }
            }

            json.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private void Set(string key, double value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = Math.Clamp(value, -MaxMagnitude, MaxMagnitude);
        Save();
        Changed?.Invoke(key, _values[key]);
    }

    private void Save()
    {
        if (FilePath is null || _readOnly)
        {
            return;
        }

        try
        {
            AtomicFile.WriteAllBytes(FilePath, ToJson(), BeforeRenameForTests);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailedOnce)
            {
                _writeFailedOnce = true;
                WriteFailed?.Invoke($"Stored settings could not be written to '{FilePath}' ({e.Message}); changes are kept for this run only.");
            }
        }
    }

    /// <summary>Fills the values from the file's bytes; returns why they are not a valid store, or null.</summary>
    private string? Load(byte[] bytes)
    {
        var span = bytes.AsMemory();
        if (span.Span.StartsWith("\uFEFF"u8))
        {
            span = span[3..];
        }

        if (span.Span.Trim(" \t\r\n"u8).IsEmpty)
        {
            return "the file is empty";
        }

        try
        {
            using var doc = JsonDocument.Parse(span, ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return $"the top level is {Describe(doc.RootElement.ValueKind)}, not an object";
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number)
                {
                    return $"the value of \"{Shown(p.Name)}\" is {Describe(p.Value.ValueKind)}, not a number";
                }

                if (!p.Value.TryGetDouble(out var v) || !double.IsFinite(v))
                {
                    return $"the value of \"{Shown(p.Name)}\" is out of range";
                }

                if (_values.ContainsKey(p.Name))
                {
                    _loadNotes.Add($"key \"{Shown(p.Name)}\" is given more than once; the last value, {p.Value.GetRawText()}, is used");
                }

                if (Math.Abs(v) > MaxMagnitude)
                {
                    var kept = Math.Clamp(v, -MaxMagnitude, MaxMagnitude);
                    var note = string.Create(CultureInfo.InvariantCulture, $"\"{Shown(p.Name)}\" is {v:R}, outside ±{MaxMagnitude:N0}; it reads as {kept:N0}");
                    if (!_loadNotes.Contains(note))
                    {
                        _loadNotes.Add(note);
                    }

                    v = kept;
                }

                _values[p.Name] = v;
            }
        }
        catch (JsonException e)
        {
            return $"not valid JSON: {e.Message}";
        }

        return null;
    }

    /// <summary>Moves the broken file (a link's target) to a name of its own: an earlier kept-aside file is never replaced.</summary>
    private static string KeepAside(string path)
    {
        var target = AtomicFile.Target(Path.GetFullPath(path));
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        try
        {
            for (var n = 1; ; n++)
            {
                var aside = n == 1 ? $"{target}.{stamp}{CorruptSuffix}" : string.Create(CultureInfo.InvariantCulture, $"{target}.{stamp}-{n}{CorruptSuffix}");
                if (File.Exists(aside) || Directory.Exists(aside))
                {
                    continue;
                }

                File.Move(target, aside, overwrite: false);
                return $"kept aside as '{aside}'";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be kept aside ({e.Message})";
        }
    }

    private static string Shown(string key) => key.Length <= MaxKeyShown ? key : string.Concat(key.AsSpan(0, MaxKeyShown - 1), "…");

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => kind.ToString(),
    };
}
