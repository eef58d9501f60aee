/*
 * Checks that player progress and settings survive in the preferences store, and how the cache in
 * front of that store behaves. Each test has its own data directory, and Restart replaces host and
 * service on that same directory, so what is read afterwards comes from disk and not from memory.
 * Value dictionaries raise OnSetValue on writes and on reads that go to the store, and several
 * tests record these events. Other tests cover JSON items, the first launch date and the
 * preference helpers. The host must be created before the service, which works on the preferences
 * that the host opens.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Quillfen.Services;
using Quillfen.Utility;

namespace Library.Tests.Progress;

public sealed class ProgressServiceTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests from sharing a store. The path is fixed for the life of the
    /// instance, which is what lets Restart find the earlier data.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "progress-tests-" + Guid.NewGuid().ToString("N"));
    HeadlessHost _host;
    IProgressService _progress;

    public ProgressServiceTests()
    {
        (_host, _progress) = Start();
    }

    (HeadlessHost, IProgressService) Start()
    {
        var host = new HeadlessHost(new HostOptions { DataDirectory = _dataDir });
        IProgressService progress = new ProgressService();
        // The service has to finish starting synchronously, since no frames are run for it here.
        Assert.True(progress.InitializeAsync(CancellationToken.None).IsCompletedSuccessfully);
        return (host, progress);
    }

    /// <summary>
    /// Imitates closing and reopening the game. The old host goes first, so that two hosts are not
    /// open on one directory, and the new service begins with an empty cache.
    /// </summary>
    void Restart()
    {
        _host.Dispose();
        (_host, _progress) = Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        // Cleanup is best effort: a file still in use or a directory that was never created raises
        // an IOException, which must not fail the test.
        try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The returned list keeps growing as events arrive. It listens to the current service, so call
    /// this after Restart, or it will follow the discarded one.
    /// </summary>
    List<(string Key, int Value)> RecordInts()
    {
        var events = new List<(string, int)>();
        _progress.IntValuesDictionary.OnSetValue += (k, v) => events.Add((k, v));
        return events;
    }

    [Fact]
    public void Completed_level_count_reads_zero_without_an_event_then_a_write_raises_one_event_and_is_served_from_the_cache()
    {
        var events = RecordInts();
        Assert.Equal(0, _progress.GetLevelProgress());
        Assert.Empty(events);
        // Reading an absent key gives 0 without creating it.
        Assert.False(Preferences.HasKey("CompletedLevelCount"));

        _progress.SetLevelProgress(3);
        Assert.Equal(new[] { ("CompletedLevelCount", 3) }, events);
        Preferences.SetInt("CompletedLevelCount", 99); // behind the cache's back
        Assert.Equal(3, _progress.GetLevelProgress());
        Assert.Single(events);
    }

    [Fact]
    public void A_write_survives_a_killed_process()
    {
        // The probe is a separate program that writes progress in its own process, so that process
        // can be killed without harming the test run.
        var probe = typeof(PrefsProbe.Program).Assembly.Location;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments are the assembly for dotnet to run, the shared data directory and the level to
        // write.
        foreach (var a in new[] { probe, _dataDir, "7" }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        try
        {
            // Standard error is drained in the background, because a child that fills an unread
            // pipe would block.
            var errors = child.StandardError.ReadToEndAsync();
            var written = Task.Run(() =>
            {
                string? line;
                // Skips other output until the marker line. A null line means the stream ended
                // first, and the task then yields false.
                while ((line = child.StandardOutput.ReadLine()) is not null && line != PrefsProbe.Program.WrittenLine) { }
                return line == PrefsProbe.Program.WrittenLine;
            });
            // Bounded, so a probe that hangs fails the test instead of stalling the run.
            Assert.True(written.Wait(TimeSpan.FromSeconds(60)), "probe did not report its write within a minute");
            if (!written.Result) Assert.Fail("probe ended without writing: " + errors.Result);
        }
        finally
        {
            // Killing instead of closing gives the child no orderly shutdown, so the value can
            // survive only if the write itself saved it. This also cleans up when an assertion
            // above fails.
            child.Kill(entireProcessTree: true);
            // Waits until the process is really gone before its data directory is opened again.
            child.WaitForExit();
        }
        Restart();
        Assert.Equal(7, _progress.GetLevelProgress());
    }

    [Fact]
    public void The_first_read_of_a_stored_key_announces_it_once()
    {
        _progress.SetLevelProgress(5);
        // Empties the cache, so the next read has to go to the store.
        Restart();
        var events = RecordInts();
        Assert.Equal(5, _progress.GetLevelProgress());
        // Served from the cache, so it adds no event.
        Assert.Equal(5, _progress.GetLevelProgress());
        Assert.Equal(new[] { ("CompletedLevelCount", 5) }, events);
        // Bypassing the cache reads the store again and announces the value again, which brings
        // the event count to 2.
        Assert.True(_progress.TryGetIntProp(ProgressIntProp.CompletedLevelCount, out var reloaded, canUseCached: false));
        Assert.Equal(5, reloaded);
        Assert.Equal(2, events.Count);
    }

    [Fact]
    public void Counters_start_at_one_and_every_write_saves()
    {
        Assert.Equal(1, _progress.UpdateCyclesProgress());
        Assert.Equal(2, _progress.UpdateCyclesProgress());
        Assert.Equal(1, _progress.UpdateSessionsStarted());
        Assert.Equal(1, _progress.UpdateAdsWatchedProgress());
        _progress.SetCurrentFatalityIndex(2);
        _progress.SetMaxLevelsCount(30);
        _progress.SetRemoteConfigName("b");
        // Nothing was saved explicitly before this, so each value read below must have been
        // written to disk by its own setter.
        Restart();
        Assert.Equal((2, 1, 1, 2, 30, "b"), (_progress.GetCyclesProgress(), _progress.GetSessionsStarted(), _progress.GetAdsWatchedProgress(),
            _progress.GetFatalityIndex(), _progress.GetMaxLevelsCount(), _progress.GetRemoteConfigName()));
    }

    [Fact]
    public void Rate_us_marks_exist_only_once_set_and_survive_a_restart()
    {
        Assert.False(_progress.TryRateUsLevelIndex(4));
        _progress.SetRateUsLevelIndex(4);
        // Each level has a key of its own with the index as suffix, and the stored value is the
        // index itself.
        Assert.Equal(4, Preferences.GetInt("RateUsLevel_4"));
        Restart();
        Assert.True(_progress.TryRateUsLevelIndex(4));
        // Level 5 was never marked, so the mark for 4 doesn't spread to other levels.
        Assert.False(_progress.TryRateUsLevelIndex(5));
    }

    [Fact]
    public void Absent_text_is_none()
    {
        // An absent string reads as null, so callers can tell it from stored text.
        Assert.Null(_progress.GetRemoteConfigName());
    }

    [Theory]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    [InlineData(0, false, false)]
    public void Boolean_store_reads_true_only_for_one_while_preference_getters_read_above_zero(int stored, bool progressReads, bool utilityReads)
    {
        Preferences.SetInt("Flag", stored);
        // TryGetValue reports that the key exists, whatever its value. With 2 stored it returns
        // true and yields false, since 2 isn't 1, while GetBool yields true because 2 is above
        // zero.
        Assert.True(_progress.BoolValuesDictionary.TryGetValue("Flag", out var value));
        Assert.Equal(progressReads, value);
        Assert.Equal(utilityReads, PreferencesUtility.GetBool("Flag"));
    }

    [Fact]
    public void Clearing_the_cache_announces_defaults_and_keeps_the_store()
    {
        _progress.SetLevelProgress(3);
        _progress.SetMaxLevelsCount(8);
        var events = RecordInts();
        _progress.IntValuesDictionary.ClearCache();
        // One event per cached key, in the order the keys were written, each carrying the default
        // 0. The stored 3 is untouched and is read back below.
        Assert.Equal(new[] { ("CompletedLevelCount", 0), ("MaxLevels", 0) }, events);
        Assert.Equal(3, _progress.GetLevelProgress());
    }

    [Fact]
    public void Clearing_progress_removes_every_key_and_raises_its_event()
    {
        _progress.SetLevelProgress(3);
        PreferencesUtility.SetSoundSettings(0.5f);
        PreferencesUtility.SetHapticSettings(false);
        int cleared = 0;
        _progress.OnClearProgress += () => cleared++;
        _progress.ClearProgress();
        Assert.Equal(1, cleared);
        Assert.False(Preferences.HasKey("SoundSettingsKey"));
        Assert.False(Preferences.HasKey("HapticSettingsKey"));
        // Reads 0 rather than 3, so the cached value is gone along with the stored one.
        Assert.Equal(0, _progress.GetLevelProgress());
    }

    [Fact]
    public void A_progress_reset_is_on_disk_at_once_and_a_finished_cycle_is_saved_whole()
    {
        _progress.SetLevelProgress(3);
        _progress.ClearProgress();
        // No save is requested between the reset and the restart, so ClearProgress must write to
        // disk by itself.
        Restart();
        Assert.Equal(0, _progress.GetLevelProgress());

        // Returns the number of finished cycles, which is 1 as the reset left none. Level, cycle
        // count and maximum must then all be on disk together.
        Assert.Equal(1, _progress.CompleteCycle(12, 12));
        Restart();
        Assert.Equal((12, 1, 12), (_progress.GetLevelProgress(), _progress.GetCyclesProgress(), _progress.GetMaxLevelsCount()));
    }

    /// <summary>
    /// Uses public fields, not properties, so saving and loading it works only while the serializer
    /// includes fields.
    /// </summary>
    sealed class Saved
    {
        public int Level;
        public string Name = "";
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Loading_an_absent_or_empty_item_gives_false_and_the_default(string? stored)
    {
        // The null row leaves the key absent and the other row stores an empty string. Both must
        // look the same to the caller.
        if (stored is not null) Preferences.SetString("item", stored);
        Assert.False(_progress.TryLoad<Saved>("item", out var item));
        Assert.Null(item);
    }

    [Fact]
    public void Saved_items_load_back_and_malformed_json_reads_as_absent_with_an_error()
    {
        _progress.Save("item", new Saved { Level = 4, Name = "x" });
        Assert.True(_progress.TryLoad<Saved>("item", out var item));
        Assert.Equal((4, "x"), (item!.Level, item.Name));

        // Cut off in the middle of the object, so parsing fails. Loading must not throw but give
        // false, null and a single error that names the key.
        Preferences.SetString("item", "{\"Level\": 4,");
        Assert.False(_progress.TryLoad<Saved>("item", out item));
        Assert.Null(item);
        Assert.Contains("'item'", Assert.Single(_host.LogSink.Errors).Message);
    }

    [Fact]
    public void First_launch_is_stored_as_round_trip_utc_and_read_back_the_same()
    {
        // Includes milliseconds, so that a stored format which drops fractions of a second would
        // be noticed.
        var now = new DateTime(2024, 3, 9, 17, 45, 12, 345, DateTimeKind.Utc);
        _host.World.UtcClock = () => now;
        // The first call finds no stored date, so it reports true and stores the clock's time.
        var (first, date) = PreferencesUtility.GetFirstLaunch();
        Assert.True(first);
        Assert.Equal(now, date);
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal("2024-03-09T17:45:12.3450000Z", Preferences.GetString("FirstLaunchDateKey"));

        // Moves the clock on by three days, so returning the current time instead of the stored
        // one would fail the check.
        _host.World.UtcClock = () => now.AddDays(3);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German date conventions differ from the stored text, so this shows that parsing
            // doesn't depend on the current culture. The finally block puts the old culture back
            // for other code on the thread.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal((false, now), PreferencesUtility.GetFirstLaunch());
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void An_unreadable_first_launch_text_gives_now_and_is_left_alone()
    {
        var now = new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc);
        _host.World.UtcClock = () => now;
        Preferences.SetString("FirstLaunchDateKey", "not a date");
        // The key exists, so this isn't a first launch, and the date falls back to the clock. The
        // bad text isn't overwritten, so later calls would take the same path.
        Assert.Equal((false, now), PreferencesUtility.GetFirstLaunch());
        Assert.Equal("not a date", Preferences.GetString("FirstLaunchDateKey"));
    }

    [Fact]
    public void Preference_helpers_default_write_and_count()
    {
        // While nothing is stored, the argument is returned as the default. Once a value exists it
        // wins, as the checks below show with the opposite argument.
        Assert.True(PreferencesUtility.GetHapticSettings(true));
        PreferencesUtility.SetHapticSettings(false);
        Assert.False(PreferencesUtility.GetHapticSettings(true));
        // Any value above zero counts as true, so 5 overrides the false default.
        Preferences.SetInt("HapticSettingsKey", 5);
        Assert.True(PreferencesUtility.GetHapticSettings(false));
        Assert.Equal(1f, PreferencesUtility.GetSoundSettings(1f));
        Assert.True(PreferencesUtility.GetShouldLoadConfig());
        Assert.Equal(1, PreferencesUtility.UpdateRestartAmount());
        Assert.Equal(2, PreferencesUtility.UpdateRestartAmount());
    }

    [Fact]
    public void Session_time_accumulates_from_the_stored_stamp()
    {
        var t0 = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Utc);
        _host.World.UtcClock = () => t0;
        // With no stamp stored yet there is no earlier time to measure from, so the total stays 0
        // and the stamp becomes the starting point.
        PreferencesUtility.UpdateTimeSpanAtSessionStart("stamp", "total", t0);
        Assert.Equal(0f, Preferences.GetFloat("total"));
        PreferencesUtility.UpdateTimeSpanAtSessionStart("stamp", "total", t0.AddSeconds(90));
        Assert.Equal(90f, Preferences.GetFloat("total"));
        // This time lies before both earlier ones. A negative span is not added, so the total
        // stays at 90 instead of shrinking.
        PreferencesUtility.UpdateTimeSpanAtSessionStart("stamp", "total", t0.AddSeconds(-10));
        Assert.Equal(90f, Preferences.GetFloat("total"));
    }
}
