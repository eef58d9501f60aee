/*
 * Reuses released items last in, first out, and creates one only when no resting item passes the
 * usability check. Handed-out items are not tracked, so maxSize bounds the resting ones, not those
 * alive.
 */
namespace Quillfen.Utility;

/// <summary>A pool built from create, hand-out, give-back and destroy hooks, resting at most maxSize items.</summary>
internal sealed class ObjectPool<T> where T : class
{
    readonly Stack<T> _resting;
    readonly Func<T> _create;
    readonly Action<T>? _onGet;
    readonly Action<T>? _onRelease;
    readonly Action<T>? _onDestroy;
    readonly Func<T, bool>? _isUsable;
    readonly int _maxSize;

    public ObjectPool(Func<T> create, Action<T>? onGet, Action<T>? onRelease, Action<T>? onDestroy,
        int defaultCapacity, int maxSize, Func<T, bool>? isUsable = null)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
        _onGet = onGet;
        _onRelease = onRelease;
        _onDestroy = onDestroy;
        _isUsable = isUsable;
        _maxSize = maxSize;
        _resting = new Stack<T>(Math.Max(0, defaultCapacity));
    }

    public int CountInactive => _resting.Count;

    public T Get()
    {
        T? item = null;
        // Candidates failing the check are dropped without the destroy hook, and the search goes
        // on.
        while (_resting.TryPop(out var candidate))
        {
            if (_isUsable is null || _isUsable(candidate)) { item = candidate; break; }
        }
        item ??= _create();
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        // Runs before the limit is tested, so an item about to be destroyed gets it too.
        _onRelease?.Invoke(item);
        if (_resting.Count < _maxSize && (_isUsable is null || _isUsable(item))) _resting.Push(item);
        else _onDestroy?.Invoke(item);
    }

    /// <summary>
    /// Each item is popped before its hook runs, so a throwing hook leaves the remaining items
    /// resting.
    /// </summary>
    public void Clear()
    {
        while (_resting.TryPop(out var item)) _onDestroy?.Invoke(item);
    }
}
