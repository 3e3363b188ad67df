using System.Runtime.CompilerServices;

namespace FormationRun.Engine.Loop;

/// <summary>
/// The single instances that a loop's behaviours publish (a level manager, a team controller): at most one
/// of each type per loop. Each type gets a slot number once for the process, so a read is one array index
/// and allocates nothing; behaviours may read these every physics step.
/// </summary>
public sealed class SingleInstances
{
    private static int s_slotCount;
    private object?[] _items = [];

    internal SingleInstances()
    {
    }

    /// <summary>The published <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>()
        where T : class
    {
        var items = _items;
        var i = Slot<T>.Index;
        return (uint)i < (uint)items.Length ? Unsafe.As<T>(items[i]) : null;
    }

    /// <summary>Publishes <paramref name="value"/> as the <typeparamref name="T"/>, replacing any; null lets it go.</summary>
    public void Set<T>(T? value)
        where T : class
    {
        var i = Slot<T>.Index;
        if (i >= _items.Length)
        {
            if (value is null)
            {
                return;
            }

            Array.Resize(ref _items, Math.Max(i + 1, Volatile.Read(ref s_slotCount)));
        }

        _items[i] = value;
    }

    /// <summary>Publishes <paramref name="instance"/> unless a <typeparamref name="T"/> is published already; true when it was.</summary>
    public bool Claim<T>(T instance)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (Get<T>() is not null)
        {
            return false;
        }

        Set(instance);
        return true;
    }

    /// <summary>Lets go of <paramref name="instance"/> if it is the published <typeparamref name="T"/>.</summary>
    public void Release<T>(T instance)
        where T : class
    {
        if (ReferenceEquals(Get<T>(), instance))
        {
            Set<T>(null);
        }
    }

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref s_slotCount) - 1;
    }
}
