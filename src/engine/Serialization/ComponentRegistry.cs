using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using FormationRun.Engine.Scenes;

namespace FormationRun.Engine.Serialization;

/// <summary>
/// The component types that scene files may name, by simple class name: the engine's own plus
/// those of the assemblies and types given. Scene files never name any other .NET type.
/// </summary>
public sealed class ComponentRegistry
{
    private static ComponentRegistry? _engine;
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);

    /// <summary>The engine's component types plus the public ones in <paramref name="assemblies"/>.</summary>
    public ComponentRegistry(params Assembly[] assemblies)
        : this(assemblies, [])
    {
    }

    /// <summary>
    /// The engine's component types, the public ones in <paramref name="assemblies"/>, and
    /// <paramref name="types"/> (which need not be public; tests register theirs this way).
    /// </summary>
    /// <exception cref="InvalidOperationException">Two types share a simple name.</exception>
    public ComponentRegistry(IEnumerable<Assembly> assemblies, IEnumerable<Type> types)
    {
        var seen = new HashSet<Assembly>();
        foreach (var assembly in assemblies.Prepend(typeof(Component).Assembly))
        {
            if (!seen.Add(assembly))
            {
                continue;
            }

            foreach (var t in assembly.GetTypes())
            {
                if (t.IsVisible && IsComponentType(t))
                {
                    Add(t);
                }
            }
        }

        foreach (var t in types)
        {
            if (!IsComponentType(t))
            {
                throw new ArgumentException($"{t.FullName} is not a non-abstract component type with a public parameterless constructor.", nameof(types));
            }

            if (!_types.TryGetValue(t.Name, out var known) || known != t)
            {
                Add(t);
            }
        }
    }

    /// <summary>The engine's component types plus the public ones in <paramref name="assemblies"/> (the app passes the game's).</summary>
    /// <exception cref="InvalidOperationException">Two types share a simple name.</exception>
    public static ComponentRegistry Create(params Assembly[] assemblies) => new(assemblies);

    /// <summary>Only the engine's component types.</summary>
    public static ComponentRegistry Engine => _engine ??= new ComponentRegistry();

    /// <summary>Every registered name, sorted.</summary>
    public IReadOnlyList<string> Names => [.. _types.Keys.Order(StringComparer.Ordinal)];

    public bool TryGet(string name, [NotNullWhen(true)] out Type? type) => _types.TryGetValue(name, out type);

    private static bool IsComponentType(Type t) =>
        t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && t.IsSubclassOf(typeof(Component)) &&
        t.GetConstructor(Type.EmptyTypes) is not null;

    private void Add(Type t)
    {
        if (_types.TryGetValue(t.Name, out var other))
        {
            throw new InvalidOperationException(
                $"Component types {other.FullName} and {t.FullName} share the name '{t.Name}'; scene files need each name once.");
        }

        _types.Add(t.Name, t);
    }
}
