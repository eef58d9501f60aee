/*
 * Runs the analytics facade through whole launches on a headless host and judges it by the records
 * the first back end leaves in the data folder. A test boots the harness, may log while the facade
 * is still holding events, then calls Announce, which starts the AB-testing service and lets the
 * facade initialize and replay what it held. The test framework builds a new instance for each
 * test, so every test gets its own folder, and only the two-launch theory boots twice in one. The
 * last test skips the harness's boot and drives AmplitudeService in a host of its own.
 */
using System.Text.Json.Nodes;
using Engine;
using Quillfen.Services;
using Sdk.Attribution;
using Sdk.Platform;

namespace Game.Tests.Analytics;

public sealed class AnalyticsServiceTests : IDisposable
{
    readonly AnalyticsHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Compared as a sequence, so the order of the keys in the block is checked as well as their
    /// names.
    /// </summary>
    static readonly string[] BlockKeys =
        { "InstallYear", "InstallDate", "DaysAfterInstall", "Attribution", "RemoteConfig", "LevelsCompleted", "CyclesCompleted", "Ads_watched" };

    [Fact]
    public void A_fresh_install_sends_the_property_block_the_first_launch_the_held_events_in_order_then_the_session_start()
    {
        _h.Boot();
        _h.Analytics.LogEvent("early_one", new Dictionary<string, object> { ["n"] = 1 });
        _h.Analytics.SetUserProperty("LevelsCompleted", 99);
        _h.Analytics.LogEvent("early_two", 7);
        // Nothing may reach the back end before the announcement; Records also gives an empty list
        // when the file does not exist yet.
        Assert.Empty(_h.Records(PlatformOutputs.FirstAnalytics));

        _h.Announce();

        // The first-launch event comes ahead of events logged before it, because the held ones are
        // replayed only after it.
        Assert.Equal(new[] { "user_properties", "event LAUNCH_FIRST_TIME", "event early_one", "event early_two", "event SESSION_START" }, _h.A());
        var records = _h.Records(PlatformOutputs.FirstAnalytics);
        var block = records[0]["props"]!.AsObject();
        Assert.Equal(BlockKeys, block.Select(p => p.Key));
        // The property set before the announcement is dropped: the block carries the saved count.
        Assert.Equal(0, (int)block["LevelsCompleted"]!);
        Assert.Equal(2026, (int)block["InstallYear"]!);
        Assert.Equal(0, (int)block["DaysAfterInstall"]!);
        // Index 3 is early_two, after the block, LAUNCH_FIRST_TIME and early_one; the integer
        // overload stores its number under "value".
        Assert.Equal(7, (int)records[3]["props"]!["value"]!);
        Assert.Equal(1, _h.Progress.GetSessionsStarted());
        Assert.DoesNotContain("project-key-123", File.ReadAllText(Path.Combine(_h.Dir, PlatformOutputs.FolderName, PlatformOutputs.FirstAnalytics)));
    }

    /// <summary>
    /// Days are whole 24-hour spans, not calendar dates. From 31 December 10:00, 47 hours lead to 2
    /// January 09:00 and count as 1 day, while 23 hours lead to 1 January 09:00 and count as 0
    /// although the year has changed. The 2024 row has day 366 because that is a leap year.
    /// </summary>
    [Theory]
    [InlineData(2025, 47, false, 1, 365)]
    [InlineData(2024, 47, false, 1, 366)]
    [InlineData(2025, 23, false, 0, 365)]
    public void A_later_launch_sends_no_first_launch_and_counts_whole_days_from_the_install(int year, int hoursLater, bool expectFirst, int days, int dayOfYear)
    {
        _h.Now = new DateTime(year, 12, 31, 10, 0, 0, DateTimeKind.Utc);
        _h.Boot();
        _h.Announce();
        Assert.Equal(dayOfYear, (int)_h.Records(PlatformOutputs.FirstAnalytics)[0]["props"]!["InstallDate"]!);
        // Quit keeps the folder, so the second launch finds the saved install date and appends to
        // the same record file.
        _h.Quit();

        _h.Now = _h.Now.AddHours(hoursLater);
        _h.Boot();
        _h.Announce();
        var records = _h.Records(PlatformOutputs.FirstAnalytics);
        // The file holds both launches, so the last property block marks where the second one
        // begins; the first launch's LAUNCH_FIRST_TIME lies before it and is skipped below.
        int second = records.FindLastIndex(r => (string)r["kind"]! == "user_properties");
        var block = records[second]["props"]!;
        Assert.Equal(days, (int)block["DaysAfterInstall"]!);
        Assert.Equal(dayOfYear, (int)block["InstallDate"]!);
        Assert.Equal(year, (int)block["InstallYear"]!);
        Assert.Equal(expectFirst, records.Skip(second).Any(r => (string?)r["name"] == "LAUNCH_FIRST_TIME"));
        // Boot made a new ProgressService, so a count of 2 also shows that the first session was
        // saved and loaded again.
        Assert.Equal(2, _h.Progress.GetSessionsStarted());
    }

    [Fact]
    public void Focus_lost_ends_the_session_and_uploads_and_focus_gained_opens_the_next_one()
    {
        _h.Boot();
        _h.Announce();
        // The launch has already written its own records; only those past this count come from the
        // focus changes.
        int before = _h.A().Count;

        _h.Host.World.Application.SetFocus(false);
        _h.Host.World.Application.SetFocus(true);

        Assert.Equal(new[] { "event SESSION_END", "upload", "auto_session", "event SESSION_START", "auto_session" }, _h.A().Skip(before));
        Assert.Equal(2, _h.Progress.GetSessionsStarted());
    }

    [Fact]
    public void The_focus_relay_raises_only_on_changes()
    {
        _h.Boot();
        var relay = new GameObject("relay").AddComponent<MonoCallbacksService>();
        var heard = new List<bool>();
        relay.OnApplicationFocusChange += heard.Add;
        // The relay counts as focused from the start, so this call raises nothing, and neither
        // does the repeated false below: four calls give two events.
        relay.OnApplicationFocus(true);
        relay.OnApplicationFocus(false);
        relay.OnApplicationFocus(false);
        relay.OnApplicationFocus(true);
        Assert.Equal(new[] { false, true }, heard);
    }

    [Fact]
    public void Progression_and_flush_are_never_held_and_events_after_release_are_held_again()
    {
        _h.Boot();
        _h.Analytics.FlushEvents();
        // The flush goes straight through before the announcement, while a logged event would
        // wait.
        Assert.Equal(new[] { "upload" }, _h.A());
        _h.Announce();
        ((IInitializable)_h.Analytics).Release();
        // Release puts the facade back into holding, so the event is counted as delayed and does
        // not reach the file.
        _h.Analytics.LogEvent("after_release", null);
        Assert.Equal(1, _h.Analytics.DelayedEventCount);
        Assert.DoesNotContain("event after_release", _h.A());
    }

    [Fact]
    public void More_held_events_than_the_cap_keep_the_newest_and_log_the_dropped_count_once()
    {
        _h.Boot();
        // Boot's default cap is 2000, so of the values 0 to 2999 the oldest 1000 are dropped and
        // 1000 to 2999 remain. The second argument of Range below is a count, not an end.
        for (int i = 0; i < 3000; i++) _h.Analytics.LogEvent("held", i);
        _h.Announce();

        var values = _h.Records(PlatformOutputs.FirstAnalytics).Where(r => (string?)r["name"] == "held").Select(r => (int)r["props"]!["value"]!).ToList();
        Assert.Equal(Enumerable.Range(1000, 2000), values);
        var warning = Assert.Single(_h.Logs(LogLevel.Warning), m => m.Contains("dropped"));
        Assert.Contains("1000 events", warning);
    }

    [Fact]
    public void A_held_event_keeps_its_parameters_when_the_caller_clears_its_dictionary_and_a_failing_replay_does_not_stop_the_rest()
    {
        var settings = new PlatformSettings();
        // The pattern covers both Boom_held, which fails during the replay, and Boom_live, which
        // fails in a direct call.
        settings.FirstAnalytics.FailOnLog = "Boom*";
        _h.Boot(settings);
        var reused = new Dictionary<string, object> { ["level"] = "3" };
        _h.Analytics.LogEvent("first", reused);
        // Cleared before the replay, so "level" survives only if the facade took its own copy when
        // the event was logged.
        reused.Clear();
        _h.Analytics.LogEvent("Boom_held", null);
        _h.Analytics.LogEvent("last", null);

        _h.Announce();

        var records = _h.Records(PlatformOutputs.FirstAnalytics);
        Assert.Equal("3", (string?)records.Single(r => (string?)r["name"] == "first")["props"]!["level"]);
        Assert.Contains("event last", _h.A());
        Assert.Single(_h.Logs(LogLevel.Error), m => m.Contains("Boom_held"));

        // After initialization too: the caller never sees the fault.
        _h.Analytics.LogEvent("Boom_live", new Dictionary<string, object>());
        // One error from the replay and one from the live call; the exception itself must not
        // leave LogEvent.
        Assert.Equal(2, _h.Logs(LogLevel.Error).Length);
    }

    [Fact]
    public void A_changed_attribution_becomes_the_attribution_user_property()
    {
        var settings = new PlatformSettings();
        settings.Attribution.Network = "organic";
        settings.Attribution.ChangeAfterSec = 3;
        settings.Attribution.ChangeTo = "paid network";
        // The attribution component has to run before the facade is constructed and started, so
        // that the first property block can already carry "organic".
        _h.Boot(settings, beforeAnalytics: () => AnalyticsHarness.StartAttribution("app-token-xyz", AttributionEnvironment.Sandbox));
        _h.Announce();
        Assert.Equal("organic", (string?)_h.Records(PlatformOutputs.FirstAnalytics)[0]["props"]!["Attribution"]);

        // Three seconds reach ChangeAfterSec, and the frames after it let the change travel to the
        // facade.
        _h.Platform.Control.AdvanceClock(3);
        _h.Host.RunFrames(2);

        var property = _h.Records(PlatformOutputs.FirstAnalytics).Last(r => (string)r["kind"]! == "user_property");
        Assert.Equal(("Attribution", "paid network"), ((string?)property["name"], (string?)property["value"]));
        var attribution = _h.Records(PlatformOutputs.Attribution);
        Assert.Equal(new[] { "start", "attribution_changed" }, attribution.Select(r => (string)r["kind"]!));
        Assert.Equal("Sandbox", (string?)attribution[0]["environment"]);
        Assert.DoesNotContain("app-token-xyz", File.ReadAllText(Path.Combine(_h.Dir, PlatformOutputs.FolderName, PlatformOutputs.Attribution)));
    }

    /// <summary>
    /// One fault per row: an unencrypted scheme, text that does not parse as an address, and an
    /// empty key with a valid address.
    /// </summary>
    [Theory]
    [InlineData("http://events.example.invalid/batch", "key")]
    [InlineData("not an address", "key")]
    [InlineData("https://events.example.invalid/batch", "")]
    public void The_first_back_end_refuses_an_insecure_address_or_an_empty_key_and_sends_nothing(string server, string key)
    {
        // The host shares the harness's folder, so Records can read its output although the
        // harness was never booted. It is disposed when the method ends, before Dispose deletes
        // the folder.
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _h.Dir });
        PlatformStandIn.Attach(host.World, new PlatformSettings(), Path.Combine(_h.Dir, PlatformOutputs.FolderName));
        var client = Sdk.Analytics.FirstAnalytics.For(host.World);
        var backEnd = new AmplitudeService(key, false, server);
        host.RunToEnd(((IInitializable)backEnd).InitializeAsync(CancellationToken.None), 10);
        Assert.False(client.IsInitialized);
        Assert.Single(host.LogSink.Entries, e => e.Level == LogLevel.Error);
        // Logging after a refused start must neither throw nor write a record.
        backEnd.LogEvent("lost", null);
        Assert.Empty(_h.Records(PlatformOutputs.FirstAnalytics));
    }
}
