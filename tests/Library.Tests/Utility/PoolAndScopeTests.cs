/*
 * Checks the object pool and the scopes that lend out collections, string builders and stopwatches
 * for the length of a using block. The usual pattern is to borrow, dirty the object, let the scope
 * end, borrow again, and then assert that the same instance returns in a clean state. Those
 * identity checks depend on the last object returned being the first lent, with no other borrower
 * of that type in between. The last test measures that repeated borrowing allocates nothing.
 */
using System.Text;
using Quillfen.Utility;

namespace Library.Tests.Utility;

public sealed class PoolAndScopeTests
{
    // A type of its own, so no other test has anything resting in its pool.
    sealed class Probe;

    [Fact]
    public void PoolUtility_creates_when_empty_and_hands_back_the_last_pushed_first()
    {
        var a = PoolUtility<Probe>.Pull();
        var b = PoolUtility<Probe>.Pull();
        Assert.NotSame(a, b);
        // Pushed a then b, so b comes out first and a second. The third pull must not yield a
        // again, as it is already out.
        PoolUtility<Probe>.Push(a);
        PoolUtility<Probe>.Push(b);
        Assert.Same(b, PoolUtility<Probe>.Pull());
        Assert.Same(a, PoolUtility<Probe>.Pull());
        Assert.NotSame(a, PoolUtility<Probe>.Pull());
    }

    [Fact]
    public void A_list_borrowed_from_a_sequence_is_a_snapshot_and_comes_back_empty_with_its_capacity()
    {
        var source = new List<string> { "a", "b", "c" };
        // Declared outside the using block so the list can still be inspected after the scope has
        // taken it back.
        List<string> borrowed;
        int capacity;
        using (ListScope<string>.CreateFromEnumerable(source, out borrowed))
        {
            // Adding to the source and overwriting an element both leave the borrowed list
            // unchanged, because the elements were copied when the scope was created.
            source.Add("d");
            source[0] = "z";
            Assert.Equal(["a", "b", "c"], borrowed);
            // Grows the list to 103 elements, well beyond what the copy needed. The next borrower
            // must get that same capacity, so returning the list clears it without trimming.
            for (int i = 0; i < 100; i++) borrowed.Add("x");
            capacity = borrowed.Capacity;
        }
        Assert.Empty(borrowed);
        using (ListScope<string>.Create(out var again))
        {
            Assert.Same(borrowed, again);
            Assert.Empty(again);
            Assert.Equal(capacity, again.Capacity);
        }
    }

    [Fact]
    public void A_returned_list_no_longer_holds_its_elements()
    {
        // The strong references to the element are confined to this function. Once it returns,
        // only the pooled list could keep the element alive, and the collection below shows that
        // it does not.
        WeakReference Fill()
        {
            var element = new object();
            using (ListScope<object>.Create(out var list)) list.Add(element);
            return new WeakReference(element);
        }
        var weak = Fill();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void Lists_of_different_element_types_never_mix()
    {
        using (ListScope<int>.Create(out var ints))
        using (ListScope<long>.Create(out var longs))
            Assert.NotSame((object)ints, longs);
    }

    [Fact]
    public void Every_scope_empties_what_it_lent_before_lending_it_again()
    {
        HashSet<string> set;
        // Three items with one repeated leave two in the set.
        using (HashSetScope<string>.CreateFromEnumerable(["a", "b", "a"], out set)) Assert.Equal(2, set.Count);
        using (HashSetScope<string>.Create(out var again)) { Assert.Same(set, again); Assert.Empty(again); }

        Dictionary<int, string> dict;
        using (DictionaryScope<int, string>.Create(out dict)) dict[1] = "one";
        using (DictionaryScope<int, string>.Create(out var again)) { Assert.Same(dict, again); Assert.Empty(again); }

        StringBuilder sb;
        using (StringBuilderScope.Create(out sb)) sb.Append("text");
        using (StringBuilderScope.Create(out var again)) { Assert.Same(sb, again); Assert.Equal(0, again.Length); }

        System.Diagnostics.Stopwatch watch;
        using (StopwatchScope.Create(out watch))
        {
            // The stopwatch is lent stopped, and the borrower starts it. It goes back still
            // running here, so the scope has to both stop and zero it before the next loan.
            Assert.False(watch.IsRunning);
            watch.Start();
            Thread.SpinWait(1000);
        }
        using (StopwatchScope.Create(out var again))
        {
            Assert.Same(watch, again);
            Assert.False(again.IsRunning);
            Assert.Equal(0, again.ElapsedTicks);
        }
    }

    [Fact]
    public void A_set_built_from_equal_items_keeps_the_first()
    {
        // Two equal but distinct objects. TryGetValue hands back the stored instance, which tells
        // which of them the set kept.
        var first = new string('k', 3);
        var second = new string('k', 3);
        using (HashSetScope<string>.CreateFromEnumerable(new List<string> { first, second }, out var set))
        {
            Assert.Single(set);
            Assert.True(set.TryGetValue("kkk", out var kept));
            Assert.Same(first, kept);
        }
    }

    [Fact]
    public void Borrowing_and_returning_allocates_nothing_after_warm_up()
    {
        var items = new List<int> { 1, 2, 3 };
        // One round through each kind of scope and the pool. Copying from items must also cost
        // nothing, though walking a list through IEnumerable can box its enumerator.
        void Cycle()
        {
            using (ListScope<int>.Create(out var l)) l.Add(1);
            using (ListScope<int>.CreateFromEnumerable(items, out var l2)) { }
            using (HashSetScope<int>.CreateFromEnumerable(items, out var s)) { }
            using (DictionaryScope<int, int>.Create(out var d)) d[1] = 1;
            using (StringBuilderScope.Create(out var sb)) sb.Append('x');
            using (StopwatchScope.Create(out var w)) { }
            PoolUtility<Probe>.Push(PoolUtility<Probe>.Pull());
        }
        // The first rounds create the pooled objects and grow their buffers. Without them those
        // one-time allocations would be counted below.
        for (int i = 0; i < 3; i++) Cycle();
        // Counts this thread only, so tests running in parallel on other threads do not disturb
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
