/*
 * Exercises stored preferences through the static Preferences calls against a real file in a
 * temporary folder. Each test starts with a headless host on that folder, and Restart replaces it
 * with a new host on the same folder, so values read afterwards have come from disk. The host
 * exists before a test plants a file of its own, so those tests rely on the store reading its file
 * at first use and must write it before any Preferences call.
 */
namespace Engine.Tests.Content;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    HeadlessHost _host;

    public PreferenceStoreTests() { _host = NewHost(); }

    HeadlessHost NewHost() => new(new HostOptions { DataDirectory = _dir });

    /// <summary>
    /// Disposing the host does not save pending changes; the tests of unsaved changes and of saving
    /// on quit both depend on that.
    /// </summary>
    void Restart()
    {
        _host.Dispose();
        _host = NewHost();
    }

    public void Dispose()
    {
        _host.Dispose();
        // If the folder was never made, Delete throws DirectoryNotFoundException, which is an
        // IOException and is swallowed here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_save_and_wrong_type_reads_give_the_default()
    {
        Preferences.SetInt("i", 5);
        Preferences.SetFloat("f", 0.25f);
        Preferences.SetString("s", "text \"quoted\"");
        Preferences.SetInt("gone", 1);
        Preferences.DeleteKey("gone");
        Preferences.Save();
        Assert.False(File.Exists(_host.World.Preferences.FilePath + ".tmp"));
        Restart();
        Assert.Equal((5, 0.25f, "text \"quoted\""), (Preferences.GetInt("i"), Preferences.GetFloat("f"), Preferences.GetString("s")));
        Assert.False(Preferences.HasKey("gone"));
        // A read of the wrong type gives the caller's default without converting: "i" holds the
        // int 5, yet GetFloat returns 2, not 5.
        Assert.Equal((-1, 2f, "d"), (Preferences.GetInt("s", -1), Preferences.GetFloat("i", 2f), Preferences.GetString("f", "d")));
        Preferences.SetString("i", "now text");
        // A key has one value across all types, so storing text under "i" removed the int 5 and
        // the read falls back to 0.
        Assert.Equal(0, Preferences.GetInt("i"));
    }

    [Fact]
    public void Unsaved_changes_and_delete_all_reach_the_file_only_on_save()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("b", 2);
        Preferences.DeleteAll();
        // DeleteAll shows in memory at once, while the file still holds "a" from the save above.
        Assert.False(Preferences.HasKey("a"));
        Restart();
        Assert.True(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
    }

    /// <summary>
    /// The cases are a file cut off inside a number, an empty one, text where an int belongs, an
    /// array as root, a repeated key, a lone surrogate in a value and in a key, and a byte that is
    /// not UTF-8. One bad entry condemns the whole file: several cases hold a good "a": 1 that must
    /// not be read.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\":{\"a\":1},\"floats\":{\"f\":0.")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":\"one\"}}")]
    [InlineData("[1]")]
    [InlineData("{\"ints\":{\"a\":1,\"a\":2}}")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"s\":\"\\uD800\"}}")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"\\uDC00\":\"x\"}}")]
    [InlineData("{\"ints\":{\"a\":1},\"strings\":{\"s\":\"\u00ff\"}}")]
    public void A_damaged_file_is_kept_beside_logged_once_and_the_store_starts_from_defaults(string damaged)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        // Latin-1, so that the one non-ASCII character becomes a byte that is not UTF-8.
        File.WriteAllText(path, damaged, System.Text.Encoding.Latin1);

        Assert.Equal(9, Preferences.GetInt("a", 9));
        Assert.False(Preferences.HasKey("a"));
        // Two reads have happened by now, so a single error shows that the damage is not reported
        // again on each read.
        var error = Assert.Single(_host.LogSink.Errors);
        Assert.Contains(path, error.Message);
        var aside = Path.Combine(_dir, "preferences.damaged.json");
        // Latin-1 maps each byte to one character, so this compares the kept file byte for byte.
        Assert.Equal(damaged, File.ReadAllText(aside, System.Text.Encoding.Latin1));

        Preferences.SetInt("a", 3);
        Preferences.Save();
        Restart();
        Assert.Equal(3, Preferences.GetInt("a"));
        Assert.Empty(_host.LogSink.Errors);
        Assert.True(File.Exists(aside));
    }

    /// <summary>
    /// 1e300 fits a double but not a float, 1e400 fits neither, and the other two are words in
    /// quotes. Unlike damage, such entries cost only themselves: "ok" in the same file still reads
    /// 0.5.
    /// </summary>
    [Fact]
    public void Floats_beyond_float_range_or_not_finite_in_the_file_read_as_absent_with_one_warning()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName),
            "{\"floats\":{\"big\":1e300,\"huge\":1e400,\"nan\":\"NaN\",\"inf\":\"-Infinity\",\"ok\":0.5}}");
        Assert.Equal((0.7f, 0.7f, 0.7f, 0.7f), (Preferences.GetFloat("big", 0.7f), Preferences.GetFloat("huge", 0.7f),
            Preferences.GetFloat("nan", 0.7f), Preferences.GetFloat("inf", 0.7f)));
        Assert.Equal(0.5f, Preferences.GetFloat("ok"));
        Assert.False(Preferences.HasKey("nan"));
        var warning = Assert.Single(_host.LogSink.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains("nan", warning.Message);
        Assert.Empty(_host.LogSink.Errors);
    }

    [Fact]
    public void A_file_above_the_size_limit_is_kept_beside_as_damaged()
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(path, "{\"ints\":{\"a\":1},\"strings\":{\"s\":\"" + new string('x', 200) + "\"}}");
        // Must be set before the first read, which is when the limit is applied. The JSON itself
        // is well formed, so size is the only ground for refusing it.
        _host.World.Preferences.MaxFileSize = 100;
        Assert.False(Preferences.HasKey("a"));
        Assert.Contains("limit", Assert.Single(_host.LogSink.Errors).Message);
        Assert.True(File.Exists(Path.Combine(_dir, "preferences.damaged.json")));
    }

    [Fact]
    public void A_save_above_the_size_limit_keeps_the_last_file()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        // Lowered only after the first save, so that a good file exists for the refused save to
        // leave alone.
        _host.World.Preferences.MaxFileSize = 100;
        Preferences.SetString("s", new string('x', 200));
        Preferences.Save();
        Assert.NotNull(_host.World.Preferences.SaveProblem);
        // The new host does not carry the lowered limit over, and it reads the file of the first
        // save.
        Restart();
        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.False(Preferences.HasKey("s"));
    }

    [Fact]
    public void A_location_that_cannot_be_written_gives_one_error_per_session_and_leaves_no_temporary_file()
    {
        // A folder where the file should be: the rename over it fails however privileged the process is.
        var path = _host.World.Preferences.FilePath;
        Directory.CreateDirectory(path);
        Preferences.SetInt("a", 1);
        Preferences.Save();
        // The second save fails like the first, yet the log must still hold one error.
        Preferences.SetInt("a", 2);
        Preferences.Save();

        var error = Assert.Single(_host.LogSink.Errors);
        Assert.Contains(path, error.Message);
        Assert.Contains(path, _host.World.Preferences.SaveProblem);
        Assert.False(File.Exists(path + ".tmp"));

        Directory.Delete(path);
        // With the folder out of the way the next save clears SaveProblem, so the property tells
        // of the latest save and not of the whole session.
        Preferences.Save();
        Assert.Null(_host.World.Preferences.SaveProblem);
    }

    [Fact]
    public void The_temporary_file_of_a_save_killed_before_its_rename_is_removed_and_the_file_read()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        var path = _host.World.Preferences.FilePath;
        // Cut off in the middle: had it been read in place of the real file, "a" would not come
        // back as 1.
        File.WriteAllText(path + ".tmp", "{\"ints\":{\"a\":");
        Restart();
        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Changes_are_saved_when_the_application_loses_focus_or_quits(bool quit)
    {
        Preferences.SetInt("a", 4);
        if (quit) _host.World.Application.Quit();
        else _host.World.Application.SetFocus(false);
        // Restart saves nothing itself, so a 4 read afterwards was written by the quit or the loss
        // of focus.
        Restart();
        Assert.Equal(4, Preferences.GetInt("a"));
    }

    [Fact]
    public void Quitting_a_world_that_never_used_its_preferences_writes_no_file()
    {
        _host.World.Application.Quit();
        Assert.False(File.Exists(Path.Combine(_dir, PreferenceStore.FileName)));
    }
}
