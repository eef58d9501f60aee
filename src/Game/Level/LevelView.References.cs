using Engine;
using VuvIrer.Level.Dictionary;

namespace VuvIrer.Level;

// Typed lookups of the named references. Matching is by the entry's interface: nothing converts between a single
// reference, an array and a dictionary, and nothing is logged; callers report their own misses.
public partial class LevelView
{
    public bool TryGetReference<T>(string key, out T? reference)
    {
        if (TryGetEntry(key, out var entry) && entry is ILevelReference<T> typed)
        {
            reference = typed.Reference;
            return true;
        }
        reference = default;
        return false;
    }

    /// <summary>The entry's own array, not a copy.</summary>
    public bool TryGetReferencesArray<T>(string key, out T[]? references)
    {
        if (TryGetEntry(key, out var entry) && entry is ILevelReferencesArray<T> typed)
        {
            references = typed.References;
            return true;
        }
        references = null;
        return false;
    }

    /// <summary>The entry's own dictionary, not a copy.</summary>
    public bool TryGetReferencesDictionary<T, U>(string key, out SerializableDictionary<T, U>? references) where T : notnull
    {
        if (TryGetEntry(key, out var entry) && entry is ILevelReferenceDictionary<T, U> typed)
        {
            references = typed.Reference;
            return true;
        }
        references = null;
        return false;
    }

    /// <summary>
    /// A directly set field wins; otherwise the object referenced under the key, stored in the caller's cache once
    /// found, so only failed lookups are repeated.
    /// </summary>
    public T? GetRef<T>(string key, ref T? refValue, T? fieldValue) where T : EngineObject
    {
        if (fieldValue.IsAlive()) return fieldValue;
        if (!refValue.IsAlive() && TryGetReference<T>(key, out var found)) refValue = found;
        return refValue;
    }

    bool TryGetEntry(string key, out ILevelReference? entry)
    {
        entry = null;
        return key is not null && _levelReferences is not null && _levelReferences.TryGetValue(key, out entry) && entry is not null;
    }
}
