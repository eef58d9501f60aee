namespace Quillfen.Utility;

/// <summary>Lends a pooled hash set for one block; disposing clears it and returns it.</summary>
public readonly struct HashSetScope<T> : IDisposable
{
    readonly HashSet<T> _hashSet;

    HashSetScope(HashSet<T> hashSet) { _hashSet = hashSet; }

    public static HashSetScope<T> Create(out HashSet<T> hashSet)
    {
        hashSet = PoolUtility<HashSet<T>>.Pull();
        return new HashSetScope<T>(hashSet);
    }

    /// <summary>A pooled set holding the items; of equal items the first is kept.</summary>
    public static HashSetScope<T> CreateFromEnumerable(IEnumerable<T> items, out HashSet<T> hashSet)
    {
        ArgumentNullException.ThrowIfNull(items);
        var scope = Create(out hashSet);
        // Indexing a list keeps a pooled round trip free of the boxed enumerator.
        if (items is IList<T> list)
            for (int i = 0; i < list.Count; i++) hashSet.Add(list[i]);
        else
            foreach (var item in items) hashSet.Add(item);
        return scope;
    }

    public void Dispose()
    {
        if (_hashSet is null) return;
        _hashSet.Clear();
        PoolUtility<HashSet<T>>.Push(_hashSet);
    }
}
