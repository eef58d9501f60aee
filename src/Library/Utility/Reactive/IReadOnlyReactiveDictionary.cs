using System.Diagnostics.CodeAnalysis;

namespace Quillfen.Utility;

/// <summary>Reads and watches a reactive dictionary without being able to change it.</summary>
public interface IReadOnlyReactiveDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>>
{
    bool ContainsKey(TKey key);
    bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value);
    event Action<TKey, TValue>? OnAdd;
    event Action<TKey>? OnRemove;
}
