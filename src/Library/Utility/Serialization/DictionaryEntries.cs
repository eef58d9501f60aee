using Engine;

namespace Quillfen.Utility;

/// <summary>One stored pair of a dictionary that content files hold as an array of entries.</summary>
internal interface IDictionaryEntry<TKey, TValue>
{
    TKey Key { get; }
    TValue Value { get; }
}

/// <summary>Mirrors a dictionary into its stored entry array and back.</summary>
internal static class DictionaryEntries
{
    public static void CopyFrom<TKey, TValue>(Dictionary<TKey, TValue> target, IDictionary<TKey, TValue> source) where TKey : notnull
    {
        // Copied first, so a dictionary set from itself keeps its pairs.
        var pairs = source is null ? null : new List<KeyValuePair<TKey, TValue>>(source);
        // Cleared before the check: a refused copy leaves the dictionary empty, not half old.
        target.Clear();
        ArgumentNullException.ThrowIfNull(source);
        foreach (var pair in pairs!) target[pair.Key] = pair.Value;
    }

    public static TEntry[] ToEntries<TKey, TValue, TEntry>(Dictionary<TKey, TValue> source, Func<TKey, TValue, TEntry> create) where TKey : notnull
    {
        using var scope = ListScope<TEntry>.Create(out var list);
        foreach (var pair in source) list.Add(create(pair.Key, pair.Value));
        return list.ToArray();
    }

    /// <summary>A repeated key keeps its last value and its first position.</summary>
    public static void Load<TKey, TValue, TEntry>(Dictionary<TKey, TValue> target, TEntry[]? entries, string owner)
        where TKey : notnull where TEntry : IDictionaryEntry<TKey, TValue>
    {
        target.Clear();
        entries ??= Array.Empty<TEntry>();
        for (int i = 0; i < entries.Length; i++)
        {
            var key = entries[i].Key;
            // A key that is an unset object reference cannot be held; the other entries still load.
            if (key is null) { Log.Warning($"{owner}: entry {i} has no key and was skipped"); continue; }
            target[key] = entries[i].Value;
        }
    }
}
