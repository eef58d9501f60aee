/*
 * Fixes when, in what order and how often ReactiveValue and ReactiveDictionary notify. The tests
 * record notifications in lists or counters and compare them with exact expectations, so an extra,
 * missing or reordered call fails. Watched supplies a prefilled dictionary with a log already
 * attached; tests about wrapped storage or throwing handlers build their own. Several handlers
 * read the dictionary back during the event, which ties each notification to the moment the
 * content changes.
 */
using Quillfen.Utility;

namespace Library.Tests.Utility;

public sealed class ReactiveTests
{
    [Fact]
    public void ReactiveValue_raises_on_every_set_unchanged_values_included_but_not_when_built()
    {
        var value = new ReactiveValue<bool>(false);
        var seen = new List<bool>();
        value.OnSet += seen.Add;
        // The false given to the constructor is not replayed to a handler that subscribes later.
        Assert.Empty(seen);
        value.Set(false);
        value.Set(true);
        // Equal to the stored value, yet still announced: three calls to Set give three entries.
        value.Set(true);
        Assert.Equal([false, true, true], seen);
        Assert.True(value.Value);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_once_per_subscription()
    {
        var value = new ReactiveValue<int>(0);
        var calls = new List<string>();
        Action<int> a = _ => calls.Add("a"), b = _ => calls.Add("b");
        value.OnSet += a;
        value.OnSet += b;
        value.OnSet += a;
        value.Set(1);
        Assert.Equal(["a", "b", "a"], calls);

        calls.Clear();
        value.OnSet -= a; // the most recent subscription goes
        // A new lambda equals no subscribed delegate, so this removes nothing and "a", "b" remain.
        value.OnSet -= _ => { };
        value.Set(2);
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void A_throwing_handler_stops_the_raise_after_the_value_was_stored()
    {
        var value = new ReactiveValue<int>(0);
        int later = 0;
        // The throwing handler is subscribed first, so the second one is never reached and later
        // stays 0, while Value already reads 5.
        value.OnSet += _ => throw new InvalidOperationException();
        value.OnSet += _ => later++;
        Assert.Throws<InvalidOperationException>(() => value.Set(5));
        Assert.Equal(5, value.Value);
        Assert.Equal(0, later);
    }

    /// <summary>
    /// Fills the dictionary before subscribing, so the starting pairs never reach the log.
    /// Additions and removals share one list, which preserves their order relative to each other.
    /// </summary>
    static (ReactiveDictionary<string, int> Dict, List<string> Events) Watched(params (string Key, int Value)[] pairs)
    {
        var dict = new ReactiveDictionary<string, int>();
        foreach (var (k, v) in pairs) dict.Add(k, v);
        var events = new List<string>();
        dict.OnAdd += (k, v) => events.Add($"+{k}={v}");
        dict.OnRemove += k => events.Add($"-{k}");
        return (dict, events);
    }

    [Fact]
    public void Add_and_remove_announce_after_the_change_and_remove_announces_absent_keys_too()
    {
        var (dict, events) = Watched();
        bool presentDuringAdd = false;
        dict.OnAdd += (k, _) => presentDuringAdd = dict.ContainsKey(k);
        dict.Add("a", 1);
        dict.Remove("a");
        // This key was never added, but its removal is still announced as "-never".
        dict.Remove("never");
        Assert.Equal(["+a=1", "-a", "-never"], events);
        Assert.True(presentDuringAdd);
        Assert.False(dict.TryGetValue("a", out var missing));
        Assert.Equal(0, missing);
    }

    [Fact]
    public void Adding_a_present_key_fails_and_announces_nothing()
    {
        var (dict, events) = Watched(("a", 1));
        // The failure comes before any announcement, and the stored 1 is not replaced by 2.
        Assert.Throws<ArgumentException>(() => dict.Add("a", 2));
        Assert.Empty(events);
        Assert.True(dict.TryGetValue("a", out var v) && v == 1);
    }

    [Fact]
    public void Clear_announces_each_key_in_order_while_the_entries_are_still_readable()
    {
        var (empty, none) = Watched();
        empty.Clear();
        Assert.Empty(none);

        var (dict, events) = Watched(("a", 1), ("b", 2));
        var readable = new List<bool>();
        // Also looks for "a" while "b" is announced, so an entry may not vanish right after its
        // own announcement.
        dict.OnRemove += k => readable.Add(dict.ContainsKey("a") && dict.ContainsKey(k));
        dict.Clear();
        Assert.Equal(["-a", "-b"], events);
        Assert.Equal([true, true], readable);
        Assert.Empty(dict);
    }

    [Fact]
    public void Set_announces_every_removal_then_every_addition_in_source_order()
    {
        var (dict, events) = Watched(("a", 1), ("b", 2));
        // Key "b" is in both the old and new content; it is announced as a removal and an
        // addition, not as an update.
        dict.Set(new Dictionary<string, int> { ["b"] = 20, ["c"] = 30 });
        Assert.Equal(["-a", "-b", "+b=20", "+c=30"], events);
        Assert.Equal([new("b", 20), new KeyValuePair<string, int>("c", 30)], dict);
    }

    [Fact]
    public void A_failing_handler_during_clear_leaves_every_entry_in_place()
    {
        var dict = new ReactiveDictionary<string, int>();
        dict.Add("a", 1);
        dict.Add("b", 2);
        // Throws at the first key, which ends Set before anything is cleared or "c" is added.
        dict.OnRemove += _ => throw new InvalidOperationException();
        Assert.Throws<InvalidOperationException>(() => dict.Set(new Dictionary<string, int> { ["c"] = 3 }));
        Assert.True(dict.ContainsKey("a") && dict.ContainsKey("b"));
        Assert.False(dict.ContainsKey("c"));
    }

    [Fact]
    public void Set_without_a_source_clears_then_fails_and_set_to_its_own_storage_keeps_the_content()
    {
        var storage = new Dictionary<string, int> { ["a"] = 1 };
        var dict = new ReactiveDictionary<string, int>(storage);
        Assert.Throws<ArgumentNullException>(() => dict.Set(null!));
        Assert.Empty(dict);

        storage["x"] = 9;
        var events = new List<string>();
        dict.OnRemove += k => events.Add($"-{k}");
        dict.OnAdd += (k, _) => events.Add($"+{k}");
        // The source is the storage being cleared, so its pairs must outlive the clear to be added
        // again.
        dict.Set(storage);
        Assert.Equal(["-x", "+x"], events);
        Assert.True(dict.TryGetValue("x", out var v) && v == 9);
    }

    [Fact]
    public void A_wrapped_dictionary_is_shared_and_its_direct_changes_announce_nothing()
    {
        // The comparer belongs to the storage; finding "KEY" through the view shows that lookups
        // use it.
        var storage = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var dict = new ReactiveDictionary<string, int>(storage);
        IReadOnlyReactiveDictionary<string, int> view = dict;
        int events = 0;
        view.OnAdd += (_, _) => events++;
        view.OnRemove += _ => events++;
        storage["Key"] = 1;
        Assert.True(view.ContainsKey("KEY"));
        Assert.Equal(0, events);
        dict.Add("other", 2);
        Assert.True(storage.ContainsKey("other"));
        Assert.Equal(1, events);
    }
}
