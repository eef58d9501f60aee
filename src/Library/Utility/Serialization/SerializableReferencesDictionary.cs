using System.Globalization;
using Engine;

namespace Quillfen.Utility
{
    /// <summary>
    /// A dictionary stored as parallel lists, its values by reference with their concrete types. After a load with
    /// lists of different lengths it stays empty and throws.
    /// </summary>
    [Serializable]
    public sealed class SerializableReferencesDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbackReceiver where TKey : notnull
    {
        [SerializeField] List<TKey> _keys = new();
        [SerializeReference] List<TValue> _values = new();

        public void OnBeforeSerialize()
        {
            _keys.Clear();
            _values.Clear();
            foreach (var pair in this)
            {
                _keys.Add(pair.Key);
                _values.Add(pair.Value);
            }
        }

        public void OnAfterDeserialize()
        {
            Clear();
            _keys ??= new List<TKey>();
            _values ??= new List<TValue>();
            if (_keys.Count != _values.Count)
                throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                    "There are {0} keys and {1} values after deserialization. Make sure that both key and value types are serializable.",
                    _keys.Count, _values.Count));
            for (int i = 0; i < _keys.Count; i++)
            {
                var key = _keys[i];
                // A key that is an unset object reference cannot be held; the other pairs still load.
                if (key is null) { Log.Warning($"SerializableReferencesDictionary: key {i} is missing and was skipped"); continue; }
                this[key] = _values[i];
            }
        }
    }
}

namespace Quillfen.Utility.Experimental
{
    /// <summary>A dictionary stored as one array of entries, each value by reference with its concrete type.</summary>
    [Serializable]
    public sealed class SerializableReferencesDictionary<TKey, TValue> : Dictionary<TKey, TValue>, ISerializationCallbackReceiver where TKey : notnull
    {
        [Serializable]
        struct Entry : IDictionaryEntry<TKey, TValue>
        {
            [SerializeField] TKey _key;
            [SerializeReference] TValue _value;

            public Entry(TKey key, TValue value)
            {
                _key = key;
                _value = value;
            }

            public TKey Key { readonly get => _key; set => _key = value; }
            public TValue Value { readonly get => _value; set => _value = value; }
        }

        [SerializeField] Entry[] _entries = Array.Empty<Entry>();

        public void SetFromDictionary(IDictionary<TKey, TValue> dictionary)
        {
            DictionaryEntries.CopyFrom(this, dictionary);
            UpdateSerializedEntries();
        }

        void UpdateSerializedEntries() => _entries = DictionaryEntries.ToEntries(this, static (TKey key, TValue value) => new Entry(key, value));

        public void OnBeforeSerialize() => UpdateSerializedEntries();

        public void OnAfterDeserialize() =>
            DictionaryEntries.Load<TKey, TValue, Entry>(this, _entries, "SerializableReferencesDictionary");
    }
}
