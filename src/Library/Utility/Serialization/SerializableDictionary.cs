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
    struct Entry : IDictionaryEntry<TKey, TValue>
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
        DictionaryEntries.CopyFrom(this, dictionary);
        UpdateSerializedEntries();
    }

    void UpdateSerializedEntries() => _entries = DictionaryEntries.ToEntries(this, static (TKey key, TValue value) => new Entry(key, value));

    void ISerializationCallbackReceiver.OnBeforeSerialize() => UpdateSerializedEntries();

    void ISerializationCallbackReceiver.OnAfterDeserialize() =>
        DictionaryEntries.Load<TKey, TValue, Entry>(this, _entries, "SerializableDictionary");
}
