namespace Engine.Tests.Content;

public sealed class PreferenceStoreTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "prefs-tests-" + Guid.NewGuid().ToString("N"));
    HeadlessHost _host;

    public PreferenceStoreTests() { _host = NewHost(); }

    HeadlessHost NewHost() => new(new HostOptions { DataDirectory = _dir });

    void Restart()
    {
        _host.Dispose();
        _host = NewHost();
    }

    public void Dispose()
    {
        _host.Dispose();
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
        Assert.Equal((-1, 2f, "d"), (Preferences.GetInt("s", -1), Preferences.GetFloat("i", 2f), Preferences.GetString("f", "d")));
        Preferences.SetString("i", "now text");
        Assert.Equal(0, Preferences.GetInt("i"));
    }

    [Fact]
    public void Unsaved_changes_and_delete_all_reach_the_file_only_on_save()
    {
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.SetInt("b", 2);
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("a"));
        Restart();
        Assert.True(Preferences.HasKey("a"));
        Assert.False(Preferences.HasKey("b"));
    }

    [Theory]
    [InlineData("{\"ints\":{\"a\":1},\"floats\":{\"f\":0.")]
    [InlineData("")]
    [InlineData("{\"ints\":{\"a\":\"one\"}}")]
    [InlineData("[1]")]
    public void A_damaged_file_is_kept_beside_logged_once_and_the_store_starts_from_defaults(string damaged)
    {
        Directory.CreateDirectory(_dir);
        var path = Path.Combine(_dir, PreferenceStore.FileName);
        File.WriteAllText(path, damaged);

        Assert.Equal(9, Preferences.GetInt("a", 9));
        Assert.False(Preferences.HasKey("a"));
        var error = Assert.Single(_host.LogSink.Errors);
        Assert.Contains(path, error.Message);
        var aside = Path.Combine(_dir, "preferences.damaged.json");
        Assert.Equal(damaged, File.ReadAllText(aside));

        Preferences.SetInt("a", 3);
        Preferences.Save();
        Restart();
        Assert.Equal(3, Preferences.GetInt("a"));
        Assert.Empty(_host.LogSink.Errors);
        Assert.True(File.Exists(aside));
    }

    [Fact]
    public void Floats_beyond_float_range_or_not_finite_in_the_file_save_and_read_back()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, PreferenceStore.FileName), "{\"floats\":{\"big\":1e300,\"nan\":\"NaN\"}}");
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("big"));

        Preferences.Save();
        Restart();
        Assert.Equal((float.PositiveInfinity, float.NaN), (Preferences.GetFloat("big"), Preferences.GetFloat("nan")));
        Assert.Empty(_host.LogSink.Errors);
    }
}
