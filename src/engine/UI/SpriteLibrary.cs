namespace FormationRun.Engine.UI;

/// <summary>
/// Generators of sprite pixels by name. Code registers a generator once; it runs on the first request
/// for its pixels and the result is kept, so the renderer uploads each image once. Built in: "white",
/// "circle", "rounded", and the character icons "icon/character0" to "icon/character3".
/// </summary>
public static class SpriteLibrary
{
    public const string White = "white";
    public const string Circle = "circle";
    public const string Rounded = "rounded";
    public const int CharacterIconCount = 4;

    private static readonly Dictionary<string, Entry> Entries = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();
    private static SpritePixels? _missing;

    static SpriteLibrary() => BuiltInSprites.Register(static (name, generate) => Entries.Add(name, new Entry(generate)));

    /// <summary>"icon/character{index}".</summary>
    public static string CharacterIcon(int index) => $"icon/character{index}";

    /// <summary>Registers a generator; a name can be registered only once.</summary>
    public static void Register(string name, Func<SpritePixels> generate)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(generate);
        lock (Gate)
        {
            if (!Entries.TryAdd(name, new Entry(generate)))
            {
                throw new ArgumentException($"A sprite named '{name}' is already registered.", nameof(name));
            }
        }
    }

    public static bool Contains(string name)
    {
        lock (Gate)
        {
            return Entries.ContainsKey(name);
        }
    }

    public static IReadOnlyList<string> Names()
    {
        lock (Gate)
        {
            return [.. Entries.Keys.Order(StringComparer.Ordinal)];
        }
    }

    /// <summary>The pixels of the named sprite, generated on the first call; a magenta checker for an unknown name.</summary>
    public static SpritePixels GetPixels(string name)
    {
        lock (Gate)
        {
            if (!Entries.TryGetValue(name, out var entry))
            {
                return _missing ??= BuiltInSprites.Missing();
            }

            return entry.Pixels ??= entry.Generate().Validate(name);
        }
    }

    private sealed class Entry(Func<SpritePixels> generate)
    {
        public Func<SpritePixels> Generate { get; } = generate;

        public SpritePixels? Pixels { get; set; }
    }
}
