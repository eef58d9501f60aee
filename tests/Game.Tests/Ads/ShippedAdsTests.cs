using System.Text.Json.Nodes;
using Engine;
using Engine.DI;
using Quillfen.Services;
using Quillfen.UI;
using R3;
using Sdk.Ads;
using Sdk.Overlays;
using Sdk.Platform;
using TestSupport;
using VuvIrer.Testing;

namespace Game.Tests.Ads;

/// <summary>The shipped game with the kit's ads service: the app-open ad behind the loading bar, interstitials between listed levels.</summary>
public sealed class ShippedAdsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each one gets its own folder and never reads
    /// another's records.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("shipped-ads").FullName;
    HeadlessHost? _host;

    public void Dispose()
    {
        // The host goes down before its folder is deleted. It is null when a test failed before
        // one was stored, and a folder that cannot be removed because of an IO error does not fail
        // the test.
        if (_host is { } host) ShippedGame.Shutdown(host);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Inline callbacks, no delays; the shipped ads settings unless <paramref name="interstitialAfter"/> replaces the list.</summary>
    HeadlessHost Boot(Action<PlatformSettings>? change = null, int[]? interstitialAfter = null)
    {
        // Inline callbacks and zero delays leave only the waiting that a test asks for.
        var settings = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        settings.Ads.InitDelayMs = 0;
        settings.Mediation.InitDelayMs = 0;
        foreach (var f in new[] { settings.Ads.Banner, settings.Ads.Mrec, settings.Ads.Interstitial, settings.Ads.Rewarded, settings.Ads.AppOpen,
                     settings.Mediation.Banner, settings.Mediation.Interstitial, settings.Mediation.Rewarded })
            f.LoadDelayMs = 0;
        settings.Consent.UpdateDelayMs = 0;
        settings.RemoteConfig.FetchDelayMs = 0;
        // Runs after the defaults above, so a test can put back a single delay or failure without
        // it being overwritten.
        change?.Invoke(settings);
        var host = ShippedGame.Boot(_dir, new BootOptions
        {
            ReleaseBuild = true,
            BeforeLoad = world =>
            {
                // Attached before the game loads, so the game finds this platform from its very
                // first call.
                PlatformStandIn.Attach(world, settings, Path.Combine(_dir, PlatformOutputs.FolderName));
                if (interstitialAfter is not null)
                {
                    // The installer's reference reaches this same asset: the world shares one per key.
                    var ads = world.Content.Load<AdsSettings>("settings/AdsSettings")!;
                    ads.InterstitialAfterLevels = interstitialAfter.ToList();
                }
            },
        });
        _host = host;
        return host;
    }

    List<JsonNode> Records(string file)
    {
        // Reads the whole file afresh on each call, so a condition polled between frames sees new
        // lines. A file not yet written counts as no records.
        var path = Path.Combine(_dir, PlatformOutputs.FolderName, file);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!).ToList() : new List<JsonNode>();
    }

    List<JsonNode> Events(string name) => Records(PlatformOutputs.FirstAnalytics).Where(r => (string?)r["name"] == name).ToList();

    /// <summary>Full-screen ads of a format that went off the screen, from either network.</summary>
    List<JsonNode> Closed(string format) =>
        Records(PlatformOutputs.Ads).Where(r => (string?)r["kind"] is "closed" or "hidden" && (string?)r["format"] == format).ToList();

    /// <summary>
    /// Valid only once a host is stored and its context exists, so tests wait for the install or
    /// the first level before using it.
    /// </summary>
    DiContainer App => ApplicationContext.Find(_host!.World)!.Container;

    /// <summary>
    /// Null when nothing is on the screen and also when the full-screen overlay is of another kind.
    /// </summary>
    AdOverlay? FullScreenAd => OverlayLayer.For(_host!.World).FullScreen as AdOverlay;

    bool LoadingViewOpen() => App.Resolve<IUIService>().TryGetModel<SceneLoadingUIViewModel>(out _);

    [Fact]
    public void An_app_open_ad_loading_at_two_seconds_ends_the_wait_then_shows_over_the_loading_bar_after_core_and_its_close_removes_the_bar()
    {
        var host = Boot(s => s.Ads.AppOpen.LoadDelayMs = 2000);
        var calls = new List<(float Progress, float Duration)>();
        Assert.True(host.RunUntil(() => ApplicationContext.Find(host.World) is { IsInstalled: true }, 30));
        // Subscribed as soon as the container is ready, because progress calls are caught only
        // from loading views opened after this point.
        App.Resolve<IUIService>().OnAfterOpenView += m =>
        {
            if (m is SceneLoadingUIViewModel model) model.SetProgressCallback += (p, d) => calls.Add((p, d));
        };
        var ads = App.Resolve<IAdsService>();
        Assert.Equal(10f, ads.MaxWaitingTime);
        double launched = host.World.Time.UnscaledTimeAsDouble;
        Assert.True(host.RunUntil(() => !ads.ShouldWaitAppOpen.CurrentValue, 400));
        // The ad takes 2 seconds to load, so a wait ending here was ended by the ad and not by the
        // 10-second maximum.
        Assert.InRange(host.World.Time.UnscaledTimeAsDouble - launched, 1.8, 2.5);
        // The bar was told to reach 0.8 over the full 10 seconds.
        Assert.Contains((0.8f, 10f), calls);

        Assert.True(host.RunUntil(() => FullScreenAd is not null, 200), "no app-open ad was shown");
        Assert.Equal("appOpen", FullScreenAd!.Format);
        Assert.Equal("Core", host.World.ActiveScene.Name);
        Assert.True(LoadingViewOpen(), "the loading view closed before the app-open ad did");
        // Ten more frames make sure the loading view really waits for the ad and was not just
        // about to close.
        host.RunFrames(10);
        Assert.True(LoadingViewOpen());

        // The close button is not usable at once, so clicking before this would not test the
        // close.
        Assert.True(host.RunUntil(() => FullScreenAd!.CloseEnabled, 200));
        // The click comes from test code outside a frame, so the world is made current around it.
        using (host.World.MakeCurrent()) Assert.True(OverlayLayer.For(host.World).Click(AdOverlay.CloseLabel));
        Assert.True(host.RunUntil(() => !LoadingViewOpen(), 120), "the loading view stayed after the app-open ad closed");
        Assert.DoesNotContain(host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void Without_an_app_open_fill_the_start_ends_at_ten_scaled_seconds_and_no_ad_covers_the_level()
    {
        // With no fill the app-open ad never arrives, so only the maximum wait can end the start.
        var host = Boot(s => s.Ads.AppOpen.Fill = 0);
        Assert.True(host.RunUntil(() => ApplicationContext.Find(host.World) is { IsInstalled: true }, 30));
        var ads = App.Resolve<IAdsService>();
        // Scaled time here, unlike the unscaled clock in the test above, because this wait is
        // counted on the game's clock.
        double launched = host.World.Time.TimeAsDouble;
        Assert.True(host.RunUntil(() => !ads.ShouldWaitAppOpen.CurrentValue, 600));
        Assert.InRange(host.World.Time.TimeAsDouble - launched, 9.9, 10.2);
        Assert.True(host.RunUntil(() => host.World.ActiveScene.Name == "Core" && !LoadingViewOpen(), 300));
        Assert.Null(FullScreenAd);
    }

    [Fact]
    public void An_interstitial_after_a_listed_level_starts_the_next_level_when_it_closes_and_reports_it()
    {
        var host = Boot(interstitialAfter: [2]);
        var player = new AutoPlayer(host);
        Assert.True(player.WaitForFirstLevel());
        var loop = player.FindLevelLoop()!;
        var shownAt = new List<(int Index, bool NextRunning)>();
        var ads = App.Resolve<IAdsService>();
        // Notes which level was running at the moment the ad was requested, or -1 if none was.
        ads.OnInterstitialAdShowRequested += _ => shownAt.Add((loop.ExecutionData.CurrentValue?.LevelIndex ?? -1, false));

        var first = player.PlayCurrentLevel();
        Assert.True(first.Won, first.ToString());
        Assert.Empty(shownAt);

        var second = player.PlayCurrentLevel();
        Assert.True(second.Won, second.ToString());
        // Shown while the won level was still the running one: the next one came only after the close.
        Assert.Equal(new[] { (1, false) }, shownAt);
        Assert.Equal(2, loop.ExecutionData.CurrentValue!.LevelIndex);
        Assert.Single(Closed("interstitial"));

        var third = player.PlayCurrentLevel();
        Assert.True(third.Won, third.ToString());
        Assert.Single(shownAt);

        // Analytics holds events until the AB group is known; by now it is.
        Assert.True(host.RunUntil(() => Events(AdsAnalyticsEvents.AdsWatched).Count > 0, 200));
        // Three levels were won but just one check was reported, the one for the listed level.
        var check = Assert.Single(Events(AdsAnalyticsEvents.AdsInterstitialCheck));
        // Lowercased text lets the property be either a JSON boolean or a string such as True.
        Assert.Equal("true", check["props"]!["has_ads"]!.ToString().ToLowerInvariant());
        var watched = Assert.Single(Events(AdsAnalyticsEvents.AdsWatched));
        Assert.Equal("Interstital", (string?)watched["props"]!["placement"]);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_interstitial_that_fails_to_show_or_never_closes_still_lets_the_next_level_start(bool showFails, bool neverCloses)
    {
        var host = Boot(s =>
        {
            // Set on both networks, so the failure does not depend on which one serves the ad.
            s.Ads.Interstitial.ShowFails = s.Mediation.Interstitial.ShowFails = showFails;
            // A million seconds is far beyond the frame budget, so the ad stays up for the whole
            // test.
            if (neverCloses) s.Ads.InterstitialCloseAfterSec = 1e6;
        }, interstitialAfter: [1]);
        // The watchdog waits 60 real seconds: the level's budget covers them.
        var player = new AutoPlayer(host) { FrameBudget = 2400 };
        Assert.True(player.WaitForFirstLevel());
        var result = player.PlayCurrentLevel();
        Assert.True(result.Won, result.ToString());
        Assert.Equal(1, player.FindLevelLoop()!.ExecutionData.CurrentValue!.LevelIndex);
        var kinds = Records(PlatformOutputs.Ads).Where(r => (string?)r["format"] == "interstitial").Select(r => (string)r["kind"]!).ToList();
        Assert.Equal(showFails, kinds.Contains("showFailed"));
        if (neverCloses)
        {
            // The unclosed ad is still on the screen while the next level runs.
            Assert.IsType<AdOverlay>(OverlayLayer.For(host.World).FullScreen);
            // The next level came from the watchdog, a minute of real time after the win, not from a close.
            Assert.True(result.Frames >= 60 * 30, result.ToString());
            Assert.Empty(Closed("interstitial"));
        }
    }

    [Fact]
    public void The_debug_view_carries_the_privacy_button_and_the_test_panel_with_every_button_wired()
    {
        // A bare host is enough to load a template. It is stored in the field so that Dispose
        // shuts it down.
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        var view = _host.World.Content.LoadTemplate("templates/ui/CoreDebugUIView")!;
        // Inactive objects are searched too, as these parts may be switched off in the template.
        var privacy = view.GetComponentInChildren<PrivacyPolicyBtn>(includeInactive: true);
        Assert.NotNull(privacy?.Button);
        var panel = view.GetComponentInChildren<TestAds>(includeInactive: true)!;
        Assert.NotNull(panel.RewardCounter);
        // Checks that the references are set, not what the buttons do when clicked.
        Assert.All(new[] { panel.InterstitialButton, panel.RewardedButton, panel.BannerShowButton, panel.BannerHideButton, panel.AppOpenButton, panel.ConsentButton },
            b => Assert.NotNull(b));
    }
}
