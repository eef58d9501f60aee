/*
 * Checks how the storable dictionaries keep their pairs through JSON loading, saving, cloning and
 * direct use of the serialization callbacks. The asset-based tests share one settings type that
 * holds three kinds of dictionary, and go through a content fixture that writes raw JSON or saves
 * an asset and loads it back. The fixture's log is part of the result: malformed data has to show
 * up there as an error, while good data must leave it empty. The remaining tests work on bare
 * dictionaries and call the deserialization callback by hand to see what was really stored.
 */
using Engine;
using Quillfen.Utility;

[assembly: Engine.ContentAssembly]

namespace Library.Tests.Serialization;

public interface IValue { }

[Serializable]
public sealed class Number : IValue
{
    public int N;
}

[Serializable]
public sealed class Word : IValue
{
    public string W = "";
}

public sealed class DictionarySettings : SettingsAsset
{
    public SerializableDictionary<string, string> Map = new();
    public SerializableReferencesDictionary<string, IValue?> Refs = new();
    /// <summary>
    /// Keyed by int, unlike the other two, so the round trip also covers keys that are not strings.
    /// </summary>
    public Quillfen.Utility.Experimental.SerializableReferencesDictionary<int, IValue?> Entries = new();
    /// <summary>
    /// Follows the dictionaries so that a test can tell whether loading went on after one of them
    /// failed.
    /// </summary>
    public int After;
}

public sealed class StorableDictionaryTests : IDisposable
{
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    DictionarySettings? Load(string json)
    {
        _f.Write("settings/dict", json);
        return _f.Content.Load<DictionarySettings>("settings/dict");
    }

    [Fact]
    public void Repeated_keys_keep_the_last_value_and_the_first_position()
    {
        var s = Load("""
        { "$type": "Library.Tests.Serialization.DictionarySettings",
          "Map": { "_entries": [ { "_key": "k1", "_value": "x" }, { "_key": "k2", "_value": "y" }, { "_key": "k1", "_value": "z" } ] } }
        """)!;
        // The third entry overwrites the value of k1 but not its place: x becomes z and k1 still
        // comes before k2.
        Assert.Equal(new[] { KeyValuePair.Create("k1", "z"), KeyValuePair.Create("k2", "y") }, s.Map.ToArray());
        Assert.Empty(_f.Log.Entries);
    }

    [Fact]
    public void A_references_dictionary_with_more_keys_than_values_stays_empty_logs_and_the_rest_of_the_file_loads()
    {
        var s = Load("""
        { "$type": "Library.Tests.Serialization.DictionarySettings",
          "Refs": { "_keys": [ "a", "b" ], "_values": [ { "$type": "Library.Tests.Serialization.Number", "N": 1 } ] },
          "After": 5 }
        """)!;
        // Two keys against one value cannot be paired, so not even "a" with its Number is kept.
        Assert.Empty(s.Refs);
        Assert.Equal(5, s.After);
        var logged = Assert.Single(_f.Log.Errors);
        Assert.Contains("There are 2 keys and 1 values after deserialization. Make sure that both key and value types are serializable.", logged.Message);
        // The exception reaches the log instead of the caller, which is why Load could still
        // return the asset.
        Assert.IsType<InvalidOperationException>(logged.Exception);
    }

    [Fact]
    public void All_three_dictionaries_round_trip_with_concrete_types_and_nulls()
    {
        var s = SettingsAsset.CreateInstance<DictionarySettings>();
        s.Map["b"] = "1";
        s.Map["a"] = "2";
        s.Refs["n"] = new Number { N = 3 };
        s.Refs["w"] = new Word { W = "hi" };
        s.Refs["none"] = null;
        s.Entries[2] = new Word { W = "two" };
        s.Entries[1] = new Number { N = 1 };
        _f.Content.SaveAsset("settings/dict", s);

        var back = _f.Content.Load<DictionarySettings>("settings/dict")!;
        Assert.Empty(_f.Log.Entries);
        // The keys were added as b, then a, so this order shows insertion order surviving rather
        // than sorting.
        Assert.Equal(new[] { "b", "a" }, back.Map.Keys);
        Assert.Equal("2", back.Map["a"]);
        Assert.Equal(new[] { "n", "w", "none" }, back.Refs.Keys);
        Assert.Equal(3, Assert.IsType<Number>(back.Refs["n"]).N);
        Assert.Equal("hi", Assert.IsType<Word>(back.Refs["w"]).W);
        // A null value keeps its key; it is not dropped as an empty entry.
        Assert.Null(back.Refs["none"]);
        Assert.Equal(new[] { 2, 1 }, back.Entries.Keys);
        Assert.Equal("two", Assert.IsType<Word>(back.Entries[2]).W);
    }

    [Fact]
    public void Loading_twice_does_not_double_and_run_time_additions_are_dropped_by_a_load()
    {
        var d = new SerializableDictionary<string, int>();
        d.SetFromDictionary(new Dictionary<string, int> { ["a"] = 1 });
        var hooks = (ISerializationCallbackReceiver)d;
        // Set through the indexer, this pair reaches the live dictionary but not the stored
        // entries that the callback rebuilds from.
        d["late"] = 2;
        hooks.OnAfterDeserialize();
        hooks.OnAfterDeserialize();
        Assert.Equal(new[] { KeyValuePair.Create("a", 1) }, d.ToArray());
    }

    [Fact]
    public void SetFromDictionary_replaces_the_content()
    {
        var d = new SerializableDictionary<string, int> { ["b"] = 2 };
        d.SetFromDictionary(new Dictionary<string, int> { ["a"] = 1 });
        Assert.Equal(new[] { KeyValuePair.Create("a", 1) }, d.ToArray());
        Assert.Throws<ArgumentNullException>(() => d.SetFromDictionary(null!));
        // The rejected null call does not leave the earlier pair in place: "a" is gone and the
        // dictionary is empty.
        Assert.Empty(d);
    }

    [Fact]
    public void Both_storable_dictionaries_set_from_themselves_keep_their_pairs_and_store_them()
    {
        var plain = new SerializableDictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        // Source and target are the same object here, so clearing the target before reading the
        // source would lose both pairs.
        plain.SetFromDictionary(plain);
        var refs = new Quillfen.Utility.Experimental.SerializableReferencesDictionary<string, IValue?> { ["w"] = new Word { W = "hi" } };
        refs.SetFromDictionary(refs);
        ((ISerializationCallbackReceiver)plain).OnAfterDeserialize();
        ((ISerializationCallbackReceiver)refs).OnAfterDeserialize();
        // The callbacks have just rebuilt both dictionaries from their stored entries, so pairs
        // found here were stored and not merely left in memory.
        Assert.Equal(new[] { KeyValuePair.Create("a", 1), KeyValuePair.Create("b", 2) }, plain.ToArray());
        Assert.Equal("hi", Assert.IsType<Word>(refs["w"]).W);
    }

    [Fact]
    public void Instantiating_an_object_copies_its_dictionaries()
    {
        var s = SettingsAsset.CreateInstance<DictionarySettings>();
        s.Map["k"] = "v";
        s.Refs["n"] = new Number { N = 3 };
        var copy = EngineObject.Instantiate(s);
        Assert.Equal("v", copy.Map["k"]);
        var n = Assert.IsType<Number>(copy.Refs["n"]);
        Assert.Equal(3, n.N);
        // The copy owns its own Number, so changing a value in one asset does not alter the other.
        Assert.NotSame(s.Refs["n"], n);
    }
}
