/*
 * Checks the sequence, list and array helpers by running them on small in-memory inputs and
 * comparing results, call counts and object identity. Where it matters how far a helper walks, the
 * input comes from Generator, an iterator that logs what it yields and then -1 when it finishes or
 * is disposed. The random test needs a running HeadlessHost, and draws twice under one seed to
 * show that the picks repeat.
 */
using Engine;
using Quillfen.Utility;

namespace Library.Tests.Utility;

public sealed class EnumerableExtensionsTests
{
    [Fact]
    public void Partition_is_lazy_and_walks_the_source_again_on_each_enumeration()
    {
        var source = new List<int> { 1, 2, 3, 4 };
        int calls = 0;
        // The predicate counts its own calls, so the zero asserted next shows that Partition has
        // not yet touched the source.
        var (even, odd) = source.Partition(x => { calls++; return x % 2 == 0; });
        Assert.Equal(0, calls);
        Assert.Equal([2, 4], even);
        Assert.Equal([1, 3], odd);
        source.Add(6);
        Assert.Equal([2, 4, 6], even);
        // Nothing is cached: reading even and odd costs four calls each, and reading even again
        // after the 6 is added costs five, 13 in total.
        Assert.Equal(4 + 4 + 5, calls);
    }

    /// <summary>
    /// Each row holds the values and the index of the winner, or -1 for none. A lone negative
    /// infinity gives no winner, just like an empty array.
    /// </summary>
    public static TheoryData<float[], int> MaxCases => new()
    {
        { new[] { 3f, 7f, 7f }, 1 },
        { new[] { float.NaN, 2f, float.NaN }, 1 },
        { new[] { float.NegativeInfinity }, -1 },
        { Array.Empty<float>(), -1 },
    };

    [Theory]
    [MemberData(nameof(MaxCases))]
    public void GetWithMax_takes_the_first_greatest_and_never_NaN(float[] values, int expectedIndex)
    {
        // Pairing each value with its index tells equal values apart: in 3, 7, 7 only the index
        // shows that the first 7 won.
        var items = values.Select((v, i) => new Scored(i, v)).ToList();
        var best = items.GetWithMax(x => x.Value);
        Assert.Equal(expectedIndex, best?.Index ?? -1);
    }

    /// <summary>
    /// Being a reference type, it lets a search without a winner return null, which the test turns
    /// into -1.
    /// </summary>
    sealed record Scored(int Index, float Value);

    [Fact]
    public void GetWithMin_takes_the_first_smallest()
    {
        var items = new[] { "ccc", "a", "b", "dd" };
        Assert.Equal("a", items.GetWithMin(s => s.Length));
        Assert.Null(Array.Empty<string>().GetWithMin(s => s.Length));
    }

    [Fact]
    public void Lookups_follow_the_try_pattern()
    {
        object[] items = ["x", 5, "y", 7L];
        Assert.True(items.TryGetFirstOfType<object, string>(out var s) && s == "x");
        Assert.False(items.TryGetFirstOfType<object, Guid>(out _));
        Assert.True(items.TryGetFirst(o => o is long, out var l) && (long)l == 7L);
        Assert.False(items.TryGetFirst(o => o is double, out var none));
        Assert.Null(none);

        var list = new List<int> { 4, 5 };
        // An index past the end gives false and the default value, while a negative index throws.
        Assert.True(list.TryGetAt(1, out var at) && at == 5);
        Assert.False(list.TryGetAt(2, out var past));
        Assert.Equal(0, past);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.TryGetAt(-1, out _));
    }

    [Fact]
    public void TryGetIndex_looks_for_the_same_object_while_RemoveItem_uses_equality()
    {
        // Built at run time because equal literals would be one interned object, and the search by
        // reference could then not miss.
        var stored = new string('a', 2);
        var equal = new string('a', 2);
        var array = new[] { "x", stored, "y" };
        Assert.False(array.TryGetIndex(equal, out var miss));
        Assert.Equal(-1, miss);
        Assert.True(array.TryGetIndex(stored, out var hit));
        Assert.Equal(1, hit);

        var removed = array.RemoveItem(equal);
        Assert.Equal(["x", "y"], removed);
        // With nothing to remove, the same array comes back instead of a copy.
        Assert.Same(array, array.RemoveItem("absent"));
    }

    [Fact]
    public void AddOrCreate_replaces_the_callers_array()
    {
        string[]? none = null;
        ArrayUtility.AddOrCreate(ref none, "a");
        Assert.Equal(["a"], none);

        var two = new[] { "a", "b" };
        // Keeps hold of the old array, to show that growing makes a new one and leaves the old
        // contents alone.
        var original = two;
        ArrayUtility.AddOrCreate(ref two, "c");
        Assert.NotSame(original, two);
        Assert.Equal(["a", "b", "c"], two);
        Assert.Equal(["a", "b"], original);
    }

    /// <summary>
    /// The body runs only while being enumerated. The finally block logs -1 on normal completion
    /// and on early disposal alike, so a missing -1 would reveal an enumerator left undisposed.
    /// </summary>
    static IEnumerable<int> Generator(List<int> log, bool throwAtEnd = false)
    {
        try
        {
            for (int i = 0; i < 3; i++) { log.Add(i); yield return i; }
            if (throwAtEnd) throw new InvalidOperationException();
        }
        finally { log.Add(-1); }
    }

    [Fact]
    public void The_iterating_operations_walk_the_whole_sequence_and_dispose_it()
    {
        var log = new List<int>();
        // A null action is accepted, and the sequence is still walked to its end.
        Generator(log).ForEachIndexed(null);
        Assert.Equal([0, 1, 2, -1], log);

        log.Clear();
        var pairs = new List<(int, int)>();
        Generator(log).ForEachIndexed((x, i) => pairs.Add((x, i)));
        Assert.Equal([(0, 0), (1, 1), (2, 2)], pairs);

        log.Clear();
        // The action throws on 1, so 2 is never produced, yet -1 is logged because the enumerator
        // is disposed on the way out.
        Assert.Throws<FormatException>(() => Generator(log).ForEach(x => { if (x == 1) throw new FormatException(); }));
        Assert.Equal([0, 1, -1], log);

        log.Clear();
        Assert.True(Generator(log).NonEmpty());
        Assert.False(Generator(log).Empty());
        // Both checks walk all three items. Stopping at the first would log only 0, -1 for each.
        Assert.Equal([0, 1, 2, -1, 0, 1, 2, -1], log);
        Assert.True(Array.Empty<int>().Empty());
    }

    [Fact]
    public void Random_picks_with_the_engines_seed_and_an_empty_sequence_is_out_of_range()
    {
        using var host = new HeadlessHost(new HostOptions { Seed = 7 });
        var items = Enumerable.Range(0, 50).ToList();
        var first = Enumerable.Range(0, 10).Select(_ => items.Random()).ToList();
        // Setting the seed again restarts the draws, so the second ten must match the first,
        // although Where now hides the list behind a plain sequence.
        RandomSource.Seed = 7;
        var second = Enumerable.Range(0, 10).Select(_ => EnumerableHelper<int>.Random(items.Where(_ => true))).ToList();
        Assert.Equal(first, second);
        // Rules out a picker that returns one constant item, which would pass the equality check
        // above.
        Assert.Contains(first, x => x != first[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => Array.Empty<int>().Random());
    }
}
