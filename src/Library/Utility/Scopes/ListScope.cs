namespace Quillfen.Utility;

/// <summary>Lends a pooled list for one block; disposing empties it (no element stays referenced) and returns it.</summary>
public readonly struct ListScope<T> : IDisposable
{
    readonly List<T> _list;

    ListScope(List<T> list) { _list = list; }

    public static ListScope<T> Create(out List<T> list)
    {
        list = PoolUtility<List<T>>.Pull();
        return new ListScope<T>(list);
    }

    /// <summary>A pooled list holding a snapshot of the items in enumeration order.</summary>
    public static ListScope<T> CreateFromEnumerable(IEnumerable<T> items, out List<T> list)
    {
        ArgumentNullException.ThrowIfNull(items);
        var scope = Create(out list);
        list.AddRange(items);
        return scope;
    }

    public void Dispose()
    {
        if (_list is null) return;
        // Clear releases the element references and keeps the capacity.
        _list.Clear();
        PoolUtility<List<T>>.Push(_list);
    }
}
