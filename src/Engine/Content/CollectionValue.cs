/*
 * Holds the item plans of an array or list; Get evaluates them in order into a new collection, and
 * Remap rewrites them for another set of plans.
 */
using System.Numerics;
using System.Reflection;

namespace BandanaTrail.Engine.Content;

/// <summary>An array or list: a fresh collection per build, so instances never share one.</summary>
internal sealed class CollectionValue : IValue
{
    private readonly Type _collectionType;
    private readonly Type _elementType;
    private readonly IValue[] _items;

    public CollectionValue(Type collectionType, Type elementType, IValue[] items)
    {
        _collectionType = collectionType;
        _elementType = elementType;
        _items = items;
        // One deferred item makes the whole collection deferred, which decides whether Remap must
        // copy.
        Deferred = items.Any(i => i.Deferred);
    }

    public bool Deferred { get; }

    public IReadOnlyList<IValue> Items => _items;

    public object? Get(BuildMap map)
    {
        if (_collectionType.IsArray)
        {
            var arr = Array.CreateInstance(_elementType, _items.Length);
            for (var i = 0; i < _items.Length; i++) arr.SetValue(_items[i].Get(map), i);
            return arr;
        }
        // The list type needs a parameterless constructor and must implement the non-generic
        // IList.
        var list = (System.Collections.IList)Activator.CreateInstance(_collectionType)!;
        foreach (var item in _items) list.Add(item.Get(map));
        return list;
    }

    /// <summary>
    /// Without deferred items the plan can be shared, since Get still builds a separate collection
    /// each time.
    /// </summary>
    public IValue Remap(IReadOnlyDictionary<object, object> map) =>
        Deferred ? new CollectionValue(_collectionType, _elementType, _items.Select(i => i.Remap(map)).ToArray()) : this;
}
