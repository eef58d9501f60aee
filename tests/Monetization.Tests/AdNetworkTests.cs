/*
 * Drives AdNetworkAdmob on a headless host with simulated ad services and checks what the kit does
 * and what the platform writes out. A test adjusts the settings from Quick, passes them to Launch,
 * calls Initialize and steps frames; loads, shows and callbacks move on as the frames run. Results
 * are read from the network, from static managers such as AdsManager, and from the JSON lines
 * under _dir, which Ads reduces to pairs of kind and format. With worker callbacks, RunUntilWorker
 * replaces plain frame counting. A second class checks the kit's own settings and template.
 */
using System.Text.Json.Nodes;
using Engine;
using Sdk.Ads;
using Sdk.Overlays;
using Sdk.Platform;
using Sdk.RemoteConfig;

namespace Monetization.Tests;

public sealed class AdNetworkTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder and the counts
    /// of output lines never include another case's lines.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ad-network-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a folder that was never created passes
        // quietly too, as does a file still in use. Other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The baseline for the tests: callbacks run inline and loads have no delay, so a single step
    /// is often enough to see a result. Tests change individual settings on the returned object
    /// before they pass it to Launch.
    /// </summary>
    static PlatformSettings Quick()
    {
        var s = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        s.Ads.InitDelayMs = 0;
        foreach (var f in new[] { s.Ads.Banner, s.Ads.Mrec, s.Ads.Interstitial, s.Ads.Rewarded, s.Ads.AppOpen }) f.LoadDelayMs = 0;
        return s;
    }

    /// <summary>
    /// Starts the platform, then installs the unit ids, the dispatcher and the component, in that
    /// order. Initialize is left to the caller, which can first subscribe to events or change
    /// KitSettings.Instance. The caller also owns the returned host and disposes it.
    /// </summary>
    HeadlessHost Launch(PlatformSettings settings, out AdNetworkAdmob network, bool testAds = true)
    {
        var host = TestPlatform.Start(_dir, settings);
        KitSettings.Use(new KitSettings
        {
            TestAds = testAds, BannerID = "unit-banner", InterstitialID = "unit-inter", RewardedID = "unit-rewarded", AppOpenID = "unit-appopen", MrecID = "unit-mrec",
        });
        ThreadDispatcher.Initialize();
        network = new GameObject("kit").AddComponent<AdNetworkAdmob>();
        return host;
    }

    List<JsonObject> Lines(string file) => TestPlatform.Lines(_dir, file);

    /// <summary>Steps frames until the predicate holds, giving the SDK's worker thread real time between them.</summary>
    static bool RunUntilWorker(HeadlessHost host, Func<bool> predicate)
    {
        // The limit is wall-clock time, since the worker runs on real time and a number of frames
        // would say nothing about how long it had.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            if (predicate()) return true;
            host.Step();
            // The worker's answer may come between frames: wait up to a millisecond for it, not a fixed pause.
            SpinWait.SpinUntil(predicate, 1);
        }
        // Looks once more, because the answer may have come during the last wait, just as the
        // deadline passed.
        return predicate();
    }

    /// <summary>
    /// Keeps the order of the file. Format is null for lines that carry none, while a line without
    /// a kind makes the cast fail.
    /// </summary>
    List<(string Kind, string? Format)> Ads() => Lines(PlatformOutputs.Ads).Select(l => ((string)l["kind"]!, (string?)l["format"])).ToList();

    /// <summary>
    /// Each row holds the wait flag, the ads-removed switch, the family flag and the formats
    /// expected to load. Removed ads leave only rewarded; the family flag drops only app open. The
    /// expected names are alphabetical because the test sorts the loads, so the order of the
    /// requests is not checked.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, new[] { "appOpen", "interstitial", "rewarded" })]
    [InlineData(false, true, false, new[] { "rewarded" })]
    [InlineData(false, false, true, new[] { "interstitial", "rewarded" })]
    public void A_start_without_the_app_open_wait_requests_every_full_screen_format_at_once(bool wait, bool adsRemoved, bool forFamily, string[] loads)
    {
        using var host = Launch(Quick(), out var network);
        // Both switches have to be in place before Initialize, since they decide which loads
        // follow it.
        KitSettings.Instance.IsForFamily = forFamily;
        if (adsRemoved) Preferences.SetInt(AdConstants.RemoveAdsKey, 1);
        int inits = 0;
        AdsManager.OnAdmobInitSuccess += () => inits++;
        network.Initialize(wait);
        host.Step();
        Assert.True(network.isInitialized);
        Assert.Equal(1, inits);
        Assert.Equal(loads, Ads().Where(a => a.Kind == "load").Select(a => a.Format).Order());
    }

    [Fact]
    public void With_the_app_open_wait_video_ads_are_requested_once_after_the_first_app_open_load()
    {
        var settings = Quick();
        // Holds the app open answer back for a second, long enough to see that nothing else is
        // requested in the meantime.
        settings.Ads.AppOpen.LoadDelayMs = 1000;
        using var host = Launch(settings, out var network);
        network.Initialize(true);
        host.Step();
        Assert.Equal(new[] { "appOpen" }, Ads().Where(a => a.Kind == "load").Select(a => a.Format));
        Assert.True(host.RunUntil(() => !network.ShouldWaitAppOpen.Value, 200));
        host.Step();
        Assert.Equal(new[] { "appOpen", "interstitial", "rewarded" }, Ads().Where(a => a.Kind == "load").Select(a => a.Format).Order());
        // The flag is already down here. Lowering it again must not request the video ads a second
        // time, so the interstitial load stays single.
        network.ShouldWaitAppOpen.Value = false;
        host.Step();
        Assert.Single(Ads(), a => a.Kind == "load" && a.Format == "interstitial");
    }

    [Fact]
    public void The_wait_timer_lowers_the_flag_when_no_app_open_ad_loads()
    {
        var settings = Quick();
        // No app open ad can load, which leaves the timer as the only thing that can lower the
        // flag.
        settings.Ads.AppOpen.Fill = 0;
        using var host = Launch(settings, out var network);
        network.Initialize(true);
        AdsManager.StartAppOpenTimer(1f);
        host.Step();
        // One step is far shorter than the one-second timer, so the flag must still be up.
        Assert.True(network.ShouldWaitAppOpen.Value);
        Assert.True(host.RunUntil(() => !network.ShouldWaitAppOpen.Value, 200));
        host.Step();
        Assert.Contains(("load", "interstitial"), Ads());
    }

    [Fact]
    public void A_load_without_fill_fails_on_the_sdk_worker_and_is_handled_on_the_main_thread()
    {
        var settings = Quick();
        settings.CallbackThread = CallbackThread.Worker;
        settings.Ads.Interstitial.Fill = 0;
        using var host = Launch(settings, out var network);
        int main = Environment.CurrentManagedThreadId;
        network.Initialize(false);
        // The answer comes from another thread, so the test waits for the failure counter and not
        // for a fixed number of frames.
        Assert.True(RunUntilWorker(host, () => network.InterstitialFailures == 1));
        var failed = Lines(PlatformOutputs.Ads).First(l => (string?)l["kind"] == "loadFailed" && (string?)l["format"] == "interstitial");
        Assert.NotNull(failed);
        // The test's own thread steps the host, so the ads worker must report a different id.
        Assert.NotEqual(main, PlatformStandIn.For(host.World).Worker("ads").ThreadId);
    }

    [Fact]
    public void Failed_interstitial_loads_are_retried_after_two_then_four_seconds_of_game_time()
    {
        var settings = Quick();
        // Answers the loads one after another: two failures, then an ad.
        settings.Ads.Interstitial.Script = new() { "fail", "fail", "ok" };
        using var host = Launch(settings, out var network);
        network.Initialize(false);
        var loadTimes = new List<double>();
        int seen = 0;
        // At 60 frames a second this allows eight seconds. The third load is due after about 2 + 4
        // = 6, and the loop ends as soon as it is seen.
        for (int i = 0; i < 60 * 8 && loadTimes.Count < 3; i++)
        {
            host.Step();
            int loads = Ads().Count(a => a.Kind == "load" && a.Format == "interstitial");
            // Stamps each newly written load line with the current game time; the loop gives two
            // loads in one frame a stamp each.
            while (seen < loads) { seen++; loadTimes.Add(Time.TimeAsDouble); }
        }
        Assert.Equal(3, loadTimes.Count);
        Assert.InRange(loadTimes[1] - loadTimes[0], 1.95, 2.1);
        Assert.InRange(loadTimes[2] - loadTimes[1], 3.95, 4.1);
        Assert.True(network.HasInterstitial(false));
        Assert.Equal(0, network.InterstitialFailures);
        // The delay is two to the power of the failure count, held at 64 seconds: 2 failures give
        // 4, 6 give 64, and 9 give 64 where plain doubling would give 512.
        Assert.Equal(new[] { 1f, 2f, 4f, 64f, 64f }, new[] { 0, 1, 2, 6, 9 }.Select(AdNetworkAdmob.RetryDelay));
    }

    [Fact]
    public void An_interstitial_takes_the_pointer_until_it_is_closed_and_its_events_come_in_order()
    {
        using var host = Launch(Quick(), out var network);
        network.Initialize(false);
        host.Step();
        Assert.True(network.HasInterstitial(true));
        bool completed = false;
        // The pending action must be set before the show. It runs when the ad is closed, which the
        // test uses below as its sign that the close went through.
        AdsManager.SetPendingReward(() => completed = true);
        network.ShowInterstitial();
        host.Step();
        var layer = OverlayLayer.For(host.World);
        var ad = Assert.IsType<AdOverlay>(layer.FullScreen);
        Assert.False(host.World.Application.IsFocused);
        var close = ad.Button(AdOverlay.CloseLabel)!;
        // Taken while the button is still disabled; the same point is clicked later, once closing
        // is allowed.
        var point = layer.InputPointOf(close);
        var elsewhere = new System.Numerics.Vector2(host.World.Screen.Width * 0.3f, host.World.Screen.Height * 0.4f);
        host.ClickAt(elsewhere);
        bool gameSawPress = false;
        // Collects over four frames with |=, so a press seen in just one of them still counts.
        for (int i = 0; i < 4; i++) { host.Step(); gameSawPress |= Input.GetMouseButtonDown(0); }
        Assert.False(gameSawPress);
        Assert.False(ad.CloseEnabled);
        // A disabled close button refuses a click by label as well, so the ad cannot be left early
        // this way.
        Assert.False(layer.Click(AdOverlay.CloseLabel));
        host.RunUntil(() => ad.CloseEnabled, 200);
        // This reads the world's unscaled clock itself, not the time since the ad opened, so the
        // few frames stepped earlier are included in the range.
        Assert.InRange(host.World.Time.UnscaledTimeAsDouble, 1.9, 2.4);
        host.ClickAt(point);
        Assert.True(host.RunUntil(() => completed, 10));
        Assert.Null(layer.FullScreen);
        Assert.True(host.World.Application.IsFocused);
        // The same click that the ad swallowed above now has to reach the game, which shows that
        // the pointer was given back.
        host.ClickAt(elsewhere);
        for (int i = 0; i < 4; i++) { host.Step(); gameSawPress |= Input.GetMouseButtonDown(0); }
        Assert.True(gameSawPress);
        // Skips the first load, so the list starts at the show. A load after the five show events
        // means that the next ad is requested once this one is gone.
        var kinds = Ads().Where(a => a.Format == "interstitial").Select(a => a.Kind).SkipWhile(k => k != "show").ToList();
        Assert.Equal(new[] { "show", "opened", "impressionRecorded", "paid", "closed" }, kinds.Take(5));
        Assert.Contains("load", kinds.Skip(5));
    }

    [Fact]
    public void A_rewarded_ad_closes_only_after_its_reward_and_an_earlier_close_rewards_nothing()
    {
        using var host = Launch(Quick(), out var network);
        network.Initialize(false);
        host.Step();
        Assert.True(network.HasRewarded(true));
        bool rewarded = false;
        AdsManager.SetPendingReward(() => rewarded = true);
        network.ShowRewardedAd();
        host.Step();
        var ad = Assert.IsType<AdOverlay>(OverlayLayer.For(host.World).FullScreen);
        Assert.False(ad.CloseEnabled);
        // The reward arrives while the ad is still open. Only after it is the close button
        // enabled, which is why "earned" stands before "closed" in the expected events.
        Assert.True(host.RunUntil(() => rewarded, 400));
        host.Step();
        Assert.True(ad.CloseEnabled);
        Assert.True(OverlayLayer.For(host.World).Click(AdOverlay.CloseLabel));
        host.Step();
        var kinds = Ads().Where(a => a.Format == "rewarded").Select(a => a.Kind).SkipWhile(k => k != "show").Take(6);
        Assert.Equal(new[] { "show", "opened", "impressionRecorded", "paid", "earned", "closed" }, kinds);
    }

    /// <summary>
    /// The two formats treat the pending action differently: a failed interstitial still runs it,
    /// so the game can go on, while a failed rewarded ad drops it unpaid. In both cases nothing
    /// stays pending.
    /// </summary>
    [Theory]
    [InlineData("interstitial", true)]
    [InlineData("rewarded", false)]
    public void A_full_screen_ad_that_fails_to_show_is_reported_and_loaded_again(string format, bool completes)
    {
        var settings = Quick();
        (format == "interstitial" ? settings.Ads.Interstitial : settings.Ads.Rewarded).ShowFails = true;
        using var host = Launch(settings, out var network);
        network.Initialize(false);
        host.Step();
        bool completed = false;
        AdsManager.SetPendingReward(() => completed = true);
        if (format == "interstitial") network.ShowInterstitial(); else network.ShowRewardedAd();
        host.Step();
        Assert.Equal(completes, completed);
        Assert.False(AdsManager.HasPendingReward);
        // Two loads: the one from the start and the replacement requested after the failed show.
        Assert.Equal(2, Ads().Count(a => a.Kind == "load" && a.Format == format));
        Assert.Contains(("showFailed", format), Ads());
    }

    [Fact]
    public void A_banner_that_loads_after_it_was_hidden_stays_hidden()
    {
        var settings = Quick();
        // The delay leaves a gap in which the banner can be shown and hidden before its load is
        // answered.
        settings.Ads.Banner.LoadDelayMs = 300;
        using var host = Launch(settings, out var network);
        network.Initialize(false);
        host.Step();
        network.ShowBanner();
        network.HideBanner();
        host.RunUntil(() => Ads().Contains(("loaded", "banner")), 100);
        // Gives the kit another frame after the load is reported, so the absence of a banner below
        // is not just a matter of looking too early.
        host.Step();
        Assert.DoesNotContain(OverlayLayer.For(host.World).Shown, o => o is BannerOverlay);
        Assert.False(network.BannerStatus);
        network.ShowBanner();
        host.Step();
        Assert.Contains(OverlayLayer.For(host.World).Shown, o => o is BannerOverlay);
    }

    [Fact]
    public void A_rewarded_impression_in_euros_is_reported_with_its_own_currency_and_placement()
    {
        var settings = Quick();
        settings.Ads.Rewarded.RevenueMicros = 12_345;
        settings.Ads.Rewarded.Currency = "EUR";
        using var host = Launch(settings, out var network, testAds: false);
        RemoteConfigSdk.For(host.World).MarkInitialized();
        var payed = new List<(string, string, string, AdFormat, double)>();
        AnalyticsManager.OnAdPayed += (p, n, m, f, v) => payed.Add((p, n, m, f, v));
        network.Initialize(false);
        host.Step();
        // The placement is reported in two spellings: lower case in the impression event's
        // ad_placement, unchanged in the other analytics and in the OnAdPayed event.
        AnalyticsManager.PlacementName = "Fatality";
        network.ShowRewardedAd();
        host.Step();
        // Goes through float before widening to double, because the reported value does too:
        // 0.012345 as a float is not the same number as the double 0.012345, and the comparisons
        // below are exact.
        double value = (float)(12_345 / 1_000_000f);
        var impression = Lines(PlatformOutputs.RemoteConfigAnalytics).Single(l => (string?)l["name"] == "ad_impression");
        // Turns the values into text so that numbers and strings fit one list, whose order is
        // compared as well.
        var parameters = impression["params"]!.AsArray().Select(p => ((string)p!["name"]!, p["value"]!.ToString())).ToList();
        Assert.Equal(new[]
        {
            ("ad_platform", "Admob"), ("ad_source", "Simple Admob"), ("ad_unit_name", "Rewarded_unit-rewarded"), ("ad_format", "Admob_Rewarded"),
            ("value", JsonValue.Create(value).ToString()), ("currency", "EUR"), ("ad_placement", "fatality"),
        }, parameters);
        var revenue = Lines(PlatformOutputs.Attribution).Single(l => (string?)l["kind"] == "ad_revenue");
        Assert.Equal("EUR", (string?)revenue["currency"]);
        Assert.Equal("admob_sdk", (string?)revenue["source"]);
        var adEvent = Lines(PlatformOutputs.SecondAnalytics).Single(l => (string?)l["kind"] == "ad");
        Assert.Equal(("Show", "RewardedVideo", "Admob", "Fatality"), ((string?)adEvent["action"], (string?)adEvent["adType"], (string?)adEvent["sdk"], (string?)adEvent["placement"]));
        Assert.Equal(new[] { ("Fatality", "AdMob", "AdMob Mediation", AdFormat.Rewarded, value) }, payed);
        Assert.Equal(("AdMob", AdFormat.Rewarded), (AnalyticsManager.LastAdData.Network, AnalyticsManager.LastAdData.Format));
        // The kit's unit ids reach no output.
        Assert.DoesNotContain(Directory.GetFiles(TestPlatform.Outputs(_dir)), f => File.ReadAllText(f).Contains("unit-rewarded") && !f.EndsWith(PlatformOutputs.RemoteConfigAnalytics));
    }

    [Fact]
    public void A_banner_impression_has_no_placement_and_an_unset_placement_reads_as_none()
    {
        using var host = Launch(Quick(), out _);
        RemoteConfigSdk.For(host.World).MarkInitialized();
        var placements = new List<string>();
        AnalyticsManager.OnAdPayed += (p, _, _, _, _) => placements.Add(p);
        // Reports the revenue directly; the network is never initialized here, so no load or show
        // adds lines of its own.
        AnalyticsManager.ReportRevenue_Admob(new AdValue { Value = 500 }, new AdImpressionData("b", AdFormat.Banner));
        AnalyticsManager.PlacementName = null!;
        AnalyticsManager.ReportRevenue_Admob(new AdValue { Value = 500 }, new AdImpressionData("i", AdFormat.Interstitial));
        // The placement is static and would outlive this test, so it is set to "none" rather than
        // left null.
        AnalyticsManager.PlacementName = "none";
        Assert.Equal(new[] { "Banner", "none" }, placements);
        // The first line belongs to the banner. Its last parameter is a filler pair in the place
        // where other formats carry ad_placement.
        var last = Lines(PlatformOutputs.RemoteConfigAnalytics).First()["params"]!.AsArray().Last()!;
        Assert.Equal(("no_placement", "nothing"), ((string)last["name"]!, (string)last["value"]!));
    }

    [Fact]
    public void App_state_changes_reach_the_kit_on_the_main_thread_and_requests_carry_the_consent()
    {
        var settings = Quick();
        settings.CallbackThread = CallbackThread.Worker;
        using var host = Launch(settings, out var network);
        int main = Environment.CurrentManagedThreadId;
        var heard = new List<(bool Foreground, bool OnMain)>();
        // Records the state together with whether the handler ran on the test's thread, so one
        // comparison checks both, and their order.
        AdsManager.OnAppStateEvent += f => heard.Add((f, Environment.CurrentManagedThreadId == main));
        network.Initialize(false);
        MobileAds.For(host.World).ReportAppState(AppState.Background);
        MobileAds.For(host.World).ReportAppState(AppState.Foreground);
        Assert.True(RunUntilWorker(host, () => heard.Count == 2));
        Assert.Equal(new[] { (false, true), (true, true) }, heard);
        // Nothing was gathered: no consent is assumed.
        Assert.True(RunUntilWorker(host, () => Lines(PlatformOutputs.Ads).Any(l => (string?)l["kind"] == "load")));
        // Assert.All accepts an empty sequence, so the wait above for a first load line is what
        // gives this check something to test.
        Assert.All(Lines(PlatformOutputs.Ads).Where(l => (string?)l["kind"] == "load"), l => Assert.Equal("npa=1", (string?)l["detail"]));
        network.OnRelease();
    }

    [Fact]
    public void An_app_open_ad_that_fails_to_show_brings_the_banner_back_and_runs_the_pending_action_as_a_close_does()
    {
        var settings = Quick();
        settings.Ads.AppOpen.ShowFails = true;
        using var host = Launch(settings, out var network);
        network.Initialize(false);
        host.Step();
        network.ShowBanner();
        host.Step();
        Assert.True(network.CanShowAppOpen);
        bool ran = false;
        AdsManager.SetPendingAppOpen(() => ran = true);
        network.ShowAppOpen();
        // Checked before any frame is stepped: the banner is hidden within the ShowAppOpen call,
        // and the failure that brings it back is handled during the next step.
        Assert.True(AdsManager.BannersHidden);
        Assert.DoesNotContain(OverlayLayer.For(host.World).Shown, o => o is BannerOverlay);
        host.Step();
        Assert.True(ran);
        Assert.False(AdsManager.BannersHidden);
        Assert.Contains(OverlayLayer.For(host.World).Shown, o => o is BannerOverlay);
        // The load from the start plus the one that follows the failed show.
        Assert.Equal(2, Ads().Count(a => a.Kind == "load" && a.Format == "appOpen"));
    }
}

/// <summary>
/// Installs no KitSettings of its own, unlike the tests above, and so checks the content that the
/// kit comes with: the ids, the policy address and the network template.
/// </summary>
public sealed class KitContentTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kit-content-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_shipped_kit_settings_hold_an_id_per_format_and_a_hashed_test_device_and_the_template_holds_the_first_network()
    {
        using var host = TestPlatform.Start(_dir, new PlatformSettings { CallbackThread = CallbackThread.Inline });
        var kit = KitSettings.Instance;
        Assert.All(new[] { kit.BannerID, kit.MrecID, kit.InterstitialID, kit.RewardedID, kit.AppOpenID, kit.MaxSDKKey, kit.MaxBanner, kit.MaxInterstitial, kit.MaxRewarded },
            id => Assert.False(string.IsNullOrEmpty(id)));
        Assert.True(Uri.TryCreate(kit.PrivacyPolicy, UriKind.Absolute, out var privacy) && privacy.Scheme == Uri.UriSchemeHttps);
        // Checks only the form, 32 lower-case hexadecimal digits; upper case would fail.
        Assert.Matches("^[0-9a-f]{32}$", kit.TestDeviceHashedId);
        Assert.Equal(kit.NativeClassPath, MonetizationLogger.HelperPackagePath);
        Assert.Contains(ConsentManager.GetDebugSettings().TestDeviceHashedIds, id => id == kit.TestDeviceHashedId);
        var template = host.World.Content.LoadTemplate("templates/services/AdNetworkAdmob");
        Assert.NotNull(template?.GetComponent<AdNetworkAdmob>());
        // Content problems that are logged without throwing would otherwise go unnoticed.
        Assert.DoesNotContain(host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
