/*
 * Holds the recipe for one collection field: each Make call builds a new array or list from the
 * same stored items, passing each through Materialize with the built objects.
 */
using System.Collections;

namespace FormationRun.Engine.Serialization;

/// <summary>An array or List&lt;T&gt; field; made fresh for every component so no two share one.</summary>
internal sealed class CollectionPlan : ValuePlan
{
    private readonly Type _collectionType;
    private readonly Type _elementType;
    private readonly object?[] _items;

    public CollectionPlan(Type collectionType, Type elementType, object?[] items)
    {
        _collectionType = collectionType;
        _elementType = elementType;
        _items = items;
    }

    public override object? Make(BuiltObjects built)
    {
        if (_collectionType.IsArray)
        {
            var array = Array.CreateInstance(_elementType, _items.Length);
            for (var i = 0; i < _items.Length; i++)
            {
                array.SetValue(Materialize(_items[i], built), i);
            }

            return array;
        }

        // The length is only the initial capacity here, so items are added, not set by index as in
        // the array. The type must implement IList and have a constructor taking an int.
        var list = (IList)Activator.CreateInstance(_collectionType, _items.Length)!;
        foreach (var item in _items)
        {
            list.Add(Materialize(item, built));
        }

        return list;
    }
}
