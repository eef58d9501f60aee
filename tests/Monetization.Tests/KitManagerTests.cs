/*
 * Checks how the kit starts and how its full-screen ads end, over the fixture's headless world.
 * Delays and failures are chosen in the platform settings before launch; a test then starts the
 * networks and steps frames until an ad can be closed or a callback arrives. Results are judged
 * from callbacks, the overlay, and the order of log and SDK records. The main rules are that
 * start-up stages follow one another, that waits end when the kit goes, and that each interstitial
 * or rewarded request finishes exactly once.
 */
using Engine;
using Sdk.Ads;
using Sdk.Overlays;
using Sdk.Platform;

namespace Monetization.Tests;

public sealed class KitManagerTests : IDisposable
{
    readonly KitFixture _kit = new();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Matches by prefix because a line can carry more text after it, as "NotRequired: " does. A
    /// missing line fails here with the whole log, before -1 could pass as a position.
    /// </summary>
    static int IndexOf(List<string> lines, string prefix)
    {
        int i = lines.FindIndex(l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(i >= 0, $"kit.log has no line starting \"{prefix}\":\n" + string.Join("\n", lines));
        return i;
    }

    [Fact]
    public void The_start_goes_internet_consent_first_network_app_open_wait_mediation_then_the_banner_after_that_frame()
    {
        var settings = KitFixture.Quick();
        settings.Ads.AppOpen.LoadDelayMs = 500;
        // The platform answers later, so the start waits for the still unknown consent.
        settings.Consent.UpdateDelayMs = 300;
        _kit.Launch(settings);
        _kit.Platform.Control.Reachability = NetworkReachability.NotReachable;
        var obtained = new List<bool>();
        AdsManager.OnConsentObtained += obtained.Add;
        // What the banner looked like right after each frame's late step.
        var afterLate = new List<bool>();
        // Samples the banner flag once a frame, after the late step, which lets the last
        // assertions tell the frame that ended the start from the moment after it.
        _kit.World.AddAfterLateUpdate(() => afterLate.Add(_kit.Kit.BannerStatus));
        var task = _kit.Kit.Initialize_AdNetworks(true);
        _kit.Host.RunFrames(10);
        Assert.Equal(new[] { "Kit start: waiting for internet" }, _kit.KitLog());
        _kit.Platform.Control.Reachability = null;
        Assert.True(_kit.Host.RunUntil(() => task.IsCompleted, 200));
        Assert.True(task.IsCompletedSuccessfully);

        var log = _kit.KitLog();
        int[] order =
        {
            IndexOf(log, "Kit start: internet available"), IndexOf(log, "Fetching Consent"), IndexOf(log, "NotRequired: "), IndexOf(log, "Kit start: OnConsentObtained"),
            IndexOf(log, "Kit start: consent shared"), IndexOf(log, "Kit start: first network starting"), IndexOf(log, "Kit start: app-open wait over"),
            IndexOf(log, "Kit start: mediation starting"), IndexOf(log, "Kit start: banner shown"),
        };
        // Comparing the positions with their sorted copy proves the sequence: 0, 2, 5 passes,
        // while 0, 5, 2 sorts differently and fails.
        Assert.Equal(order.Order(), order);
        Assert.Single(obtained);
        Assert.Contains(_kit.Lines(PlatformOutputs.Attribution), l => (string?)l["kind"] == "sharing");

        // Each record becomes sdk:kind:format. A missing sdk is read as "first" and a missing
        // format leaves the end empty, as in "first:initialize:".
        var ads = _kit.Ads().Select(l => ((string?)l["sdk"] ?? "first") + ":" + (string)l["kind"]! + ":" + (string?)l["format"]).ToList();
        int[] sdkOrder =
        {
            ads.IndexOf("first:initialize:"), ads.IndexOf("first:loaded:appOpen"), ads.IndexOf("mediation:initialize:"),
            ads.IndexOf("mediation:initialized:"), ads.IndexOf("mediation:createBanner:banner"),
        };
        // IndexOf gives -1 for an absent record, and a leading -1 would still look sorted, so
        // absence is ruled out first.
        Assert.DoesNotContain(-1, sdkOrder);
        Assert.Equal(sdkOrder.Order(), sdkOrder);
        // The frame that set the banner wanted had not yet done so when its late step ended.
        Assert.True(_kit.Kit.BannerStatus);
        Assert.False(afterLate[^1]);
        Assert.Empty(_kit.Errors);
    }

    public enum StartStage { Internet, Consent, FirstNetwork, AppOpenWait, Mediation }

    /// <summary>
    /// Each row holds the start at one wait, then removes the kit. The last row does so without
    /// quitting, so losing the kit must be enough to end the wait.
    /// </summary>
    [Theory]
    [InlineData(StartStage.Internet, true)]
    [InlineData(StartStage.Consent, true)]
    [InlineData(StartStage.FirstNetwork, true)]
    [InlineData(StartStage.AppOpenWait, true)]
    [InlineData(StartStage.Mediation, true)]
    [InlineData(StartStage.AppOpenWait, false)]
    public void Quitting_or_losing_the_kit_during_its_start_ends_every_wait_without_an_error(StartStage stage, bool quit)
    {
        var settings = KitFixture.Quick();
        switch (stage)
        {
            case StartStage.Internet: settings.Network.Mode = NetworkMode.Offline; break;
            case StartStage.Consent: settings.Consent.UpdateDelayMs = 5000; break;
            case StartStage.FirstNetwork: settings.Ads.InitNeverCompletes = true; break;
            case StartStage.AppOpenWait: settings.Ads.AppOpen.Fill = 0; break;
            case StartStage.Mediation: settings.Mediation.InitNeverCompletes = true; break;
        }
        _kit.Launch(settings);
        var task = _kit.Kit.Initialize_AdNetworks(true);
        _kit.Host.RunFrames(20);
        Assert.False(task.IsCompleted);
        if (quit) _kit.World.Application.Quit();
        EngineObject.Destroy(_kit.Kit.GameObject);
        _kit.Host.RunFrames(5);
        // The task must end as cancelled: a fault would mean the wait threw, and a pending task
        // that it never ended.
        Assert.True(task.IsCanceled);
        Assert.Null(AdsManager.Instance);
        Assert.Empty(_kit.Errors);
        Assert.DoesNotContain("Kit start: banner shown", _kit.KitLog());
    }

    [Fact]
    public void A_second_kit_removes_itself_and_the_first_stays_the_instance()
    {
        _kit.Launch();
        var second = new GameObject("Kit 2").AddComponent<AdsManager>();
        _kit.Host.Step();
        // The first kit holds AdsManager.Instance. A later one destroys its whole GameObject, not
        // just its component, and must not take or clear Instance on the way out.
        Assert.Same(_kit.Kit, AdsManager.Instance);
        Assert.True(second.GameObject.IsDestroyed);
    }

    /// <summary>
    /// The limit is five game seconds from the show, so 4.9 is too early and 5.2 is enough. The
    /// last row has waited long enough but has the foreground switch off.
    /// </summary>
    [Theory]
    [InlineData(2f, true, false)]
    [InlineData(4.9f, true, false)]
    [InlineData(5.2f, true, true)]
    [InlineData(5.2f, false, false)]
    public void Returning_to_the_foreground_shows_the_app_open_ad_only_once_five_game_seconds_passed_since_an_interstitial(float after, bool enableAppOpen, bool shown)
    {
        _kit.Launch();
        _kit.Kit.EnableAppOpen = enableAppOpen;
        _kit.Start();
        _kit.Host.Step();
        Assert.True(_kit.Kit.ShowInterstitial("Interstital"));
        // Read right after the show, so the time the ad spends on screen counts towards the five
        // seconds.
        float shownAt = Time.TimeSinceStart;
        var ad = Assert.IsType<AdOverlay>(OverlayLayer.For(_kit.World).FullScreen);
        _kit.Host.RunUntil(() => ad.CloseEnabled, 200);
        ad.Close();
        _kit.Host.RunUntil(() => Time.TimeSinceStart >= shownAt + after, 400);
        int before = _kit.Ads("first").Count(a => a == ("show", "appOpen"));
        MobileAds.For(_kit.World).ReportAppState(AppState.Foreground);
        _kit.Host.RunFrames(2);
        Assert.Equal(shown ? before + 1 : before, _kit.Ads("first").Count(a => a == ("show", "appOpen")));
        // Asked for by the loading screen, a loaded app-open ad shows whatever the foreground switch says.
        if (!enableAppOpen)
        {
            _kit.Kit.ShowAppOpen(null);
            Assert.Equal(before + 1, _kit.Ads("first").Count(a => a == ("show", "appOpen")));
        }
    }

    /// <summary>
    /// In a family kit the action runs within the call and no overlay appears. Otherwise the
    /// app-open ad is on screen and the action has not run yet when the call returns.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_family_kit_runs_the_app_open_action_at_once_without_an_ad(bool forFamily, bool adShown)
    {
        _kit.Launch(kit: k => k.IsForFamily = forFamily);
        _kit.Start();
        _kit.Host.RunFrames(2);
        bool ran = false;
        _kit.Kit.ShowAppOpen(() => ran = true);
        Assert.Equal(!adShown, ran);
        Assert.Equal(adShown, OverlayLayer.For(_kit.World).FullScreen is AdOverlay { Format: "appOpen" });
    }

    /// <summary>
    /// An empty address is only toasted. One that is present but is not a web address is also
    /// logged as an error, and its toast leaves the address out.
    /// </summary>
    [Theory]
    [InlineData("", "PrivacyPolicy is missing!", false)]
    [InlineData("file:///etc/passwd", "PrivacyPolicy is not a web address!", true)]
    [InlineData("javascript:alert(1)", "PrivacyPolicy is not a web address!", true)]
    [InlineData("privacy.html", "PrivacyPolicy is not a web address!", true)]
    [InlineData("https://example.com/privacy", "https://example.com/privacy", false)]
    public void The_privacy_address_opens_only_as_a_web_address_the_device_allows_and_is_toasted_otherwise(string address, string toast, bool error)
    {
        _kit.Launch(kit: k => k.PrivacyPolicy = address);
        _kit.Kit.VisitPrivacyPolicy();
        Assert.Equal(new[] { toast }, _kit.Toasts());
        Assert.Equal(error, _kit.Errors.Any());
        // Holds for the https row too: there the address itself is the toast and nothing is
        // opened.
        Assert.DoesNotContain(_kit.Lines(PlatformOutputs.KitLog), l => (string?)l["kind"] == "openUrl");
        // A visit keeps the app-open ad away for a while, as a show does.
        Assert.True(_kit.Kit.AppOpenTimer > Time.TimeSinceStart);
    }

    public enum RewardedCase { Earned, ClosedEarly, NoFill, DisplayFails, Offline, InterstitialInstead }

    /// <summary>
    /// InterstitialInstead expects Earned: an interstitial shown in place of a rewarded ad pays the
    /// reward as a rewarded ad would.
    /// </summary>
    [Theory]
    [InlineData(RewardedCase.Earned, RewardedOutcome.Earned)]
    [InlineData(RewardedCase.ClosedEarly, RewardedOutcome.ClosedEarly)]
    [InlineData(RewardedCase.NoFill, RewardedOutcome.NotShown)]
    [InlineData(RewardedCase.DisplayFails, RewardedOutcome.NotShown)]
    [InlineData(RewardedCase.Offline, RewardedOutcome.Offline)]
    [InlineData(RewardedCase.InterstitialInstead, RewardedOutcome.Earned)]
    public void Every_rewarded_request_ends_once_and_only_an_earned_one_pays(RewardedCase @case, RewardedOutcome expected)
    {
        var settings = KitFixture.Quick();
        switch (@case)
        {
            case RewardedCase.ClosedEarly: settings.Ads.AutoCloseAfterSec = 1; break;
            case RewardedCase.NoFill:
                // An interstitial can stand in for a missing rewarded ad, so all four fills must
                // be 0 to reach NotShown.
                settings.Ads.Rewarded.Fill = settings.Mediation.Rewarded.Fill = settings.Ads.Interstitial.Fill = settings.Mediation.Interstitial.Fill = 0;
                break;
            case RewardedCase.DisplayFails: settings.Mediation.Rewarded.ShowFails = true; break;
            case RewardedCase.InterstitialInstead: settings.Ads.Rewarded.Fill = settings.Mediation.Rewarded.Fill = 0; break;
        }
        _kit.Launch(settings);
        _kit.Start();
        _kit.Host.Step();
        // Goes offline only after the start, which itself waits for internet and would otherwise
        // never get this far.
        if (@case == RewardedCase.Offline) _kit.Platform.Control.Reachability = NetworkReachability.NotReachable;
        int rewards = 0;
        var outcomes = new List<RewardedOutcome>();
        _kit.Kit.ShowRewarded(() => rewards++, "Fatality", outcomes.Add);
        var layer = OverlayLayer.For(_kit.World);
        // Waits for whichever comes first: an outcome, for requests that fail or close by
        // themselves, or an ad that may be closed, which the next line does.
        _kit.Host.RunUntil(() => outcomes.Count > 0 || layer.FullScreen is AdOverlay { CloseEnabled: true }, 300);
        if (layer.FullScreen is AdOverlay ad) ad.Close();
        _kit.Host.RunFrames(3);
        Assert.Equal(new[] { expected }, outcomes);
        Assert.Equal(expected == RewardedOutcome.Earned ? 1 : 0, rewards);
        Assert.False(AdsManager.HasPendingReward);
        if (@case == RewardedCase.Offline) Assert.Contains("Sorry, No Internet Connection!", _kit.Toasts());
        // A later interstitial still completes as usual.
        _kit.Platform.Control.Reachability = null;
        bool completed = false;
        _kit.Host.RunFrames(2);
        _kit.Kit.ShowInterstitial(() => completed = true, "Interstital");
        _kit.Host.RunUntil(() => completed || layer.FullScreen is AdOverlay { CloseEnabled: true }, 300);
        if (layer.FullScreen is AdOverlay next) next.Close();
        _kit.Host.RunUntil(() => completed, 10);
        Assert.True(completed);
        Assert.Equal(new[] { expected }, outcomes);
    }

    [Fact]
    public void An_interstitial_that_cannot_show_while_a_rewarded_ad_is_on_screen_pays_nothing_and_leaves_the_reward_pending()
    {
        var settings = KitFixture.Quick();
        settings.Ads.Interstitial.Fill = settings.Mediation.Interstitial.Fill = 0;
        _kit.Launch(settings);
        _kit.Start();
        _kit.Host.Step();
        int rewards = 0;
        var outcomes = new List<RewardedOutcome>();
        _kit.Kit.ShowRewarded(() => rewards++, "Fatality", outcomes.Add);
        // Failing to show must not settle the rewarded request still on screen: no reward and no
        // outcome until that ad closes.
        Assert.False(_kit.Kit.ShowInterstitial());
        Assert.Equal(0, rewards);
        Assert.Empty(outcomes);
        var layer = OverlayLayer.For(_kit.World);
        Assert.True(_kit.Host.RunUntil(() => layer.FullScreen is AdOverlay { CloseEnabled: true }, 300));
        ((AdOverlay)layer.FullScreen!).Close();
        _kit.Host.RunFrames(2);
        Assert.Equal(1, rewards);
        Assert.Equal(new[] { RewardedOutcome.Earned }, outcomes);
    }

    public enum InterstitialCase { Closed, MediationDisplayFails, FirstNetworkDisplayFails, NoneLoaded, AdsRemoved }

    /// <summary>
    /// The flag is the value ShowInterstitial returns. It is true even when the display then fails,
    /// so callers must rely on the completion, not on the result, to know the request is over.
    /// </summary>
    [Theory]
    [InlineData(InterstitialCase.Closed, true)]
    [InlineData(InterstitialCase.MediationDisplayFails, true)]
    [InlineData(InterstitialCase.FirstNetworkDisplayFails, true)]
    [InlineData(InterstitialCase.NoneLoaded, false)]
    [InlineData(InterstitialCase.AdsRemoved, false)]
    public void Every_interstitial_request_runs_its_completion_once(InterstitialCase @case, bool shows)
    {
        var settings = KitFixture.Quick();
        switch (@case)
        {
            case InterstitialCase.MediationDisplayFails: settings.Mediation.Interstitial.ShowFails = true; break;
            case InterstitialCase.FirstNetworkDisplayFails:
                // Mediation has to be empty for the request to reach the first network's
                // interstitial, whose display then fails.
                settings.Mediation.Interstitial.Fill = 0;
                settings.Ads.Interstitial.ShowFails = true;
                break;
            case InterstitialCase.NoneLoaded: settings.Mediation.Interstitial.Fill = settings.Ads.Interstitial.Fill = 0; break;
        }
        _kit.Launch(settings);
        _kit.Start();
        _kit.Host.Step();
        // Set after the start, when interstitials may already be loaded, so the key has to be
        // honoured at the time of the request.
        if (@case == InterstitialCase.AdsRemoved) Preferences.SetInt(AdConstants.RemoveAdsKey, 1);
        int completed = 0;
        Assert.Equal(shows, _kit.Kit.ShowInterstitial(() => completed++, "Interstital"));
        var layer = OverlayLayer.For(_kit.World);
        _kit.Host.RunUntil(() => completed > 0 || layer.FullScreen is AdOverlay { CloseEnabled: true }, 300);
        if (layer.FullScreen is AdOverlay ad) ad.Close();
        _kit.Host.RunFrames(3);
        // The three extra frames above give a duplicate completion time to arrive; a count of 2
        // would fail.
        Assert.Equal(1, completed);
        Assert.False(AdsManager.HasPendingReward);
    }
}
