/*
 * Checks the kit's mediation network: retry back-off, revenue reporting, banner hand-over, the
 * conditions for starting it, and threading. A test usually shapes its settings and passes them to
 * Launch, sets any remote setting, preference or screen size next, and only then starts the kit,
 * because the start acts on those values. Scripted load results then play out as the host is
 * stepped. Outcomes are read from the recorded ad calls, the analytics outputs and the overlay
 * layer.
 */
using Engine;
using Sdk.Ads;
using Sdk.Mediation;
using Sdk.Overlays;
using Sdk.Platform;
using Sdk.RemoteConfig;

namespace Monetization.Tests;

public sealed class MediationNetworkTests : IDisposable
{
    readonly KitFixture _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Turns running totals into the time of each load. Samples (0.1, 1), (0.2, 1), (2.1, 2) give
    /// 0.1 and 2.1; a total that jumps by two adds the same time twice.
    /// </summary>
    List<double> MediationLoadTimes(List<(double At, int Count)> samples)
    {
        var times = new List<double>();
        int seen = 0;
        foreach (var (at, count) in samples)
            while (seen < count) { seen++; times.Add(at); }
        return times;
    }

    /// <summary>
    /// A running total since launch, so tests compare it before and after a step.
    /// </summary>
    int MediationLoads(string format) => _kit.Ads("mediation").Count(a => a == ("load", format));

    [Fact]
    public void Failed_loads_are_retried_after_two_four_and_eight_game_seconds_and_a_ready_check_starts_the_count_again()
    {
        var settings = KitFixture.Quick();
        // Three failures and then a success give four loads, hence three gaps to measure.
        settings.Mediation.Interstitial.Script = new() { "fail", "fail", "fail", "ok" };
        _kit.Launch(settings);
        _kit.Kit.Initialize_AdNetworks(false);
        var samples = new List<(double, int)>();
        // The waits add up to 14 s, so the cap of 16 s, at thirty steps a second, leaves some room
        // and still ends the loop if a retry does not come.
        for (int i = 0; i < 30 * 16 && MediationLoads("interstitial") < 4; i++)
        {
            _kit.Host.Step();
            samples.Add((Time.TimeAsDouble, MediationLoads("interstitial")));
        }
        var times = MediationLoadTimes(samples);
        Assert.Equal(4, times.Count);
        // Subtracts each time from the next one. Loads are only seen at frame ends, so the gaps
        // are rounded to a tenth of a second.
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, times.Zip(times.Skip(1), (a, b) => Math.Round(b - a, 1)));
        var network = _kit.Kit.Applovin!;
        _kit.Host.Step();
        // The successful load leaves the count at 3; it is the ready check below that sets it back
        // to 0, so the next failure waits 2 s again.
        Assert.Equal(3, network.interAttempt);
        Assert.True(network.HasInterstitial(false));
        Assert.Equal(0, network.interAttempt);
        Assert.Equal(2f, AdNetworkAppLovin.RetryDelay(network.interAttempt + 1));
    }

    /// <summary>
    /// The delay is two to the power of the failure count, with the exponent held at 6: 5 gives 32,
    /// 6 gives 64, and 7 or 20 still give 64.
    /// </summary>
    [Theory]
    [InlineData(1, 2f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(20, 64f)]
    public void The_back_off_doubles_up_to_sixty_four_seconds(int failures, float seconds) =>
        Assert.Equal(seconds, AdNetworkAppLovin.RetryDelay(failures));

    [Fact]
    public void Retries_wait_while_the_game_is_paused()
    {
        var settings = KitFixture.Quick();
        settings.Mediation.Rewarded.Script = new() { "fail", "ok" };
        _kit.Launch(settings);
        _kit.Start();
        Assert.Equal(1, MediationLoads("rewarded"));
        Time.TimeScale = 0f;
        // Five seconds exceed the first wait of 2 s, so a retry timed by anything but game time
        // would show up here.
        _kit.Host.RunSeconds(5f);
        Assert.Equal(1, MediationLoads("rewarded"));
        Time.TimeScale = 1f;
        // Just over the 2 s wait, counted from when the time scale is restored.
        _kit.Host.RunSeconds(2.1f);
        Assert.Equal(2, MediationLoads("rewarded"));
    }

    /// <summary>
    /// The middle part of the unit name depends on the demand network: one row yields Bidding, one
    /// Waterfall, and a network known to neither becomes its own name in lower case. The waterfall
    /// name and the unit id follow.
    /// </summary>
    [Theory]
    [InlineData("pangle", "Interstitial_Bidding_default_unit-max-inter")]
    [InlineData("DT Exchange", "Interstitial_Waterfall_default_unit-max-inter")]
    [InlineData("Some Network", "Interstitial_some network_default_unit-max-inter")]
    public void A_mediation_impression_names_the_demand_network_kind_the_waterfall_and_the_unit(string network, string unitName)
    {
        var settings = KitFixture.Quick();
        settings.Mediation.Networks = new() { network };
        // Micros are millionths, so 15,000 is the 0.015 that OnAdPayed reports below.
        settings.Mediation.Interstitial.RevenueMicros = 15_000;
        _kit.Launch(settings);
        RemoteConfigSdk.For(_kit.World).MarkInitialized();
        var payed = new List<(string, string, string, AdFormat, double)>();
        AnalyticsManager.OnAdPayed += (p, n, m, f, v) => payed.Add((p, n, m, f, v));
        _kit.Start();
        _kit.Host.Step();
        // The placement text is passed on unchanged to OnAdPayed, while the impression event
        // carries it in lower case.
        Assert.True(_kit.Kit.ShowInterstitial("Interstital"));
        _kit.Host.Step();
        // Filtered by platform because the first network may log impressions too; Single also
        // proves that this one is reported just once.
        var impression = _kit.Lines(PlatformOutputs.RemoteConfigAnalytics).Single(l => (string?)l["name"] == "ad_impression" && l.ToJsonString().Contains("AppLovin"));
        var parameters = impression["params"]!.AsArray().ToDictionary(p => (string)p!["name"]!, p => p!["value"]!.ToString());
        Assert.Equal(unitName, parameters["ad_unit_name"]);
        Assert.Equal(("AppLovin", network, "Applovin_Interstitial", "USD", "interstital"),
            (parameters["ad_platform"], parameters["ad_source"], parameters["ad_format"], parameters["currency"], parameters["ad_placement"]));
        var revenue = _kit.Lines(PlatformOutputs.Attribution).Single(l => (string?)l["kind"] == "ad_revenue" && (string?)l["source"] == "applovin_max_sdk");
        Assert.Equal("USD", (string?)revenue["currency"]);
        Assert.Contains(("Interstital", network, "Applovin", AdFormat.Interstitial, 0.015), payed);
        Assert.Equal((network, "Applovin"), (AnalyticsManager.LastAdData.Network, AnalyticsManager.LastAdData.Mediation));
        // The SDK key and the unit ids stay out of every output but the impression event's own unit name.
        Assert.DoesNotContain(Directory.GetFiles(_kit.Outputs),
            f => File.ReadAllText(f).Contains("secret-key"));
    }

    [Fact]
    public void A_loaded_mediation_banner_replaces_the_first_networks_and_a_failed_refresh_brings_it_back()
    {
        var settings = KitFixture.Quick();
        // The delay leaves a stretch in which only the first network's banner is up, which the
        // first assertions rely on. The script then lets the first load succeed and the refresh
        // two seconds later fail.
        settings.Mediation.Banner.LoadDelayMs = 500;
        settings.Mediation.Banner.Script = new() { "ok", "fail" };
        settings.Mediation.BannerRefreshSec = 2;
        _kit.Launch(settings);
        _kit.Start();
        var layer = OverlayLayer.For(_kit.World);
        // Both networks use the same overlay type; only the first network's banner has a View, so
        // that tells them apart.
        bool FirstShown() => layer.Shown.Any(o => o is BannerOverlay { View: not null });
        bool MediationShown() => layer.Shown.Any(o => o is BannerOverlay { View: null });
        _kit.Host.Step();
        Assert.True(FirstShown());
        Assert.False(MediationShown());
        Assert.True(_kit.Host.RunUntil(MediationShown, 60));
        // The swap is checked one frame after the new banner appears, which gives the kit time to
        // hide the other.
        _kit.Host.Step();
        Assert.False(FirstShown());
        Assert.True(_kit.Host.RunUntil(() => !MediationShown(), 120));
        _kit.Host.Step();
        Assert.True(FirstShown());
        Assert.True(_kit.Kit.BannerStatus);
        // Hidden by the player's screen, neither comes back on its own.
        _kit.Kit.HideBanner();
        // Longer than the two-second refresh interval, so a refresh that wrongly revived a banner
        // would be caught.
        _kit.Host.RunSeconds(3);
        Assert.False(FirstShown() || MediationShown());
    }

    /// <summary>
    /// 2048 MB does not count as above two gigabytes, 2049 does. With the remote setting on, the
    /// amount of memory no longer matters.
    /// </summary>
    [Theory]
    [InlineData(2048, false, false)]
    [InlineData(2049, false, true)]
    [InlineData(2048, true, true)]
    [InlineData(1024, true, true)]
    public void Mediation_starts_above_two_gigabytes_or_where_the_remote_setting_allows_it(int memoryMb, bool onSmallDevices, bool starts)
    {
        var settings = KitFixture.Quick();
        settings.Device.DeviceMemoryMb = memoryMb;
        _kit.Launch(settings);
        // Set between Launch and Start, because the decision is taken during the start.
        AdsRemoteSettings.Instance.ShowMediationOn2GB = onSmallDevices;
        var task = _kit.Start();
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(starts, _kit.Ads("mediation").Contains(("initialize", null)));
        Assert.Equal(starts, _kit.Kit.Applovin!.isInitialized);
        // Ram rounds up to a tenth of a gigabyte: 2049 / 1024 is about 2.001 and gives 2.1, while
        // 2048 gives exactly 2. That is how one extra megabyte passes the limit.
        Assert.Equal(memoryMb == 2049 ? 2.1f : memoryMb / 1024f, _kit.Kit.Ram(), 3);
        Assert.Contains(_kit.KitLog(), l => l.StartsWith(starts ? "Kit start: mediation starting" : "Kit start: mediation skipped", StringComparison.Ordinal));
        // True in the skipped cases as well, so code that waits for this flag carries on without
        // mediation.
        Assert.True(AdsManager.IsApplovinInitSuccess);
        // Every request then goes to the first network.
        Assert.Equal(!starts, _kit.Kit.ShowInterstitial("Interstital") && OverlayLayer.For(_kit.World).FullScreen is AdOverlay { Title: "TEST AD - interstitial" });
    }

    /// <summary>
    /// Only half size together with a landscape screen gives 320; changing either one gives full
    /// width.
    /// </summary>
    [Theory]
    [InlineData(960, 540, BannerSize.Half, 320)]
    [InlineData(540, 960, BannerSize.Half, AdSize.FullWidth)]
    [InlineData(960, 540, BannerSize.Full, AdSize.FullWidth)]
    public void A_half_banner_on_a_landscape_screen_is_320_wide(int width, int height, BannerSize size, int expected)
    {
        _kit.Launch(kit: k => k.BannerSize = size);
        // Done before Start so that the banner is created for this screen shape.
        _kit.World.Screen.SetSize(width, height);
        _kit.Start();
        Assert.Equal(expected, MediationSdk.For(_kit.World).BannerWidth("unit-max-banner"));
    }

    [Fact]
    public void Impressions_come_from_the_demand_networks_in_turn_and_each_banner_refresh_loads_and_pays()
    {
        var settings = KitFixture.Quick();
        settings.Mediation.BannerRefreshSec = 1;
        _kit.Launch(settings);
        _kit.Start();
        // Time for the first banner and three refreshes at one-second intervals, which makes the
        // four loads counted below.
        _kit.Host.RunSeconds(3.1f);
        var mediation = _kit.Ads().Where(l => (string?)l["sdk"] == "mediation").ToList();
        var servedBy = mediation.Where(l => (string?)l["kind"] == "loaded").Select(l => (string)l["detail"]!).ToList();
        // One rotation serves the loads of all formats together; after the third network it begins
        // again with the first.
        Assert.Equal(new[] { "pangle", "dt exchange", "sim network", "pangle" }, servedBy.Take(4));
        var banner = mediation.Where(l => (string?)l["format"] == "banner").Select(l => (string)l["kind"]!).ToList();
        Assert.True(banner.Count(k => k == "load") >= 4, string.Join(",", banner));
        // Compared with the loads that succeeded, not with those requested, since one may still be
        // under way when the test stops.
        Assert.Equal(banner.Count(k => k == "loaded"), banner.Count(k => k == "revenuePaid"));
        var paid = mediation.First(l => (string?)l["kind"] == "revenuePaid");
        Assert.Equal(("default", 0.0005), ((string?)paid["waterfall"], (double)paid["revenueUsd"]!));
    }

    [Fact]
    public void In_worker_mode_the_mediation_sdk_answers_from_its_own_thread_and_the_kit_goes_on_on_the_main_thread()
    {
        var settings = KitFixture.Quick();
        settings.CallbackThread = CallbackThread.Worker;
        _kit.Launch(settings);
        int main = Environment.CurrentManagedThreadId;
        // Managed thread ids start at 1, so a remaining 0 would mean that the event did not fire.
        int handledOn = 0;
        AdsManager.OnApplovinInitSuccess += () => handledOn = Environment.CurrentManagedThreadId;
        var task = _kit.Kit.Initialize_AdNetworks(false);
        // Frames are stepped while the workers answer; each frame moves the platform clock by its own length.
        for (int i = 0; i < 100_000 && !task.IsCompleted; i++)
        {
            _kit.Host.Step();
            // Lets the worker thread get processor time between frames, so the loop does not run
            // out before it answers.
            Thread.Yield();
        }
        Assert.True(task.IsCompletedSuccessfully);
        // The SDK answers on its worker thread, yet the kit's event must reach its handlers on the
        // thread that steps the frames.
        Assert.Equal(main, handledOn);
        Assert.NotEqual(main, _kit.Platform.Worker("mediation").ThreadId);
        Assert.True(_kit.Kit.Applovin!.isInitialized);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void With_ads_removed_no_mediation_interstitial_loads_but_rewarded_ads_do()
    {
        _kit.Launch();
        // Preferences belong to the launched world, and the kit consults this key while starting,
        // so it is set between the two calls.
        Preferences.SetInt(AdConstants.RemoveAdsKey, 1);
        _kit.Start();
        Assert.Equal(0, MediationLoads("interstitial"));
        Assert.Equal(1, MediationLoads("rewarded"));
        Assert.False(_kit.Kit.BannerStatus);
    }
}
