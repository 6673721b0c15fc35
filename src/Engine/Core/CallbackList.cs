using System.Numerics;

namespace BandanaTrail.Engine.Core;

/// <summary>A list of components that tolerates removal during iteration (slots go null, compacted after).</summary>
internal sealed class CallbackList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public int Count => _count;

    public Component? this[int i] => _items[i];

    public void Add(Component c)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        for (var i = 0; i < _count; i++)
        {
            if (ReferenceEquals(_items[i], c))
            {
                _items[i] = null;
                _holes++;
                return;
            }
        }
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } c) _items[w++] = c;
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
