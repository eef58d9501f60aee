using Engine;
using Quillfen.Utility;

/// <summary>
/// A dictionary that content files can store: its pairs are mirrored into <c>_entries</c> before a save and rebuilt
/// from it after a load (a repeated key keeps its last value and its first position).
/// </summary>
[Serializable]
public sealed class SerializableDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbackReceiver where TKey : notnull
{
    [Serializable]
    struct Entry
    {
        [SerializeField] TKey _key;
        [SerializeField] TValue _value;

        public Entry(TKey key, TValue value)
        {
            _key = key;
            _value = value;
        }

        public TKey Key { readonly get => _key; set => _key = value; }
        public TValue Value { readonly get => _value; set => _value = value; }
    }

    [SerializeField] Entry[] _entries = Array.Empty<Entry>();

    public SerializableDictionary() { }

    /// <summary>Replaces the content by a copy of another dictionary's pairs and mirrors them at once.</summary>
    public void SetFromDictionary(IDictionary<TKey, TValue> dictionary)
    {
        Clear();
        ArgumentNullException.ThrowIfNull(dictionary);
        foreach (var pair in dictionary) this[pair.Key] = pair.Value;
        UpdateSerializedEntries();
    }

    void UpdateSerializedEntries()
    {
        using var scope = ListScope<Entry>.Create(out var list);
        foreach (var pair in this) list.Add(new Entry(pair.Key, pair.Value));
        _entries = list.ToArray();
    }

    void ISerializationCallbackReceiver.OnBeforeSerialize() => UpdateSerializedEntries();

    void ISerializationCallbackReceiver.OnAfterDeserialize()
    {
        Clear();
        var entries = _entries ?? Array.Empty<Entry>();
        for (int i = 0; i < entries.Length; i++)
        {
            var key = entries[i].Key;
            // A key that is an unset object reference cannot be held; the other entries still load.
            if (key is null) { Log.Warning($"SerializableDictionary: entry {i} has no key and was skipped"); continue; }
            this[key] = entries[i].Value;
        }
    }
}
