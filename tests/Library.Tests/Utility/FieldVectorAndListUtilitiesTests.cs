/*
 * Covers three separate helpers: access to fields by name through reflection, distance searches
 * over keyed points, and a list that disposes its entries. The reflection tests work on Holder,
 * whose fields stand for the cases of null, value, list and non-list. The nearest-point tests run
 * the same layout through the 2D search and through the one that takes 3D points but ignores
 * depth, and expect the same key from both. Probe records the order of disposal and can fail on
 * demand.
 */
using System.Numerics;
using Quillfen.Utility;

namespace Library.Tests.Utility;

public sealed class FieldVectorAndListUtilitiesTests
{
    /// <summary>
    /// The tests name these fields in strings, so renaming one here compiles but breaks the
    /// lookups.
    /// </summary>
    sealed class Holder
    {
#pragma warning disable CS0649, CS0169, CS0414 // fields reached only by name
        string? _name;
        int _count = 3;
        readonly List<string> _items = new();
        /// <summary>
        /// Declared as a list but left null, so appending has no list to add to and must throw, as
        /// it must for the plain object in the next field.
        /// </summary>
        List<int>? _missingList;
        object _notAList = new();
        public string? PublicName;
#pragma warning restore CS0649, CS0169, CS0414
        /// <summary>
        /// Shows the list through ordinary code, so the append is not judged by the reflection
        /// helper that made it.
        /// </summary>
        public IReadOnlyList<string> Items => _items;
    }

    [Fact]
    public void Private_fields_are_read_written_and_appended_by_name()
    {
        var h = new Holder();
        Assert.True(ReflectionUtility.IsFieldNull(h, "_name"));
        ReflectionUtility.SetPrivateField(h, "_name", "bob");
        Assert.False(ReflectionUtility.IsFieldNull(h, "_name"));
        Assert.Equal("bob", ReflectionUtility.GetPrivateField<Holder, string>(h, "_name"));
        Assert.Equal(3, ReflectionUtility.GetPrivateField<Holder, int>(h, "_count"));

        ReflectionUtility.AddToPrivateField(h, "_items", "a");
        ReflectionUtility.AddToPrivateField(h, "_items", "b");
        Assert.Equal(new[] { "a", "b" }, h.Items);

        var names = ReflectionUtility.GetFields(typeof(Holder)).Select(f => f.Name).ToArray();
        // GetFields reports private and public fields alike, while GetPrivateField below does not
        // find the public one.
        Assert.Contains("_count", names);
        Assert.Contains("PublicName", names);
    }

    [Fact]
    public void A_field_that_is_not_there_is_skipped_or_refused_as_each_call_says()
    {
        var h = new Holder { PublicName = "visible" };
        // An absent field reads as the default of the requested type: null for string, 0 for int.
        Assert.Null(ReflectionUtility.GetPrivateField<Holder, string>(h, "_absent"));
        Assert.Equal(0, ReflectionUtility.GetPrivateField<Holder, int>(h, "_absent"));
        // These two calls have no assertion: they pass by not throwing, since writing or appending
        // to an absent field does nothing.
        ReflectionUtility.SetPrivateField(h, "_absent", 5);
        ReflectionUtility.AddToPrivateField(h, "_absent", 5);
        // A public field is not a private one.
        Assert.Null(ReflectionUtility.GetPrivateField<Holder, string>(h, "PublicName"));
        // IsFieldNull refuses an absent name instead of skipping it. Appending throws only when
        // the field exists but holds no list.
        Assert.Throws<ArgumentException>(() => ReflectionUtility.IsFieldNull(h, "_absent"));
        Assert.Throws<InvalidOperationException>(() => ReflectionUtility.AddToPrivateField(h, "_missingList", 1));
        Assert.Throws<InvalidOperationException>(() => ReflectionUtility.AddToPrivateField(h, "_notAList", 1));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, false)] // exactly epsilon apart
    [InlineData(0.5f, 0.6f, true)]
    [InlineData(0f, 0.001f, true)]
    public void Points_are_equal_only_closer_than_epsilon(float distance, float epsilon, bool expected) =>
        Assert.Equal(expected, VectorUtility.CheckIfEqualByDistance(new Vector3(1, 2, 3), new Vector3(1, 2, 3 + distance), epsilon));

    /// <summary>
    /// The points lie at distances 1 (near), 2 (both ties) and 3 (far). A minimum of 1.5 drops near
    /// and leaves the ties as closest; 2.5 leaves only far.
    /// </summary>
    public static TheoryData<float, float, bool, string?> NearestCases => new()
    {
        // minDistance, maxDistance, found, key
        { 0f, 100f, true, "near" },
        { 1.5f, 100f, true, "tieFirst" }, // "tieSecond" is as far and comes later
        { 2.5f, 100f, true, "far" },
        { 3f, 3f, true, "far" },          // the band's ends count
        { 3.5f, 100f, false, null },
        { 0f, 0.5f, false, null },
    };

    [Theory]
    [InlineData(float.NaN, 0f, 10f)]   // a position that is not a number, met last
    [InlineData(0f, float.NaN, 10f)]
    [InlineData(1f, 0f, float.NaN)]    // a band that is not a number takes nothing
    public void A_distance_that_is_not_a_number_is_never_the_nearest(float x, float min, float max)
    {
        var flat = new Dictionary<string, Vector2> { ["near"] = new(1, 0), ["far"] = new(3, 0), ["bad"] = new(x, 0) };
        // In the first row only the point is bad, so near at distance 1 still wins. In the other
        // rows the band itself is NaN, so nothing is found and the key is null.
        bool bandIsNumber = !float.IsNaN(min) && !float.IsNaN(max);
        Assert.Equal(bandIsNumber, VectorUtility.TryGetNearestToPoint(flat, Vector2.Zero, out var key, min, max));
        Assert.Equal(bandIsNumber ? "near" : null, key);
        var deep = flat.ToDictionary(p => p.Key, p => new Vector3(p.Value, 5f));
        Assert.Equal(bandIsNumber, VectorUtility.TryGetNearestToPointAsVector2(deep, Vector3.Zero, out var deepKey, min, max));
        Assert.Equal(key, deepKey);
    }

    [Theory]
    [MemberData(nameof(NearestCases))]
    public void Nearest_point_is_searched_within_the_distance_band(float min, float max, bool found, string? key)
    {
        // The farthest point comes first, so taking the first entry in the band would fail. The
        // tie relies on the dictionary yielding entries in the order added, which holds in
        // practice while none are removed.
        var flat = new Dictionary<string, Vector2>
        {
            ["far"] = new(3, 0), ["near"] = new(1, 0), ["tieFirst"] = new(0, 2), ["tieSecond"] = new(-2, 0),
        };
        Assert.Equal(found, VectorUtility.TryGetNearestToPoint(flat, Vector2.Zero, out var flatKey, min, max));
        Assert.Equal(key, flatKey);

        // The same layout in 3D, with depths that only a 3D distance would see.
        var deep = new Dictionary<string, Vector3>();
        float z = 10f;
        // Depth grows before use, giving 17, 24, 31 and 38. Seen from depth -4, far would be about
        // 21.2 away in 3D and near about 28, so counting depth would pick the wrong key.
        foreach (var (k, p) in flat) deep[k] = new Vector3(p.X, p.Y, z += 7f);
        Assert.Equal(found, VectorUtility.TryGetNearestToPointAsVector2(deep, new Vector3(0, 0, -4), out var deepKey, min, max));
        Assert.Equal(key, deepKey);
    }

    sealed class Probe(List<string> log, string name, bool fails = false) : IDisposable
    {
        public void Dispose()
        {
            // Logged before the throw, so a failing probe still shows that it was reached.
            log.Add(name);
            if (fails) throw new InvalidOperationException(name);
        }
    }

    [Fact]
    public void A_disposable_list_disposes_in_order_then_empties_and_a_failure_leaves_it_as_it_was()
    {
        var log = new List<string>();
        var list = new DisposableList { new Probe(log, "a"), new Probe(log, "b") };
        list.Dispose();
        Assert.Equal(new[] { "a", "b" }, log);
        Assert.Empty(list);

        log.Clear();
        // The failure sits in the middle: a is disposed, bad throws and c is never reached. The
        // count stays 3, so the list still holds a although it has been disposed.
        var failing = new DisposableList { new Probe(log, "a"), new Probe(log, "bad", fails: true), new Probe(log, "c") };
        Assert.Throws<InvalidOperationException>(failing.Dispose);
        Assert.Equal(new[] { "a", "bad" }, log);
        Assert.Equal(3, failing.Count);
    }
}
