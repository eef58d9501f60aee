/*
 * Pins down the edge cases of the small helpers for lists, dictionaries, enums, strings, vectors
 * and transforms: what they return on a miss, which exception they throw and which elements they
 * touch. The tests are independent and call the helpers directly on small values. xUnit builds a
 * new instance for each test, so each has its own host, disposed afterwards; the transform test
 * steps it to let destroyed children go.
 */
using System.Numerics;
using Engine;
using Quillfen.Utility;

namespace Library.Tests.Services;

public sealed class UtilityExtensionsTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The zero member comes first on purpose for these tests: it is the value that the pick from
    /// the second member on must skip, and the flag that any value contains.
    /// </summary>
    [Flags] public enum Bits { None = 0, One = 1, Two = 2, Four = 4, Eight = 8 }
    public enum Single { Only }

    /// <summary>
    /// The two throwing forms differ on an empty list: Pop gives ArgumentOutOfRangeException,
    /// PopFront InvalidOperationException. The safe forms return the default, so for ints a 0 does
    /// not tell an empty list from a stored 0.
    /// </summary>
    [Fact]
    public void Pops_take_from_the_ends_and_the_safe_forms_leave_an_empty_list_alone()
    {
        var list = new List<int> { 1, 2, 3 };
        Assert.Equal(3, list.Pop());
        Assert.Equal(1, list.PopFront());
        Assert.Equal(new[] { 2 }, list);
        list.Clear();
        Assert.Equal(0, list.PopSafe());
        Assert.Equal(0, list.PopFrontSafe());
        Assert.Empty(list);
        Assert.True(list.Empty());
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Pop());
        Assert.Throws<InvalidOperationException>(() => list.PopFront());
    }

    [Theory]
    [InlineData(3, new[] { 1, 2, 3 })]
    [InlineData(0, new int[0])]
    [InlineData(5, new[] { 1, 2, 3, 9, 9 })]
    [InlineData(1, new[] { 1 })]
    public void Resize_shrinks_or_pads_with_the_value(int count, int[] expected)
    {
        var list = new List<int> { 1, 2, 3 };
        list.Resize(count, 9);
        Assert.Equal(expected, list);
    }

    [Fact]
    public void Range_helpers_remove_find_fill_and_swap_by_index()
    {
        var list = new List<int> { 1, 2, 3, 4 };
        // The index may equal the count, which removes nothing. Index 2 of four items leaves the
        // first two, after which 3 lies past the end and throws.
        list.RemoveFrom(4);
        Assert.Equal(4, list.Count);
        list.RemoveFrom(2);
        Assert.Equal(new[] { 1, 2 }, list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveFrom(3));
        // Asking to remove more items than the list holds throws instead of emptying it.
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveLast(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Resize(-1, 0));

        var found = new List<int> { 5, 6, 5, 7 };
        // Returns the value and its former index: of the fives at 0 and 2, the one at 2 goes. A
        // miss gives the default and -1, so the index, not the value, tells whether something was
        // found.
        Assert.Equal((5, 2), found.FindLastAndRemove(x => x == 5));
        Assert.Equal(new[] { 5, 6, 7 }, found);
        Assert.Equal((0, -1), found.FindLastAndRemove(x => x == 8));

        var calls = new List<int>();
        var two = new List<int> { 1, 2 };
        // The callback gets the index of each added slot, here 2 to 4, and the slot must exist by
        // then because the callback writes to it. Items already present are left alone.
        two.AddAndFill(5, i => { calls.Add(i); two[i] = i * 10; });
        Assert.Equal(new[] { 2, 3, 4 }, calls);
        Assert.Equal(new[] { 1, 2, 20, 30, 40 }, two);
        calls.Clear();
        // Shrinking cuts the tail and never runs the callback.
        two.AddAndFill(1, calls.Add);
        Assert.Equal(new[] { 1 }, two);
        Assert.Empty(calls);

        var filled = new List<string> { "x" };
        // Unlike AddAndFill, this refills from index 0, so the old "x" is replaced too.
        filled.ResizeAndFill(3, i => "s" + i);
        Assert.Equal(new[] { "s0", "s1", "s2" }, filled);
        filled.ClearResize(2, "v");
        Assert.Equal(new[] { "v", "v" }, filled);
        // The first call finds "v" and does nothing; the second appends "w", giving v, v, w before
        // the swap.
        filled.AddIfNone("v");
        filled.AddIfNone("w");
        filled.Swap(0, 2);
        Assert.Equal(new[] { "w", "v", "v" }, filled);
    }

    [Fact]
    public void A_random_element_can_be_any_element_the_last_included()
    {
        Assert.Equal(7, new List<int> { 7 }.GetRandomElement());
        var list = new List<int> { 0, 1, 2 };
        var seen = new HashSet<int>();
        // With even odds, the chance that 200 draws miss one of three values is below 1e-33, so a
        // failure points to a wrong range rather than bad luck.
        for (int i = 0; i < 200; i++) seen.Add(list.GetRandomElement());
        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
        Assert.Throws<ArgumentOutOfRangeException>(() => new List<int>().GetRandomElement());
    }

    [Fact]
    public void Dictionary_helpers_keep_present_values_remove_by_key_or_value_and_find_or_add()
    {
        var d = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2, ["c"] = 3 };
        d.AddIfNone("a", 9);
        Assert.Equal(1, d["a"]);
        Assert.Equal(0, d.TryGetValue("zz"));
        // This overload tests values: 1 and 3 are odd and go, leaving "b". The overload below
        // takes keys and ignores absent ones such as "x".
        d.RemoveAll(v => v % 2 == 1);
        Assert.Equal(new[] { "b" }, d.Keys);
        d.RemoveAll(new[] { "x", "b" });
        Assert.Empty(d);

        d["k"] = 4;
        int added = 0;
        // The factory runs only on a miss, which the counter proves.
        Assert.Equal(new KeyValuePair<string, int>("k", 4), d.GetFirstOrAdd(v => v == 4, () => { added++; return new("n", 5); }));
        Assert.Equal(0, added);
        Assert.Equal(new KeyValuePair<string, int>("n", 5), d.GetFirstOrAdd(v => v == 5, () => new("n", 5)));
        // The factory's key must be free: "n" is taken, so the add throws rather than overwriting.
        Assert.Throws<ArgumentException>(() => d.GetFirstOrAdd(v => v == 6, () => new("n", 6)));
    }

    /// <summary>
    /// The value One | Four contains all of Four, so the second element matches. None has no bits
    /// to miss and matches anything, while an empty array offers no element and gives false.
    /// </summary>
    [Theory]
    [InlineData(Bits.One | Bits.Four, new[] { Bits.Two, Bits.Four }, true)]
    [InlineData(Bits.One | Bits.Four, new[] { Bits.Two, Bits.Eight }, false)]
    [InlineData(Bits.One, new Bits[0], false)]
    [InlineData(Bits.One, new[] { Bits.None }, true)]
    public void Any_flag_needs_all_bits_of_one_element(Bits value, Bits[] flags, bool expected) =>
        Assert.Equal(expected, value.HasAnyFlags(flags));

    [Fact]
    public void Enum_values_parse_and_random_picks_stay_in_range()
    {
        Assert.Equal(4, Bits.Four.EnumToInt());
        Assert.Equal(Bits.Two, EnumUtility.Parse<Bits>("Two"));
        Assert.Equal(Bits.One | Bits.Two, EnumUtility.Parse<Bits>("One, Two"));
        // Parsing is case-sensitive and throws on a miss; TryParse returns null instead.
        Assert.Throws<ArgumentException>(() => EnumUtility.Parse<Bits>("two"));
        Assert.Null(EnumUtility.TryParse<Bits>("nope"));
        for (int i = 0; i < 50; i++) Assert.NotEqual(Bits.None, EnumUtility.GetRandomValueFromSecond<Bits>());
        Assert.Equal(Single.Only, EnumUtility.GetRandomValue<Single>());
        // A one-member enum has no second value to pick from. ThrowsAny also accepts exceptions
        // derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => EnumUtility.GetRandomValueFromSecond<Single>());
    }

    [Theory]
    [InlineData("a-b-c", "-", "a-bc")]
    [InlineData("a-b-c", "+", "a-b-c")]
    [InlineData("abcabc", "bc", "abca")]
    public void The_last_occurrence_is_removed(string text, string part, string expected) =>
        Assert.Equal(expected, text.RemoveLastOccurence(part));

    [Fact]
    public void Vector_colour_and_rotation_helpers()
    {
        // Adds the number to each component, 1 + 2 = 3, and does not scale.
        Assert.Equal(new Vector3(3, 4, 5), new Vector3(1, 2, 3).WithDeltaFactor(2));
        Assert.True(new Vector3(1, 1.05f, 1).IsUniform(0.1f));
        Assert.False(new Vector3(1, 1.2f, 1).IsUniform(0.1f));
        Assert.Equal(3f, new Vector3(1, -3, 2).MaxAbsValue());
        Assert.Equal(new Vector3(2, 1, 0.5f), new Vector3(4, 3, 2).Divide(new Vector3(2, 3, 4)));
        Assert.True(new Vector2(2, 4).IsCollinear(new Vector2(1, 2)));
        Assert.False(new Vector2(2, 4).IsCollinear(new Vector2(2, 1)));
        // Short perpendicular vectors are not collinear: the floor of the comparison is tiny, not 8e-6.
        Assert.False(new Vector2(1e-3f, 0).IsCollinear(new Vector2(0, 1e-3f)));
        Assert.True(new Vector2(1e-3f, 2e-3f).IsCollinear(new Vector2(2e-3f, 4e-3f)));
        Assert.Equal(new Vector3(1, 7, 3), new Vector3(1, 2, 3).WithY(7));

        var c = new Color(0.5f, 0.2f, 0.95f, 0.4f).RandomizeColor(0.1f, 0.1f);
        Assert.Equal(0.4f, c.A);
        // Red and green sit far enough from 0 and 1 not to be clamped, so equal differences show
        // that one shared offset moves the channels. Blue could reach 1.05 and is held at 1.
        Assert.Equal(c.R - 0.5f, c.G - 0.2f, 4);
        Assert.InRange(c.B, 0.85f, 1f);

        var turned = Quaternion.Identity.RotateZ(90f);
        var x = Vector3.Transform(Vector3.UnitX, turned);
        Assert.Equal(0f, x.X, 4);
        // The absolute value leaves the direction of the turn open.
        Assert.Equal(1f, MathF.Abs(x.Y), 4);
    }

    [Fact]
    public void Transform_helpers_find_create_and_destroy_children_and_set_world_coordinates()
    {
        var root = new GameObject("Root").Transform;
        var a = root.GetOrCreateChildWithName("A");
        Assert.Same(a, root.GetOrCreateChildWithName("A"));
        Assert.True(root.TryGetChildWithName("A", out var found) && found == a);
        Assert.False(root.TryGetChildWithName("B", out var none));
        Assert.Null(none);

        root.Position = new Vector3(10, 0, 0);
        a.SetXYLocal(new Vector2(1, 2));
        // The write is in world space despite the method's name: under a parent at x = 10, a local
        // write would give 11.
        Assert.Equal(new Vector3(1, 2, 0), a.Position);
        a.SetZ(5);
        Assert.Equal(new Vector3(1, 2, 5), a.Position);

        root.GetOrCreateChildWithName("B");
        root.DestroyAllChildren();
        // Destruction is deferred: both children still count until the host steps a frame.
        Assert.Equal(2, root.ChildCount);
        _host.Step();
        Assert.Equal(0, root.ChildCount);
    }
}
