/*
 * Runs AdsService over the kit template in a headless world and follows its promises to the game:
 * when an ad shows, when the caller's action runs, what is paid and what is logged. Create wires
 * the service to a progress service and RecordingAnalytics and returns its start task still
 * running; Started also steps frames until that task is done. Tests change _platform before either
 * call, make service calls through Do so that the world is current, then step frames and close ads
 * with CloseWhenAllowed.
 */
using Engine;
using Engine.DI;
using Quillfen.Services;
using Sdk.Ads;
using Sdk.Overlays;
using Sdk.Platform;

namespace Monetization.Tests;

/// <summary>Every analytics call as one line: "name k=v,k=v" or "property name=value".</summary>
sealed class RecordingAnalytics : Initializable, IAnalyticsService
{
    /// <summary>
    /// Events and user properties share one list in the order of arrival, so a test can compare the
    /// positions of two calls.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// Without parameters the line is the bare name; otherwise a space and the pairs follow, in the
    /// order the dictionary yields them.
    /// </summary>
    public void LogEvent(string eventName, Dictionary<string, object>? eventParams) =>
        Calls.Add(eventName + (eventParams is null ? "" : " " + string.Join(",", eventParams.Select(kv => kv.Key + "=" + kv.Value))));
    public void SetUserProperty(string propertyName, int value) => Calls.Add($"property {propertyName}={value}");
    public void SetUserProperty(string propertyName, string? value) => Calls.Add($"property {propertyName}={value}");
    public void SetUserProperties(IDictionary<string, object?> properties) { }
    public void FlushEvents() { }
    public void LogEvent(string eventName, int value) => Calls.Add($"{eventName} {value}");
    public void LogProgressionEvent(ProgressionState state, string progression01, string? progression02, string? progression03) { }

    /// <summary>
    /// Matches by prefix, so a test can ask for an event name alone or for the name with its first
    /// parameter.
    /// </summary>
    public List<string> Named(string prefix) => Calls.Where(c => c.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>The ads service over the shipped kit template and the ad stand-ins: inline callbacks, no delays, online.</summary>
public sealed class AdsServiceTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ads-service-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by Create when it starts the host, so a test makes its changes first.
    /// </summary>
    readonly PlatformSettings _platform = KitFixture.Quick();
    readonly RecordingAnalytics _analytics = new();
    /// <summary>
    /// Null until Create has run; Host and Layer can be used only after that.
    /// </summary>
    HeadlessHost? _host;
    IProgressService? _progress;

    public void Dispose()
    {
        // The host goes before its output folder. The null check covers a test that ends before
        // Create.
        _host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    HeadlessHost Host => _host!;
    OverlayLayer Layer => OverlayLayer.For(Host.World);

    static AdsSettings Settings(bool wait = false, float waitTime = 10f, params int[] levels)
    {
        var s = SettingsAsset.CreateInstance<AdsSettings>();
        s.ShouldWaitAppOpen = wait;
        s.AppOpenWaitTime = waitTime;
        s.InterstitialAfterLevels = levels.ToList();
        return s;
    }

    /// <summary>Creates the service over the shipped kit template and starts it; the start is left running.</summary>
    (AdsService Ads, Task Start) Create(AdsSettings settings, bool disabled = false, float watchdog = 60f)
    {
        _host = TestPlatform.Start(_dir, _platform);
        var world = Host.World;
        world.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        var template = world.Content.LoadTemplate("templates/services/AdsManager")!.GetComponent<AdsManager>()!;
        var ads = new AdsService(template, settings, adsDisabled: disabled, interstitialWatchdogTime: watchdog);
        var container = new DiContainer();
        var progress = new ProgressService();
        _progress = progress;
        container.Bind<IProgressService>().FromInstance(progress);
        container.Bind<IAnalyticsService>().FromInstance(_analytics);
        container.Bind<IAdsService>().FromInstance(ads);
        // The service takes its dependencies from the container, so the bindings above have to
        // come first.
        ads.Construct(container);
        Task start;
        using (world.MakeCurrent())
        {
            ((IInitializable)progress).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
            // Not awaited, because the start needs frames and only the test steps them; blocking
            // here would hang. Progress is started to its end first, as the ads service counts
            // watched ads in it.
            start = ((IInitializable)ads).InitializeAsync(CancellationToken.None);
        }
        return (ads, start);
    }

    (AdsService Ads, Task Start) Started(AdsSettings settings, bool disabled = false, float watchdog = 60f)
    {
        var made = Create(settings, disabled, watchdog);
        // Suits only settings whose start ends within this limit; tests of long waits use Create
        // and step by themselves.
        Assert.True(Host.RunUntil(() => made.Start.IsCompleted, 60));
        // IsCompleted is also true for a failed or cancelled task, so success is checked
        // separately, with the exception as the message.
        Assert.True(made.Start.IsCompletedSuccessfully, made.Start.Exception?.ToString());
        // The kit's start (consent, networks, banner) and the first loads.
        Host.RunFrames(5);
        return made;
    }

    void Do(Action action)
    {
        using (Host.World.MakeCurrent()) action();
    }

    /// <summary>
    /// Returns false if no ad becomes closable within the limit, or if something still fills the
    /// screen two frames after the click.
    /// </summary>
    bool CloseWhenAllowed()
    {
        if (!Host.RunUntil(() => Layer.FullScreen is AdOverlay { CloseEnabled: true }, 400)) return false;
        Do(() => Layer.Click(AdOverlay.CloseLabel));
        Host.RunFrames(2);
        return Layer.FullScreen is null;
    }

    /// <summary>
    /// The index counts from zero and the settings list from one: with levels 3 and 5 listed, index
    /// 2 is level 3 and shows, while index 3 is level 4 and does not. The third row has a listed
    /// level but no ad loaded.
    /// </summary>
    [Theory]
    [InlineData(2, true, true)]
    [InlineData(3, true, false)]
    [InlineData(2, false, false)]
    [InlineData(4, true, true)]
    public void A_level_change_shows_an_interstitial_only_after_a_listed_level_with_one_loaded(int levelIndex, bool loaded, bool shows)
    {
        // Empties both the direct network and the mediation, since either could supply the
        // interstitial.
        if (!loaded) _platform.Ads.Interstitial.Fill = _platform.Mediation.Interstitial.Fill = 0;
        var (ads, _) = Started(Settings(levels: [3, 5]));
        int ran = 0;
        Do(() => ads.ShowInterstitial(levelIndex, () => ran++));
        Host.RunFrames(2);
        Assert.Equal(shows, Layer.FullScreen is AdOverlay);
        // Without an ad the action has already run by now; with one it waits for the close.
        Assert.Equal(shows ? 0 : 1, ran);
        if (shows)
        {
            Assert.Equal("Interstital", ads.CurrentAdPlacement);
            Assert.True(CloseWhenAllowed());
            Assert.Equal(1, ran);
            Assert.Equal("", ads.CurrentAdPlacement);
            // The check event belongs to an ad that shows. A listed level without a loaded ad logs
            // none, as the else branch expects.
            Assert.Equal(["ADS_INTERSTITIAL_CHECK has_ads=True"], _analytics.Named("ADS_INTERSTITIAL_CHECK"));
            Assert.Single(_analytics.Named("ADS_WATCHED placement=Interstital"));
        }
        else Assert.Empty(_analytics.Named("ADS_INTERSTITIAL_CHECK"));
        // Leaves time for a second, late completion to turn up before the final count.
        Host.RunFrames(10);
        Assert.True(ran <= 1, "the level's action ran more than once");
    }

    [Fact]
    public void An_interstitial_that_never_closes_lets_the_level_go_on_once_after_the_watchdog_and_frees_its_placement()
    {
        // Keeps the ad open far beyond the test, so only the watchdog can let the level go on.
        _platform.Ads.InterstitialCloseAfterSec = 1e6;
        var (ads, _) = Started(Settings(levels: [2]), watchdog: 5f);
        int ran = 0;
        Do(() => ads.ShowInterstitial(1, () => ran++));
        // The watchdog is set to 5 seconds: nothing may happen by 4.5, and the action must have
        // run by 5.5.
        Host.RunSeconds(4.5f);
        Assert.Equal(0, ran);
        Host.RunSeconds(1f);
        Assert.Equal(1, ran);
        Assert.Equal("", ads.CurrentAdPlacement);
        // A late close completes nothing twice.
        Do(() => ((AdOverlay)Layer.FullScreen!).Close());
        Host.RunFrames(3);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_rewarded_ad_reports_the_click_first_then_pays_the_placement_counts_it_and_runs_the_once_event()
    {
        var (ads, _) = Started(Settings());
        var once = new List<string>();
        // The handler empties its own slot before it records, so a single reward gives a single
        // entry.
        ads.OnAdReceivedOnceRewardEvent = p => { ads.OnAdReceivedOnceRewardEvent = null; once.Add(p); };
        Do(() => ads.ShowRewarded("Fatality"));
        // Checked before any frame is stepped, when the click must be the only ADS_ event apart
        // from the filtered ADS_PAYED lines.
        Assert.Equal(["ADS_BUTTON_CLICKED placement=Fatality"], _analytics.Calls.Where(c => c.StartsWith("ADS_", StringComparison.Ordinal) && !c.StartsWith("ADS_PAYED", StringComparison.Ordinal)));
        Assert.True(CloseWhenAllowed());
        Assert.Equal(["Fatality"], once);
        var watched = Assert.Single(_analytics.Named("ADS_WATCHED"));
        Assert.StartsWith("ADS_WATCHED placement=Fatality,network=", watched);
        Assert.Contains("property Ads_watched=1", _analytics.Calls);
        Assert.Equal(1, _progress!.GetAdsWatchedProgress());
        Assert.True(_analytics.Calls.IndexOf("ADS_BUTTON_CLICKED placement=Fatality") < _analytics.Calls.IndexOf(watched));
    }

    [Fact]
    public void A_rewarded_ad_closed_early_grants_nothing_and_the_next_listed_interstitial_still_shows()
    {
        var (ads, _) = Started(Settings(levels: [2]));
        var once = new List<string>();
        ads.OnAdReceivedOnceRewardEvent = p => { ads.OnAdReceivedOnceRewardEvent = null; once.Add(p); };
        Do(() => ads.ShowRewarded("Fatality"));
        Host.RunFrames(2);
        var rewarded = Assert.IsType<AdOverlay>(Layer.FullScreen);
        // Closes the overlay directly, without the button, which is how the test ends the ad
        // before its reward.
        Do(rewarded.Close);
        Host.RunFrames(3);
        Assert.Empty(once);
        Assert.Empty(_analytics.Named("ADS_WATCHED"));
        Assert.Equal(0, _progress!.GetAdsWatchedProgress());
        Assert.Equal("", ads.CurrentAdPlacement);
        ads.OnAdReceivedOnceRewardEvent = null;

        Host.RunFrames(5);
        int ran = 0;
        // The abandoned ad must not block the next one. Index 1 is the listed level 2.
        Do(() => ads.ShowInterstitial(1, () => ran++));
        Host.RunFrames(2);
        Assert.IsType<AdOverlay>(Layer.FullScreen);
        Assert.True(CloseWhenAllowed());
        Assert.Equal(1, ran);
    }

    [Fact]
    public void With_ads_disabled_no_kit_is_made_the_reward_comes_at_once_without_a_click_event_and_level_changes_go_on()
    {
        var (ads, start) = Create(Settings(wait: true, levels: [1]), disabled: true);
        // The wait is switched on in the settings, yet a disabled service finishes its start
        // without a single frame.
        Assert.True(start.IsCompletedSuccessfully);
        Assert.Null(AdsManager.Instance);
        var paid = new List<string>();
        ads.OnAdReceivedRewardEvent += paid.Add;
        ads.OnAdReceivedOnceRewardEvent = p => { ads.OnAdReceivedOnceRewardEvent = null; paid.Add("once " + p); };
        int ran = 0, opened = 0;
        // No frame is stepped in or after this block, so the rewards and both actions have to come
        // within the calls themselves. Index 0 is the listed level 1 and still shows nothing.
        Do(() =>
        {
            ads.ShowRewarded("Fatality");
            ads.ShowInterstitial(0, () => ran++);
            ads.ShowAppOpen(() => opened++);
        });
        Assert.Equal(["Fatality", "once Fatality"], paid);
        Assert.Empty(_analytics.Named("ADS_BUTTON_CLICKED"));
        Assert.Equal((1, 1), (ran, opened));
        Assert.False(ads.IsRewardedAdReady);
        Assert.False(ads.IsInterstitialReady);
    }

    [Theory]
    [InlineData(false, 10f, 0f)]
    [InlineData(true, 10f, 10f)]
    public void The_app_open_wait_time_is_the_setting_only_while_the_wait_is_on(bool wait, float waitTime, float expected)
    {
        // Uses Create, since a ten-second wait would outlast the limit in Started.
        var (ads, _) = Create(Settings(wait, waitTime));
        Assert.Equal(expected, ads.MaxWaitingTime);
    }

    [Fact]
    public void Without_an_app_open_fill_the_start_waits_its_full_time_in_scaled_seconds_and_a_paused_game_holds_it()
    {
        _platform.Ads.AppOpen.Fill = 0;
        var (ads, start) = Create(Settings(wait: true, waitTime: 3f));
        Host.RunSeconds(1f);
        // One of the three seconds has passed. The five paused seconds must not count, so 1 + 1.9
        // = 2.9 still leaves the start open, and the last tenth ends it within ten frames.
        using (Host.World.MakeCurrent()) Time.TimeScale = 0f;
        Host.RunSeconds(5f);
        Assert.False(start.IsCompleted);
        Assert.True(ads.ShouldWaitAppOpen.CurrentValue);
        using (Host.World.MakeCurrent()) Time.TimeScale = 1f;
        Host.RunSeconds(1.9f);
        Assert.False(start.IsCompleted);
        Assert.True(Host.RunUntil(() => start.IsCompleted, 10));
        Assert.False(ads.ShouldWaitAppOpen.CurrentValue);
    }

    [Fact]
    public void A_loaded_app_open_ad_ends_the_start_at_once_and_the_wait_off_ends_it_at_the_next_update()
    {
        var (_, start) = Create(Settings(wait: true, waitTime: 10f));
        Assert.True(Host.RunUntil(() => start.IsCompleted, 10));
        // Ends the first host so that a second can start in the same test. Clearing the field
        // keeps the final Dispose from disposing the old host again if the next start fails.
        Dispose();
        _host = null;
        var (_, unwaited) = Create(Settings(wait: false));
        // Even with the wait off, the task is not finished on return; it takes one update.
        Assert.False(unwaited.IsCompleted);
        Host.Step();
        Assert.True(unwaited.IsCompletedSuccessfully);
    }

    [Fact]
    public void The_ready_poll_raises_every_real_second_while_an_ad_is_loaded_and_stops_at_release()
    {
        var (ads, _) = Started(Settings());
        int ready = 0;
        ads.OnRewardedAdReady += () => ready++;
        // With game time stopped, only a poll on real time can still raise. About three seconds
        // give three raises, or four depending on where the poll stood at subscription.
        using (Host.World.MakeCurrent()) Time.TimeScale = 0f;
        Host.RunSeconds(3.05f);
        Assert.InRange(ready, 3, 4);
        ((IInitializable)ads).Release();
        int atRelease = ready;
        // Destroys the kit after the release. A poll that kept running would raise again or meet
        // the destroyed object, and the readiness check must answer false without it.
        using (Host.World.MakeCurrent()) EngineObject.DestroyImmediate(AdsManager.Instance!.GameObject);
        Host.RunSeconds(3f);
        Assert.Equal(atRelease, ready);
        Assert.False(ads.IsRewardedAdReady);
        Assert.DoesNotContain(Host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void The_start_makes_the_kit_and_the_kit_loads_its_remote_settings_and_shows_the_banner()
    {
        Started(Settings());
        var kit = AdsManager.Instance;
        Assert.NotNull(kit);
        Assert.True(kit!.BannerStatus);
        // A point in the middle, five units above the bottom edge, has to be covered by the
        // banner.
        Assert.True(Layer.Captures(new System.Numerics.Vector2(Host.World.Screen.Width * 0.5f, 5f)), "no banner strip at the bottom");
        Assert.Contains(TestPlatform.Lines(_dir, PlatformOutputs.KitLog), l => ((string?)l["text"])?.Contains("banner shown") == true);
        using (Host.World.MakeCurrent()) Assert.True(Preferences.HasKey(AdsRemoteSettings.prefsKey));
    }
    [Fact]
    public void The_test_panels_rewarded_button_counts_each_earned_reward_on_its_label()
    {
        Started(Settings());
        var panel = new GameObject("TestAds").AddComponent<TestAds>();
        panel.RewardCounter = new GameObject("counter").AddComponent<Engine.UI.Text>();
        for (int i = 0; i < 2; i++)
        {
            Do(panel.ShowRewarded);
            Host.RunFrames(2);
            Assert.True(CloseWhenAllowed());
            // Gives the next rewarded ad time to load before the button is pressed again.
            Host.RunFrames(3);
        }
        Assert.Equal(2, panel.RewardCount);
        Assert.Equal("Reward Count : 2", panel.RewardCounter.Value);
    }

    [Fact]
    public void The_app_open_adapter_sets_the_kits_auto_show_flag_from_the_second_launch_on_and_clears_it_when_disabled()
    {
        Started(Settings());
        var kit = AdsManager.Instance!;
        // Two adapters in one session play two launches: the first leaves the flag down, the one
        // created later raises it.
        var first = new GameObject("first launch").AddComponent<AppOpenAdapter>();
        Host.RunFrames(1);
        Assert.False(kit.ShowAppOpenOnLoad);
        var second = new GameObject("later launch").AddComponent<AppOpenAdapter>();
        Host.RunFrames(1);
        Assert.True(kit.ShowAppOpenOnLoad);
        second.Enabled = false;
        // Disabling takes effect without a frame, and the first adapter, still enabled, does not
        // hold the flag up.
        Assert.False(kit.ShowAppOpenOnLoad);
        Assert.True(first.Enabled);
    }
}
