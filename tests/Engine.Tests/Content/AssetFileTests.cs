/*
 * Checks how content files turn into settings assets and templates, and what is reported when they
 * cannot. Most tests write a JSON file through the ContentFixture, load it by its key without the
 * extension, and then compare both the resulting object and the fixture's log. Two kinds of
 * failure are kept apart: a bad value costs only its own field, which keeps its constructor value,
 * while a malformed file or a refused type gives null for the whole asset. Either way the message
 * must name the file, and for a field also its path.
 */
using System.Numerics;

namespace Engine.Tests.Content;

public sealed class AssetFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each starts with its own
    /// fixture. The checks for a single logged error rely on that.
    /// </summary>
    readonly ContentFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Polymorphic_list_loads_its_concrete_types_and_nulls_and_hooks_of_records_in_arrays_run()
    {
        _f.Write("settings/shapes", """
        { "$type": "Engine.Tests.Content.TestSettings",
          "Shapes": [
            { "$type": "Engine.Tests.Content.Circle", "Radius": 3 },
            null,
            { "$type": "Engine.Tests.Content.Square", "Side": 2, "Corners": [ { "Index": 4 }, { "Index": 5 } ] }
          ] }
        """);
        var s = _f.Content.Load<TestSettings>("settings/shapes")!;
        Assert.Empty(_f.Problems());
        Assert.Equal(3, s.Shapes.Count);
        Assert.Equal(3f, Assert.IsType<Circle>(s.Shapes[0]).Radius);
        Assert.Null(s.Shapes[1]);
        var square = Assert.IsType<Square>(s.Shapes[2]);
        Assert.Equal(new[] { 4, 5 }, square.Corners.Select(c => c.Index));
        // The corners sit in an array inside a polymorphic list item, so this shows that the
        // after-load hook reaches nested records and not just the root.
        Assert.All(square.Corners, c => Assert.True(c.Loaded));
    }

    [Fact]
    public void A_file_naming_a_type_outside_the_allow_list_is_refused_and_makes_nothing()
    {
        _f.Write("settings/evil", """
        { "$type": "Engine.Tests.Content.CountedSettings",
          "Shapes": [ { "$type": "Engine.Tests.Content.CountedShape" }, { "$type": "System.Diagnostics.Process" } ] }
        """);
        // The counters are static and may already have grown in other tests, so only the
        // difference across the load is meaningful. The permitted CountedShape stands before the
        // refused type in the file; an unchanged sum therefore means that types are checked before
        // the first object is constructed.
        int before = Volatile.Read(ref CountedSettings.Constructed) + Volatile.Read(ref CountedShape.Constructed);
        Assert.Null(_f.Content.Load<CountedSettings>("settings/evil"));
        Assert.Equal(before, Volatile.Read(ref CountedSettings.Constructed) + Volatile.Read(ref CountedShape.Constructed));
        var error = Assert.Single(_f.Log.Errors);
        Assert.Contains("System.Diagnostics.Process", error.Message);
        Assert.Contains("settings/evil.json", error.Message);
    }

    [Fact]
    public void A_polymorphic_value_of_the_wrong_base_type_is_an_error_at_its_path()
    {
        // TestSettings is a loadable type, but it is not an IShape. The element is refused for its
        // base type, its slot in the list stays as null, and Count is still read.
        _f.Write("settings/wrong", """
        { "$type": "Engine.Tests.Content.TestSettings", "Count": 2,
          "Shapes": [ { "$type": "Engine.Tests.Content.TestSettings" } ] }
        """);
        var s = _f.Content.Load<TestSettings>("settings/wrong")!;
        Assert.Equal(2, s.Count);
        Assert.Null(Assert.Single(s.Shapes));
        Assert.Contains("$.Shapes[0]", Assert.Single(_f.Problems()));
    }

    [Fact]
    public void Missing_fields_keep_constructor_values_and_unknown_fields_warn_with_file_and_path()
    {
        _f.Write("settings/partial", """{ "$type": "Engine.Tests.Content.TestSettings", "Title": "t", "Colour": 3, "Offset": [1, 2, 3], "Mode": "Auto" }""");
        var s = _f.Content.Load<TestSettings>("settings/partial")!;
        // Count 7 and Speed 2.5 are absent from the file and come from the constructor. Name is
        // the last segment of the key, while ContentKey is the whole key.
        Assert.Equal(("t", 7, 2.5f, new Vector3(1, 2, 3), Mode.Auto), (s.Title, s.Count, s.Speed, s.Offset, s.Mode));
        Assert.Equal("partial", s.Name);
        Assert.Equal("settings/partial", s.ContentKey);
        var warning = Assert.Single(_f.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("settings/partial.json", warning.Message);
        Assert.Contains("$.Colour", warning.Message);
        Assert.Empty(_f.Log.Errors);
    }

    /// <summary>
    /// Each row spoils one field in a different way: wrong JSON kind, a number above the int
    /// maximum of 2147483647, two components for a Vector3, an unknown enum name, null for a
    /// number, and three values that cannot serve as an asset reference, one of them a key that
    /// climbs out of the content root.
    /// </summary>
    [Theory]
    [InlineData("\"Count\": \"seven\"", "$.Count")]
    [InlineData("\"Count\": 3000000000", "$.Count")]
    [InlineData("\"Offset\": [1, 2]", "$.Offset")]
    [InlineData("\"Mode\": \"Sideways\"", "$.Mode")]
    [InlineData("\"_speed\": null", "$._speed")]
    [InlineData("\"Other\": 5", "$.Other")]
    [InlineData("\"Other\": { \"$asset\": \"../outside\" }", "$.Other")]
    [InlineData("\"Other\": { \"$ref\": \"Root\" }", "$.Other")]
    public void A_bad_value_is_an_error_naming_its_path_and_keeps_the_constructor_value(string field, string path)
    {
        _f.Write("settings/bad", "{ \"$type\": \"Engine.Tests.Content.TestSettings\", \"Title\": \"kept\", " + field + " }");
        var s = _f.Content.Load<TestSettings>("settings/bad")!;
        // Title is valid and must be read although its neighbour fails; the other fields show
        // their constructor values.
        Assert.Equal(("kept", 7, 2.5f, Vector3.Zero, Mode.Off, (TestSettings?)null), (s.Title, s.Count, s.Speed, s.Offset, s.Mode, s.Other));
        var error = Assert.Single(_f.Log.Errors).Message;
        Assert.Contains("settings/bad.json", error);
        Assert.Contains(path, error);
    }

    [Fact]
    public void Settings_assets_are_shared_per_key_and_may_refer_to_each_other()
    {
        _f.Write("settings/a", """{ "$type": "Engine.Tests.Content.TestSettings", "Other": { "$asset": "settings/b" } }""");
        _f.Write("settings/b", """{ "$type": "Engine.Tests.Content.TestSettings", "Other": { "$asset": "settings/a" } }""");
        var a = _f.Content.Load<TestSettings>("settings/a")!;
        // The two files form a cycle. Following it from a through b must arrive at the same
        // instance, not at a second copy or an endless load.
        Assert.Same(a, a.Other!.Other);
        Assert.Same(a, Assets.Load<TestSettings>("settings/a"));
        Assert.Empty(_f.Problems());
    }

    [Fact]
    public void A_throwing_after_load_hook_is_logged_and_the_load_goes_on()
    {
        _f.Write("templates/hooked", """
        { "$template": { "name": "H", "components": [
            { "$type": "Engine.Tests.Content.ThrowingHook", "Value": 4 },
            { "$type": "Engine.Tests.Content.Target", "Label": "after" } ] } }
        """);
        var t = _f.Content.LoadTemplate("templates/hooked")!;
        Assert.Equal(4, t.GetComponent<ThrowingHook>()!.Value);
        // Target comes after the component whose hook throws, so its label proves that loading
        // continued.
        Assert.Equal("after", t.GetComponent<Target>()!.Label);
        var logged = Assert.Single(_f.Log.Errors);
        Assert.Equal(LogLevel.Exception, logged.Level);
        Assert.Contains("templates/hooked.json", logged.Message);
        Assert.Contains("hook failed on purpose", logged.Message);
    }

    /// <summary>
    /// The rows are a truncated file, a root that is not an object, and sound JSON whose type is
    /// not the requested one.
    /// </summary>
    [Theory]
    [InlineData("{ \"$type\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"$type\": \"Engine.Tests.Content.Target\" }")]
    public void A_broken_file_gives_null_and_one_error_naming_it(string text)
    {
        _f.Write("settings/broken", text);
        Assert.Null(_f.Content.Load<TestSettings>("settings/broken"));
        // The repeated load is deliberate: it must give null again without adding a second error,
        // which the single-entry check below depends on.
        Assert.Null(_f.Content.Load<TestSettings>("settings/broken"));
        Assert.Contains("settings/broken.json", Assert.Single(_f.Log.Errors).Message);
    }

    /// <summary>
    /// The rows cover a duplicate key at the root and in a nested object, a lone surrogate in a
    /// value and in a key, a byte that breaks UTF-8, a comment, and a trailing comma. The second
    /// argument is a piece of text the error must contain.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", "Count": 1, "Count": 2 }""", "Count")]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", "Shapes": [ { "$type": "Engine.Tests.Content.Circle", "Radius": 1, "Radius": 2 } ] }""", "Radius")]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", "Title": "\uD800" }""", "$.Title")]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", "\uDC00": 1 }""", "surrogate")]
    [InlineData("{ \"$type\": \"Engine.Tests.Content.TestSettings\", \"Title\": \"caf\u00e9\" }", "UTF-8")]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", /* note */ "Count": 1 }""", "line 1")]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", "Count": 1, }""", "line 1")]
    public void A_file_that_is_not_strict_json_is_refused_once_with_its_name(string text, string named)
    {
        // Latin-1, so that the one non-ASCII character becomes a byte that is not UTF-8.
        Directory.CreateDirectory(Path.Combine(_f.Root, "settings"));
        // Latin-1 stores the accented letter as the single byte E9. In UTF-8 that byte opens a
        // three-byte sequence, which the closing quote right after it cuts short.
        File.WriteAllText(Path.Combine(_f.Root, "settings", "strict.json"), text, System.Text.Encoding.Latin1);
        Assert.Null(_f.Content.Load<TestSettings>("settings/strict"));
        Assert.Null(_f.Content.Load<TestSettings>("settings/strict"));
        var error = Assert.Single(_f.Log.Errors).Message;
        Assert.Contains("settings/strict.json", error);
        Assert.Contains(named, error);
    }

    // Keys and texts are matched straight from the file's bytes; escaped and long ones take another way there.
    [Theory]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", "Co\u0075nt": 5 }""", "Count", "5")]
    [InlineData("""{ "$type": "Engine.Tests.Content.Test\u0053ettings", "Count": 6 }""", "Count", "6")]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", "Mode": "\u004Fn" }""", "Mode", "On")]
    [InlineData("""{ "$type": "Engine.Tests.Content.TestSettings", "Title": "tab\there" }""", "Title", "tab\there")]
    public void Escaped_keys_type_ids_and_names_read_as_their_text(string text, string field, string expected)
    {
        _f.Write("settings/escaped", text);
        var s = _f.Content.Load<TestSettings>("settings/escaped")!;
        Assert.Empty(_f.Problems());
        // Turns whichever field the row names into text, so that one expected string serves for
        // numbers, enums and titles. In the title row the file holds a JSON escape, while the
        // expected string holds a real tab.
        var value = field switch { "Count" => s.Count.ToString(), "Mode" => s.Mode.ToString(), _ => s.Title };
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(300)]
    [InlineData(5000)]
    public void Long_texts_and_unknown_long_keys_read_whole(int length)
    {
        // The accented letter takes two bytes in UTF-8, so length 255 gives 255 characters but 256
        // bytes. The text and its encoded size thus fall on different sides of 256.
        var title = new string('t', length - 1) + "\u00e9";
        var key = new string('k', length);
        _f.Write("settings/long", "{ \"$type\": \"Engine.Tests.Content.TestSettings\", \"Title\": \"" + title + "\", \"" + key + "\": 1 }");
        var s = _f.Content.Load<TestSettings>("settings/long")!;
        Assert.Equal(new string('t', length - 1) + "\u00e9", s.Title);
        // The unknown key must appear in full in the one warning, however long it is.
        Assert.Contains("$." + key, Assert.Single(_f.Problems()));
    }

    /// <summary>
    /// 1e39 is beyond float and 1e400 beyond double. The quoted forms are refused as not finite,
    /// and Mode accepts neither an undefined number nor digits in quotes.
    /// </summary>
    [Theory]
    [InlineData("\"_speed\": 1e39", "$._speed", "range")]
    [InlineData("\"Reach\": 1e400", "$.Reach", "range")]
    [InlineData("\"_speed\": \"NaN\"", "$._speed", "finite")]
    [InlineData("\"Reach\": \"-Infinity\"", "$.Reach", "finite")]
    [InlineData("\"Aim\": [0, \"Infinity\", 0]", "$.Aim[1]", "finite")]
    [InlineData("\"Mode\": 99", "$.Mode", "99")]
    [InlineData("\"Mode\": \"7\"", "$.Mode", "7")]
    public void Numbers_a_field_cannot_take_are_refused_with_file_and_path_and_keep_the_constructor_value(string field, string path, string named)
    {
        _f.Write("settings/numbers", "{ \"$type\": \"Engine.Tests.Content.TestSettings\", \"Title\": \"kept\", " + field + " }");
        var s = _f.Content.Load<TestSettings>("settings/numbers")!;
        var error = Assert.Single(_f.Log.Errors).Message;
        Assert.Contains("settings/numbers.json", error);
        Assert.Contains(path, error);
        Assert.Contains(named, error);
        // Aim stays at zero as a whole, although only its middle component was bad and the error
        // points at that index.
        Assert.Equal(("kept", 2.5f, 4d, Vector3.Zero, Mode.Off), (s.Title, s.Speed, s.Reach, s.Aim, s.Mode));
    }

    /// <summary>
    /// The value 3 is Left and Right together, written as a number or as names. The value 4
    /// contains a bit without a name, so the field keeps None.
    /// </summary>
    [Theory]
    [InlineData("3", Sides.Left | Sides.Right)]
    [InlineData("\"Left, Right\"", Sides.Left | Sides.Right)]
    [InlineData("4", Sides.None)]
    public void A_flags_field_takes_combinations_of_its_named_bits_only(string value, Sides expected)
    {
        _f.Write("settings/sides", "{ \"$type\": \"Engine.Tests.Content.SidedSettings\", \"Sides\": " + value + " }");
        Assert.Equal(expected, _f.Content.Load<SidedSettings>("settings/sides")!.Sides);
        // None is expected only in the refused row, so it also tells whether an error must have
        // been logged.
        Assert.Equal(expected == Sides.None ? 1 : 0, _f.Log.Errors.Count());
    }

    [Fact]
    public void Saving_an_asset_round_trips_its_fields()
    {
        var s = SettingsAsset.CreateInstance<TestSettings>();
        s.Count = 3;
        // Offset takes NaN through saving and loading without a complaint, unlike the fields above
        // that insist on finite numbers.
        s.Offset = new Vector3(float.NaN, 1, 2);
        s.Mode = Mode.On;
        s.Shapes = new List<IShape?> { new Square { Side = 4, Corners = { new Corner { Index = 1 } } }, null };
        _f.Content.SaveAsset("settings/saved", s);
        var back = _f.Content.Load<TestSettings>("settings/saved")!;
        Assert.Empty(_f.Problems());
        Assert.Equal((3, Mode.On), (back.Count, back.Mode));
        Assert.True(float.IsNaN(back.Offset.X));
        Assert.Equal(4f, Assert.IsType<Square>(back.Shapes[0]).Side);
        Assert.Null(back.Shapes[1]);
    }
}
