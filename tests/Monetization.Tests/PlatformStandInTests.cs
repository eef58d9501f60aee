/*
 * Checks the simulated platform that the other tests stand on: how its settings file is read, its
 * network timeline, toasts, records and remote configuration. Load writes JSON into a temporary
 * folder, reads it back as settings and leaves the logged errors in _lastErrors. Start launches a
 * host with given settings over the same folder, and Records reads back what that host wrote. Time
 * moves only where a test advances the platform clock or steps frames. A second class reads the
 * ads and consent blocks with a plain logger and no host.
 */
using System.Text.Json.Nodes;
using Engine;
using Sdk.Device;
using Sdk.Platform;
using Sdk.RemoteConfig;

namespace Monetization.Tests;

public sealed class PlatformStandInTests : IDisposable
{
    /// <summary>
    /// Created at once and not just named, because Load writes its file here before any host has
    /// started.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("platform").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string Out => TestPlatform.Outputs(_dir);

    (HeadlessHost Host, PlatformStandIn Platform) Start(PlatformSettings settings) => (TestPlatform.Start(_dir, settings, out var platform), platform);

    /// <summary>
    /// The host exists only to supply a logger and a sink. It is disposed on return, while the
    /// settings and the copied error messages live on.
    /// </summary>
    PlatformSettings Load(string json)
    {
        string file = Path.Combine(_dir, PlatformSettings.FileName);
        File.WriteAllText(file, json);
        using var host = new HeadlessHost();
        var settings = PlatformSettings.Load(file, host.World.Logger);
        _lastErrors = host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        return settings;
    }

    /// <summary>
    /// Replaced by each call to Load, so a test must check it before loading again.
    /// </summary>
    List<string> _lastErrors = new();

    [Fact]
    public void Without_blocks_the_settings_are_a_working_phone_online()
    {
        // An empty object is valid, so it yields the defaults without an error. Callbacks default
        // to the worker thread, which is why other tests ask for Inline explicitly.
        var s = Load("{}");
        Assert.Empty(_lastErrors);
        Assert.Equal(CallbackThread.Worker, s.CallbackThread);
        Assert.Equal(NetworkMode.Online, s.Network.Mode);
        Assert.True(s.Device.HasActivity);
        Assert.Null(s.Device.AdvertisingId);
        Assert.Equal(("Available", "remote-config.json", FetchOutcome.Success, false), (s.RemoteConfig.Dependency, s.RemoteConfig.ServerFile, s.RemoteConfig.FetchResult, s.RemoteConfig.ActivateThrows));
    }

    /// <summary>
    /// The first two rows show that outcome names ignore case and that further blocks do no harm.
    /// The last two hold two bad members each: an unknown thread name and a negative delay, then a
    /// text for a block and a text for a boolean.
    /// </summary>
    [Theory]
    [InlineData("""{"callbackThread":"inline","remoteConfig":{"fetchResult":"hang","dependency":"UnavailableMissing"}}""", 0)]
    [InlineData("""{"ads":{"initDelayMs":300},"consent":{"region":"EEA"},"callbackThread":"inline","remoteConfig":{"fetchResult":"Hang","dependency":"UnavailableMissing"}}""", 0)]
    [InlineData("""{"callbackThread":"sideways","remoteConfig":{"fetchResult":"Hang","fetchDelayMs":-4,"dependency":"UnavailableMissing"}}""", 2)]
    [InlineData("""{"callbackThread":"inline","network":"off","remoteConfig":{"fetchResult":"Hang","dependency":"UnavailableMissing","activateThrows":"yes"}}""", 2)]
    public void Blocks_are_read_and_a_member_of_the_wrong_kind_keeps_its_default_with_an_error(string json, int errors)
    {
        var s = Load(json);
        Assert.Equal(errors, _lastErrors.Count);
        // Good members next to bad ones are still read, so these two hold in all rows.
        Assert.Equal(FetchOutcome.Hang, s.RemoteConfig.FetchResult);
        Assert.Equal("UnavailableMissing", s.RemoteConfig.Dependency);
        // The default, also in the row that asks for -4, since a negative delay is refused.
        Assert.Equal(300, s.RemoteConfig.FetchDelayMs);
        Assert.False(s.RemoteConfig.ActivateThrows);
        // Only the row with the unknown name falls back to Worker; the other row with errors has a
        // valid thread name and keeps it.
        Assert.Equal(errors == 2 && json.Contains("sideways", StringComparison.Ordinal) ? CallbackThread.Worker : CallbackThread.Inline, s.CallbackThread);
        Assert.All(_lastErrors, e => Assert.Contains(PlatformSettings.FileName, e, StringComparison.Ordinal));
    }

    /// <summary>
    /// In the second row the number in place of a pattern and the negative time are refused with
    /// one error each, while the network names in the same block are still taken.
    /// </summary>
    [Theory]
    [InlineData("""{"firstAnalytics":{"failOnLog":"Level_*"},"attribution":{"network":"organic","changeAfterSec":3,"changeTo":"paid"}}""", 0, "Level_*", 3.0)]
    [InlineData("""{"firstAnalytics":{"failOnLog":5},"attribution":{"network":"organic","changeAfterSec":-1,"changeTo":"paid"}}""", 2, null, null)]
    public void The_analytics_and_attribution_blocks_are_read(string json, int errors, string? failOnLog, double? changeAfter)
    {
        var s = Load(json);
        Assert.Equal(errors, _lastErrors.Count);
        Assert.Equal(failOnLog, s.FirstAnalytics.FailOnLog);
        Assert.Equal((changeAfter, "organic", "paid"), (s.Attribution.ChangeAfterSec, s.Attribution.Network, s.Attribution.ChangeTo));
    }

    /// <summary>
    /// Revenue is given in dollars and kept in micros: 0.02 becomes 20,000. The second row has four
    /// bad members, namely an empty network list, a zero interval, a negative revenue and a text
    /// for a boolean, and each falls back to its default.
    /// </summary>
    [Theory]
    [InlineData("""{"mediation":{"initDelayMs":40,"networks":["a","b"],"waterfallTestName":"wf","bannerRefreshSec":5,"interstitial":{"revenueUsd":0.02}},"device":{"allowOpenUrl":true}}""",
        0, new[] { "a", "b" }, "wf", 5.0, 20000L, true)]
    [InlineData("""{"mediation":{"networks":[],"bannerRefreshSec":0,"interstitial":{"revenueUsd":-1}},"device":{"allowOpenUrl":"yes"}}""",
        4, new[] { "pangle", "dt exchange", "sim network" }, "default", 30.0, 12000L, false)]
    public void The_mediation_block_and_the_devices_address_switch_are_read(string json, int errors, string[] networks, string waterfall, double refresh, long interstitialMicros, bool openUrl)
    {
        var s = Load(json);
        Assert.Equal(errors, _lastErrors.Count);
        Assert.Equal(networks, s.Mediation.Networks);
        Assert.Equal((waterfall, refresh, interstitialMicros, openUrl), (s.Mediation.WaterfallTestName, s.Mediation.BannerRefreshSec, s.Mediation.Interstitial.RevenueMicros, s.Device.AllowOpenUrl));
    }

    /// <summary>
    /// A pattern must cover the whole name, so Level_completed does not match Level_completed_2.
    /// The star stands for any run of characters, including none, so it matches an empty name on
    /// its own.
    /// </summary>
    [Theory]
    [InlineData("Level_completed", "Level_completed", true)]
    [InlineData("Level_*", "Level_started", true)]
    [InlineData("*_completed", "Level_completed", true)]
    [InlineData("Level_*", "Fatality:Start:level_3", false)]
    [InlineData("Level_completed", "Level_completed_2", false)]
    [InlineData("*", "", true)]
    public void Script_name_patterns_match_with_a_wildcard(string pattern, string name, bool matches) =>
        Assert.Equal(matches, Sdk.Analytics.NamePattern.Matches(pattern, name));

    /// <summary>
    /// The first text lacks a comma, which the parser notices on the third line, counting from one.
    /// The second is valid JSON but not an object, so the 0 means that no line is checked. The
    /// third ends too early on its only line.
    /// </summary>
    [Theory]
    [InlineData("{\n  \"network\": { \"mode\": \"offline\" \n  \"device\": {} }", 3)]
    [InlineData("[1, 2]", 0)]
    [InlineData("{ \"remoteConfig\": { \"fetchResult\": \"Failure\" ", 1)]
    public void A_malformed_file_gives_one_error_naming_file_and_position_and_the_defaults(string json, int line)
    {
        var s = Load(json);
        var error = Assert.Single(_lastErrors);
        Assert.Contains(Path.Combine(_dir, PlatformSettings.FileName), error, StringComparison.Ordinal);
        if (line > 0) Assert.Contains($"line {line}", error, StringComparison.Ordinal);
        Assert.Equal(NetworkMode.Online, s.Network.Mode);
        // The third row had already given Failure before it broke off, so this shows that nothing
        // is taken from a malformed file.
        Assert.Equal(FetchOutcome.Success, s.RemoteConfig.FetchResult);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_executables_start_reads_the_named_file_or_the_data_folders_and_finds_the_server_beside_it(bool named)
    {
        var elsewhere = Directory.CreateDirectory(Path.Combine(_dir, "elsewhere")).FullName;
        // Only one file exists in either case, so finding the offline mode proves which folder was
        // searched.
        string file = Path.Combine(named ? elsewhere : _dir, PlatformSettings.FileName);
        File.WriteAllText(file, """{ "network": { "mode": "offline" } }""");
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        // A null name makes the start look in the data folder instead.
        var platform = PlatformStandIn.Start(host.World, named ? file : null, headless: true);
        Assert.Equal(NetworkMode.Offline, platform.Settings.Network.Mode);
        // The file does not mention the callback thread; the headless start is what turns it to
        // Inline. Compare the next test, which starts without that argument and gets Worker.
        Assert.Equal(CallbackThread.Inline, platform.Settings.CallbackThread);
        // The base directory follows the settings file, so a server file named by a relative path
        // is looked for next to it.
        Assert.Equal(named ? elsewhere : _dir, platform.BaseDirectory);
        Assert.False(host.World.Network.IsReachable);
        Assert.Empty(host.LogSink.Errors);
    }

    [Fact]
    public void A_named_settings_file_that_does_not_exist_is_one_error_and_the_defaults()
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        var platform = PlatformStandIn.Start(host.World, Path.Combine(_dir, "missing.json"));
        // Single checks both that the missing file is reported and that nothing else is.
        Assert.Contains("missing.json", Assert.Single(host.LogSink.Errors).Message, StringComparison.Ordinal);
        Assert.Equal(NetworkMode.Online, platform.Settings.Network.Mode);
        Assert.Equal(CallbackThread.Worker, platform.Settings.CallbackThread);
    }

    [Fact]
    public void The_network_timeline_feeds_the_worlds_reachability_and_the_control_overrides_it()
    {
        // An entry holds a second and the state that begins then. Before the first entry the
        // network is online.
        var settings = Load("""{"network":{"timeline":[[2,"offline"],[4,"carrier"],[6,"wifi"]]}}""");
        var (host, platform) = Start(settings);
        using (host)
        {
            var seen = new List<NetworkReachability>();
            for (int second = 0; second < 8; second += 2)
            {
                // Sampled before the clock moves, so the readings fall at 0, 2, 4 and 6 s. An
                // entry already counts at its own second: the reading at 2 is offline.
                seen.Add(Network.Reachability);
                platform.Control.AdvanceClock(2);
                // The world takes over the platform's state when a frame runs, so moving the clock
                // alone would not change the next reading.
                host.Step();
            }
            Assert.Equal(new[] { NetworkReachability.ReachableViaLocalAreaNetwork, NetworkReachability.NotReachable,
                NetworkReachability.ReachableViaCarrierDataNetwork, NetworkReachability.ReachableViaLocalAreaNetwork }, seen);
            // The timeline says wifi by now, so an unreachable network can only come from the
            // override.
            platform.Control.Reachability = NetworkReachability.NotReachable;
            host.Step();
            Assert.False(Network.IsReachable);
        }
    }

    [Fact]
    public void Toasts_show_one_at_a_time_short_for_two_seconds_and_long_for_three_and_a_half()
    {
        var (host, platform) = Start(new PlatformSettings());
        using (host)
        {
            var toasts = platform.Toasts;
            // Both are requested at time 0, so the second has to wait in the queue until the first
            // has gone.
            toasts.Show("first", isLong: false);
            toasts.Show("second", isLong: true);
            string Visible() => toasts.TryGetVisible(out var text, out _, out _) ? text : "";

            var timeline = new List<(double At, string Text)>();
            // Takes 25 samples, from 0 to 6 s in quarters, reading before each advance so that a
            // sample's time matches the clock.
            for (int quarter = 0; quarter <= 24; quarter++)
            {
                timeline.Add((quarter / 4.0, Visible()));
                platform.Control.AdvanceClock(0.25);
            }
            double Last(string text) => timeline.Last(t => t.Text == text).At;
            // A short toast covers 0 up to but not including 2 s, so 1.75 is the last quarter that
            // shows it.
            Assert.Equal(1.75, Last("first"));
            // The long one begins at 2 s and ends at 5.5 s, which makes 5.25 the last sample with
            // its text.
            Assert.Equal(2.0 + 3.25, Last("second"));
            Assert.Equal("", timeline[^1].Text);
        }
        Assert.Equal(new[] { "first", "second" }, Records(PlatformOutputs.KitLog).Where(r => (string?)r["kind"] == "toast").Select(r => (string?)r["text"]));
    }

    [Fact]
    public void Records_are_whole_lines_and_never_hold_the_advertising_id()
    {
        const string id = "38400000-8cf0-11bd-b23e-10b96e40000d";
        var settings = new PlatformSettings();
        settings.Device.AdvertisingId = id;
        var (host, _) = Start(settings);
        using (host)
        {
            var helper = NativeBridge.For(host.World).GetHelper("com.test.Helper");
            // The caller receives the real id; only what is written to the records is redacted.
            Assert.Equal(id, helper.GetAdvertisingId(NativeBridge.For(host.World).CurrentActivity!));
            helper.LogMessage("advertising id: " + id);
            // A line break and quotes inside one message must be escaped in the file, or the
            // record would spread over two lines and fail to parse.
            helper.LogError("line one\nline \"two\"");
        }
        // Checks the raw text as well as the parsed fields, so the id cannot hide in a member that
        // the test does not name.
        var raw = File.ReadAllText(Path.Combine(Out, PlatformOutputs.KitLog));
        Assert.DoesNotContain(id, raw, StringComparison.Ordinal);
        var records = Records(PlatformOutputs.KitLog);
        Assert.Equal(new[] { "advertising id: [redacted]", "line one\nline \"two\"" }, records.Select(r => (string?)r["text"]));
        Assert.Equal(new[] { "info", "error" }, records.Select(r => (string?)r["level"]));
        Assert.All(records, r => Assert.True((long)r["t"]! > 0));
    }

    [Fact]
    public void In_worker_mode_the_remote_configuration_answers_from_its_own_thread()
    {
        var settings = new PlatformSettings { CallbackThread = CallbackThread.Worker };
        settings.RemoteConfig.FetchDelayMs = 0;
        // Supplies the server's answer from memory, so no server file is needed.
        settings.RemoteConfig.ServerValues = new() { ["k"] = "v" };
        var (host, platform) = Start(settings);
        using (host)
        {
            var sdk = RemoteConfigSdk.For(host.World);
            int main = Environment.CurrentManagedThreadId;
            var threads = new List<int>();
            // ExecuteSynchronously asks for the continuation to run on the thread that completes
            // the fetch, so the recorded id tells who answered. The list is locked because that is
            // not the test's thread.
            var fetch = sdk.FetchAsync(TimeSpan.Zero).ContinueWith(_ => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); }, TaskContinuationOptions.ExecuteSynchronously);
            // Frames are stepped while waiting, so the host keeps running instead of blocking on
            // the task.
            Assert.True(host.RunUntil(() => fetch.IsCompleted, 100_000));
            var activate = sdk.ActivateAsync();
            Assert.True(host.RunUntil(() => activate.IsCompleted, 100_000));
            // The task has already completed here, so fetching its result does not block.
            Assert.True(activate.GetAwaiter().GetResult());
            Assert.NotEqual(main, Assert.Single(threads));
            // Not merely some other thread but the worker that belongs to this SDK.
            Assert.Equal(platform.Worker("remote-config").ThreadId, threads[0]);
            Assert.Equal("v", sdk.AllValues["k"].StringValue);
        }
    }

    /// <summary>
    /// A text that does not parse reads as zero or false. The comma in 1,5 is no decimal point in
    /// any locale, 1.5 is not a whole number and reads as 0, and 4294967301 shows that whole
    /// numbers go beyond 32 bits. On, yes and 1 count as true.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5, 0L, false)]
    [InlineData("1,5", 0.0, 0L, false)]
    [InlineData("42", 42.0, 42L, false)]
    [InlineData("4294967301", 4294967301.0, 4294967301L, false)]
    [InlineData("On", 0.0, 0L, true)]
    [InlineData("yes", 0.0, 0L, true)]
    [InlineData("1", 1.0, 1L, true)]
    [InlineData("no", 0.0, 0L, false)]
    [InlineData("{\"a\":1}", 0.0, 0L, false)]
    public void Config_values_read_invariantly(string text, double asDouble, long asLong, bool asBool)
    {
        var v = new ConfigValue(text);
        Assert.Equal((text, asDouble, asLong, asBool), (v.StringValue, v.DoubleValue, v.LongValue, v.BooleanValue));
    }

    [Fact]
    public void The_server_keeps_texts_and_writes_other_values_as_compact_json()
    {
        // Strings keep their own text and lose their quotes, objects are written again without
        // spaces, and null becomes an empty text, so a reader gets a string for each kind of
        // value.
        var values = RemoteConfigSdk.ParseValues("""{ "ConfigName": "b", "LevelSortTable": { "Order": [ 2, 1 ] }, "Wait": 2.5, "On": true, "None": null }""", "test");
        Assert.Equal("b", values["ConfigName"].StringValue);
        Assert.Equal("""{"Order":[2,1]}""", values["LevelSortTable"].StringValue);
        Assert.Equal("2.5", values["Wait"].StringValue);
        Assert.True(values["On"].BooleanValue);
        Assert.Equal("", values["None"].StringValue);
    }

    /// <summary>
    /// Parses line by line, so a record that was cut off or spread over lines makes the calling
    /// test fail.
    /// </summary>
    List<JsonNode> Records(string file) =>
        File.ReadAllLines(Path.Combine(Out, file)).Select(l => JsonNode.Parse(l)!).ToList();
}

/// <summary>
/// Reads settings through a bare logger and a memory sink, which shows that loading them needs no
/// host or world.
/// </summary>
public sealed class AdAndConsentSettingsTests : IDisposable
{
    readonly string _file = Path.Combine(Path.GetTempPath(), "platform-ads-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>
    /// File.Delete does nothing when the file does not exist, so this also works if a test stops
    /// before writing it.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Fact]
    public void The_ads_and_consent_blocks_are_read_and_a_bad_member_keeps_its_default_with_one_error()
    {
        File.WriteAllText(_file, """
            { "ads": { "initDelayMs": 50, "interstitial": { "fill": 0.5, "script": ["fail", "ok"], "currency": "EUR", "revenueMicros": 12345 },
                       "rewarded": { "fill": 2 }, "autoCloseAfterSec": 3 },
              "consent": { "region": "eea", "answer": "rejectAll", "storedStatus": "obtained", "updateError": "offline" } }
            """);
        var sink = new Engine.MemoryLogSink();
        var logger = new Engine.Logger();
        logger.AddSink(sink);
        var s = PlatformSettings.Load(_file, logger);
        Assert.Equal(50, s.Ads.InitDelayMs);
        Assert.Equal((0.5, "EUR", 12345L), (s.Ads.Interstitial.Fill, s.Ads.Interstitial.Currency, s.Ads.Interstitial.RevenueMicros));
        Assert.Equal(new[] { "fail", "ok" }, s.Ads.Interstitial.Script);
        // A fill of 2 lies outside the range of a share, so it ends up as 1 and accounts for the
        // single error below.
        Assert.Equal(1, s.Ads.Rewarded.Fill);
        Assert.Equal(3, s.Ads.AutoCloseAfterSec);
        // The region is matched without regard to case and becomes an enum value; the other three
        // are kept as the texts given.
        Assert.Equal((ConsentRegion.Eea, "rejectAll", "obtained", "offline"), (s.Consent.Region, s.Consent.Answer, s.Consent.StoredStatus, s.Consent.UpdateError));
        // The filter on "fill" ties the error to the bad member by name.
        Assert.Single(sink.Entries, e => e.Level == Engine.LogLevel.Error && e.Message.Contains("fill"));
    }
}
