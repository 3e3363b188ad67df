using System.Collections.Concurrent;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.UI;

/// <summary>
/// A named image. Scene files name it ("circle", "icon/character0"); its pixels come from the
/// generator registered under that name in <see cref="SpriteLibrary"/>, made on first use. One name,
/// one instance.
/// </summary>
public sealed class Sprite : ISceneAsset<Sprite>
{
    private static readonly ConcurrentDictionary<string, Sprite> Instances = new(StringComparer.Ordinal);

    private Sprite(string name) => Name = name;

    public string Name { get; }

    /// <summary>A generator is registered under the name; otherwise <see cref="Pixels"/> is a checker pattern.</summary>
    public bool IsKnown => SpriteLibrary.Contains(Name);

    public SpritePixels Pixels => SpriteLibrary.GetPixels(Name);

    public static Sprite FromName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Instances.GetOrAdd(name, static n => new Sprite(n));
    }

    public override string ToString() => Name;
}
