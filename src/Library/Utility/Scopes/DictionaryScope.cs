/*
 * Create pulls a dictionary from the calling thread's PoolUtility stack, and Dispose pushes the
 * same instance back for the next Create.
 */
namespace Quillfen.Utility;

/// <summary>Lends a pooled empty dictionary for one block; disposing clears it and returns it.</summary>
public readonly struct DictionaryScope<TKey, TValue> : IDisposable where TKey : notnull
{
    readonly Dictionary<TKey, TValue> _dictionary;

    DictionaryScope(Dictionary<TKey, TValue> dictionary) { _dictionary = dictionary; }

    public static DictionaryScope<TKey, TValue> Create(out Dictionary<TKey, TValue> dictionary)
    {
        dictionary = PoolUtility<Dictionary<TKey, TValue>>.Pull();
        return new DictionaryScope<TKey, TValue>(dictionary);
    }

    /// <summary>
    /// Call once per Create and drop the dictionary afterwards: the pool does not check repeats, so
    /// a second push would lend one instance to two borrowers.
    /// </summary>
    public void Dispose()
    {
        // A default scope, not made by Create, holds null and has nothing to return.
        if (_dictionary is null) return;
        // Pull hands instances out as they were pushed, so the next borrower's empty dictionary
        // depends on this.
        _dictionary.Clear();
        PoolUtility<Dictionary<TKey, TValue>>.Push(_dictionary);
    }
}
