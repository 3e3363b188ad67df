/*
 * Reflects over a behaviour type to record which Behaviour hooks it overrides, and keeps one
 * shared instance per type. Of is the way in: the first request for a type runs the constructor,
 * which puts each hook through Overrides, and later requests read the static cache.
 * FindParameterless works apart from that, looking methods up by name on demand.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace FormationRun.Engine.Scenes;

/// <summary>What the loop needs to know about a behaviour type: which steps it overrides.</summary>
internal sealed class BehaviourInfo
{
    private static readonly ConcurrentDictionary<Type, BehaviourInfo> Cache = new();
    private readonly Type _type;
    /// <summary>
    /// Misses are kept as null, so asking again for an unknown name does not repeat the walk.
    /// </summary>
    private readonly ConcurrentDictionary<string, MethodInfo?> _methods = new(StringComparer.Ordinal);

    private BehaviourInfo(Type type)
    {
        _type = type;
        HasFrame = Overrides(type, nameof(Behaviour.OnFrame));
        HasLateFrame = Overrides(type, nameof(Behaviour.OnLateFrame));
        HasPhysicsStep = Overrides(type, nameof(Behaviour.OnPhysicsStep));
        Listeners = (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Physics.Collider)) ? EventListeners.TriggerEnter : 0)
            | (Overrides(type, nameof(Behaviour.OnTriggerStay), typeof(Physics.Collider)) ? EventListeners.TriggerStay : 0)
            | (Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Physics.Collider)) ? EventListeners.TriggerExit : 0)
            | (Overrides(type, nameof(Behaviour.OnContactBegin), typeof(Physics.Collision)) ? EventListeners.ContactBegin : 0)
            | (Overrides(type, nameof(Behaviour.OnContactEnd), typeof(Physics.Collision)) ? EventListeners.ContactEnd : 0);
    }

    public bool HasFrame { get; }

    public bool HasLateFrame { get; }

    public bool HasPhysicsStep { get; }

    /// <summary>The contact and trigger events the type hears.</summary>
    public EventListeners Listeners { get; }

    public static BehaviourInfo Of(Type type) => Cache.GetOrAdd(type, static t => new BehaviourInfo(t));

    /// <summary>A void instance method of the type (or a base) with no parameters; public or not.</summary>
    public MethodInfo? FindParameterless(string name) =>
        _methods.GetOrAdd(name, static (n, t) =>
        {
            // Goes one class at a time because reflection on a derived type does not return the
            // private methods of its bases. The most derived match wins.
            for (var type = t; type is not null && type != typeof(object); type = type.BaseType)
            {
                var m = type.GetMethod(
                    n,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    binder: null,
                    Type.EmptyTypes,
                    modifiers: null);
                // A match of the wrong shape does not end the search: an int Foo() on the derived
                // class is passed over and a void Foo() on its base is returned.
                if (m is not null && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void))
                {
                    return m;
                }
            }

            return null;
        }, _type);

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // The base definition must lie in Behaviour, so a method that only hides the hook with
        // "new" does not count, while an override inherited from a class in between does.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The contact and trigger events a behaviour type overrides.</summary>
[Flags]
internal enum EventListeners
{
    TriggerEnter = 1,
    TriggerStay = 2,
    TriggerExit = 4,
    ContactBegin = 8,
    ContactEnd = 16,
}
