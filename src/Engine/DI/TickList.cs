namespace Engine.DI;

/// <summary>
/// Ordered registration list for ticks. A pass walks the list in place: items removed during a pass are skipped and
/// compacted away after it, items added during a pass wait for the next one. Passes allocate nothing.
/// </summary>
public sealed class TickList<T> where T : class
{
    T?[] _items = new T?[8];
    int _count;
    int _holes;
    int _passDepth;

    /// <summary>Number of registered items.</summary>
    public int Count => _count - _holes;

    public bool Contains(T item) => IndexOf(item) >= 0;

    /// <summary>Appends the item; false when it is already registered.</summary>
    public bool Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (IndexOf(item) >= 0) return false;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = item;
        return true;
    }

    /// <summary>Removes the item; false when it was not registered.</summary>
    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0) return false;
        if (_passDepth > 0)
        {
            _items[i] = null;
            _holes++;
        }
        else
        {
            _count--;
            Array.Copy(_items, i + 1, _items, i, _count - i);
            _items[_count] = null;
        }
        return true;
    }

    public void Clear()
    {
        if (_passDepth > 0)
        {
            for (int i = 0; i < _count; i++)
                if (_items[i] is not null) { _items[i] = null; _holes++; }
            return;
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    /// <summary>
    /// Calls <paramref name="call"/> for every item in registration order. A throwing item is logged with
    /// <paramref name="what"/> and the pass goes on, so one faulty target cannot starve the others.
    /// </summary>
    public void Run(Action<T> call, Logger log, string what)
    {
        _passDepth++;
        int n = _count;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var item = _items[i];
                if (item is null) continue;
                try { call(item); }
                catch (Exception e) { log.Exception(e, $"{what} of {item.GetType().Name}"); }
            }
        }
        finally
        {
            _passDepth--;
            if (_passDepth == 0 && _holes > 0) Compact();
        }
    }

    int IndexOf(T item)
    {
        for (int i = 0; i < _count; i++)
            if (ReferenceEquals(_items[i], item)) return i;
        return -1;
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var x = _items[r];
            if (x is null) continue;
            _items[w++] = x;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
