namespace BandanaTrail.Engine.Core;

/// <summary>A list of components that tolerates removal during iteration (slots go null, compacted after).</summary>
internal sealed class CallbackList
{
    private Component?[] _items = new Component?[64];
    private int[] _orders = new int[64];
    private int _count;
    private int _holes;
    private bool _unsorted;

    public int Count => _count;

    public Component? this[int i] => _items[i];

    public void Add(Component c, int order = 0)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _orders, _count * 2);
        }
        if (_count > 0 && order < _orders[_count - 1]) _unsorted = true;
        _orders[_count] = order;
        _items[_count++] = c;
    }

    /// <summary>
    /// Puts the components in their order (stable, so equal orders keep the order they joined). Called
    /// between frames, never while the list is being walked, so nobody is skipped or run twice.
    /// </summary>
    public void SortByOrder()
    {
        if (!_unsorted) return;
        Compact();
        var keyed = new (int Order, int Index, Component Item)[_count];
        for (var i = 0; i < _count; i++) keyed[i] = (_orders[i], i, _items[i]!);
        Array.Sort(keyed, static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        for (var i = 0; i < _count; i++)
        {
            _orders[i] = keyed[i].Order;
            _items[i] = keyed[i].Item;
        }
        _unsorted = false;
    }

    public void Remove(Component c)
    {
        // From the end: components that come and go were added last.
        for (var i = _count - 1; i >= 0; i--)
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
        _unsorted = false;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is not { } c) continue;
            _orders[w] = _orders[i];
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
