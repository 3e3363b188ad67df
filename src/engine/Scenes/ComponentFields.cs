/*
 * Works out by reflection which fields of a component type are scene data. Of collects them on the
 * first request for a type and hands out the cached list afterwards; Find scans that list by exact
 * name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace FormationRun.Engine.Scenes;

/// <summary>
/// The scene data of a component type: its public instance fields and the non-public ones marked
/// <see cref="SceneFieldAttribute"/>, base classes first. Scene files set these; copies carry them.
/// </summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, IReadOnlyList<FieldInfo>> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, static t => Collect(t));

    public static FieldInfo? Find(Type type, string name)
    {
        // If a derived class hides a field name, the base class's field is met first and returned.
        foreach (var f in Of(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    private static List<FieldInfo> Collect(Type type)
    {
        // The walk runs from derived to base and the stack reverses it; stopping at Component
        // leaves its own fields out.
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            chain.Push(t);
        }

        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Readonly fields, NonSerialized ones and auto-property backing fields (their
                // names contain '<') are skipped even when marked as scene fields.
                if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), inherit: false) || f.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute), inherit: false))
                {
                    result.Add(f);
                }
            }
        }

        return result;
    }
}
