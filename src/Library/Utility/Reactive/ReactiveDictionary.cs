using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quillfen.Utility;

/// <summary>
/// A dictionary that announces additions and removals. Handlers must not change it while Clear or Set notify:
/// it is being enumerated then.
/// </summary>
public class ReactiveDictionary<TKey, TValue> : IReadOnlyReactiveDictionary<TKey, TValue> where TKey : notnull
{
    readonly Dictionary<TKey, TValue> _dictionary;

    public ReactiveDictionary() : this(new Dictionary<TKey, TValue>()) { }

    /// <summary>Wraps the given dictionary itself: direct changes to it are visible here but announce nothing.</summary>
    public ReactiveDictionary(Dictionary<TKey, TValue> dictionary)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        _dictionary = dictionary;
    }

    public virtual event Action<TKey, TValue>? OnAdd;
    public virtual event Action<TKey>? OnRemove;

    public virtual bool ContainsKey(TKey key) => _dictionary.ContainsKey(key);

    public virtual bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => _dictionary.TryGetValue(key, out value);

    /// <summary>Adds the pair, then raises OnAdd; a key already present throws and announces nothing.</summary>
    public void Add(TKey key, TValue value)
    {
        _dictionary.Add(key, value);
        OnAdd?.Invoke(key, value);
    }

    /// <summary>Removes the key when present; OnRemove is raised either way.</summary>
    public void Remove(TKey key)
    {
        _dictionary.Remove(key);
        OnRemove?.Invoke(key);
    }

    /// <summary>Raises OnRemove for every key while all entries are still readable, then empties the dictionary.</summary>
    public void Clear()
    {
        foreach (var pair in _dictionary) OnRemove?.Invoke(pair.Key);
        _dictionary.Clear();
    }

    /// <summary>Replaces the content: every current key is announced removed, then every pair of the source added.</summary>
    public void Set(IReadOnlyDictionary<TKey, TValue> source)
    {
        if (ReferenceEquals(source, _dictionary))
        {
            // Clearing first would empty the source too; work from a copy of it.
            using (ListScope<KeyValuePair<TKey, TValue>>.CreateFromEnumerable(_dictionary, out var copy))
            {
                Clear();
                foreach (var pair in copy) Add(pair.Key, pair.Value);
            }
            return;
        }
        Clear();
        ArgumentNullException.ThrowIfNull(source);
        foreach (var pair in source) Add(pair.Key, pair.Value);
    }

    public virtual IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _dictionary.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumeratorUntyped();

    protected virtual IEnumerator GetEnumeratorUntyped() => _dictionary.GetEnumerator();
}
