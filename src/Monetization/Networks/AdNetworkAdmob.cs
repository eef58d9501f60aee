/*
 * Keeps one ad of each format in its own field, where null means none is held, and takes it
 * through load, show and replacement. Initialize comes first: the SDK's start answer sets
 * isInitialized and calls RequestAds, which asks for the app-open ad at once and for interstitial
 * and rewarded ads when ShouldWaitAppOpen falls. A closed or failed full-screen ad reports to
 * AdsManager and then requests its successor. Banner and MREC views are built on the first show,
 * then hidden and shown again. SDK handlers reach the fields through Queue, which drops work for a
 * destroyed component.
 */
using Engine;
using Engine.Tweening;
using R3;
using Sdk.Ads;
using Sdk.Analytics;

/// <summary>What both ad networks of the kit share.</summary>
public abstract class AdNetworkBase : Behaviour
{
    /// <summary>The network's SDK has started.</summary>
    public bool isInitialized;

    /// <summary>
    /// True once the SDK has started; it says nothing about whether an ad is loaded.
    /// </summary>
    public bool IsReady => isInitialized;

    public abstract void Initialize(bool shouldWaitAppOpen);
    public abstract bool HasInterstitial(bool doRequest);
    public abstract bool HasRewarded(bool doRequest);
}

/// <summary>
/// The kit's first ad network: drives the ad SDK directly for banners, MRECs, interstitials, rewarded and app-open
/// ads. Every SDK answer arrives on the SDK's thread and is queued on the dispatcher, so all state here changes on
/// the main thread. Interstitial and rewarded loads that fail are tried again after 2^min(6, n) seconds of game
/// time (n failures in a row), so a network that stays empty is asked less and less often.
/// </summary>
public class AdNetworkAdmob : AdNetworkBase
{
    /// <summary>
    /// Caps the retry delay at 2^6 = 64 s: one failure waits 2 s, two wait 4 s, and six or more
    /// wait 64 s.
    /// </summary>
    const int MaxBackoffExponent = 6;

    /// <summary>The start-up's wait for the first app-open ad; only ever falls.</summary>
    public readonly ReactiveProperty<bool> ShouldWaitAppOpen = new(true);

    BannerView? bannerView, mrecView;
    InterstitialAd? interstitialAd;
    RewardedAd? rewardedAd;
    AppOpenAd? appOpenAd;
    public bool m_IsShowingAppOpenAd;
    /// <summary>
    /// Whether the banner is wanted on screen, not whether it is loaded; a load that finishes while
    /// this is false hides its view.
    /// </summary>
    public bool BannerStatus;
    /// <summary>
    /// True from an app-open request until its answer, so that ShowAppOpen does not start a second
    /// load meanwhile.
    /// </summary>
    public bool LoadingAppOpen;
    public bool ShowAppOpenOnLoad;
    public AdImpressionData bannerImp, mrecImp, interImp, rewardedImp, appOpenImp;
    public string interAdUnitId = "", rewardAdUnitId = "";
    /// <summary>
    /// The watch on ShouldWaitAppOpen; it lives only until the wait ends or this component is
    /// destroyed.
    /// </summary>
    IDisposable? _subscription;
    int _interFailures, _rewardedFailures;
    World? _world;
    Action<AppState>? _appState;

    /// <summary>
    /// The table holds its worlds weakly, so a world's list does not keep that world alive.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<AdNetworkAdmob>> Networks = new();

    /// <summary>The world's live first-network components.</summary>
    internal static IReadOnlyList<AdNetworkAdmob> All(World world) => Networks.GetValue(world, static _ => new List<AdNetworkAdmob>());

    public override void Awake()
    {
        _world = GameObject.World;
        Networks.GetValue(_world, static _ => new List<AdNetworkAdmob>()).Add(this);
    }

    public override void OnDestroy()
    {
        OnRelease();
        _subscription?.Dispose();
        // Keeps All limited to live components; Awake added this one under the same world.
        if (_world is not null && Networks.TryGetValue(_world, out var list)) list.Remove(this);
    }

    /// <summary>Interstitial loads that failed in a row since the last one that succeeded.</summary>
    public int InterstitialFailures => _interFailures;
    public int RewardedFailures => _rewardedFailures;

    /// <summary>
    /// True as soon as the view exists, even while its first load is still running; a failed load
    /// clears it again.
    /// </summary>
    public bool HasLoadedBanner => bannerView is not null;

    static KitSettings Kit => KitSettings.Instance;

    void Queue(Action work)
    {
        var world = _world ?? World.Current;
        // The check runs when the work does, not when it is queued, so an answer that arrives
        // before the component is destroyed but is dispatched after it changes nothing.
        ThreadDispatcher.Enqueue(world, () => { if (this.IsAlive()) work(); });
    }

    public override void Initialize(bool shouldWaitAppOpen)
    {
        ThreadDispatcher.Initialize();
        // Guarded so that a wait that has already ended is not raised again: if the service's time
        // limit set it to false before this call, passing true leaves it false.
        if (ShouldWaitAppOpen.Value) ShouldWaitAppOpen.Value = shouldWaitAppOpen;
        var sdk = MobileAds.For(_world ?? World.Current);
        sdk.SetiOSAppPauseOnBackground(true);
        // With this off, handlers may run outside the main thread, so a new SDK handler that
        // touches state here has to go through Queue as the others do.
        sdk.RaiseAdEventsOnMainThread = false;
        SetConfigurations();
        sdk.Start(_ => Queue(() =>
        {
            isInitialized = true;
            RequestAds();
        }));
        // The delegate is kept in a field because OnRelease must remove the same instance that was
        // added.
        _appState ??= state => Queue(() => AdsManager.OnAppStateChanged(state));
        sdk.AppStateChanged += _appState;
    }

    public void OnRelease()
    {
        // May run twice, by a direct call and again from OnDestroy; removing a handler that is no
        // longer there does nothing.
        if (_appState is not null && _world is not null) MobileAds.For(_world).AppStateChanged -= _appState;
    }

    public void SetConfigurations() =>
        MobileAds.For(_world ?? World.Current).SetRequestConfiguration(new RequestConfiguration { TagForUnderAgeOfConsent = Kit.IsForFamily });

    public void RequestAds()
    {
        _subscription?.Dispose();
        // Subscribe calls back at once with the current value. If the wait is already over,
        // RequestVideoAds runs inside Subscribe, before _subscription is assigned, and cannot
        // dispose it; done records this so that it is disposed right after. If the wait falls
        // later, RequestVideoAds disposes it itself.
        bool done = false;
        _subscription = ShouldWaitAppOpen.Subscribe(wait =>
        {
            if (wait || done) return;
            done = true;
            RequestVideoAds();
        });
        if (done) { _subscription.Dispose(); _subscription = null; }
        // Comes after the subscription, because a loaded app-open ad lowers ShouldWaitAppOpen and
        // so releases the interstitial and rewarded requests.
        if (!AdConstants.AdsRemoved && !Kit.IsForFamily) RequestAppOpenAd();
        AdsManager.RaiseAdmobInitSuccess();
    }

    public void RequestVideoAds()
    {
        _subscription?.Dispose();
        _subscription = null;
        // Removing ads stops interstitials only; rewarded ads are still requested.
        if (!AdConstants.AdsRemoved) RequestInterstitial();
        RequestRewardedAd();
    }

    /// <summary>
    /// An empty id means the format is not configured, and the request methods then return without
    /// loading anything.
    /// </summary>
    static string UnitId(AdFormat format)
    {
        var kit = Kit;
        if (kit.TestAds) return AdConstants.GetAdmobTestID(format) ?? "";
        return format switch
        {
            AdFormat.Banner => kit.BannerID,
            AdFormat.MREC => kit.MrecID,
            AdFormat.Interstitial => kit.InterstitialID,
            AdFormat.Rewarded => kit.RewardedID,
            AdFormat.AppOpen => kit.AppOpenID,
            _ => "",
        };
    }

    /// <summary>An ad request carrying "npa": "1" unless ads may be personalized.</summary>
    public AdRequest CreateAdRequest()
    {
        var request = new AdRequest();
        // Read as each request is built, so a changed consent answer affects later loads, not ads
        // already held.
        request.Extras["npa"] = ConsentManager.isPersonalized ? "0" : "1";
        return request;
    }

    /// <summary>Seconds before the next try after <paramref name="failures"/> failed loads in a row.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2, Math.Min(MaxBackoffExponent, failures));

    /// <summary>Requests the format again after the back-off, unless an ad arrived meanwhile or this network is gone.</summary>
    void RetryLater(AdFormat format, int failures, AdError? error, Func<bool> stillMissing, Action request)
    {
        float delay = RetryDelay(failures);
        MonetizationLogger.LogWarning($"{format} failed to load ({error?.Message ?? "no ad"}); next try in {delay} s");
        // Both conditions are tested when the delay ends, not when it is set, so an ad that
        // another request brought in meanwhile is not thrown away by this retry.
        Tweens.DelayedCall(delay, () => { if (this.IsAlive() && stillMissing()) request(); });
    }

    public void RequestInterstitial()
    {
        string id = UnitId(AdFormat.Interstitial);
        if (string.IsNullOrEmpty(id)) return;
        interAdUnitId = id;
        // Any ad still held is given up here, and HasInterstitial answers false until the new load
        // succeeds.
        interstitialAd?.Destroy();
        interstitialAd = null;
        interImp = new AdImpressionData(id, AdFormat.Interstitial);
        InterstitialAd.Load(id, CreateAdRequest(), (ad, error) => Queue(() =>
        {
            if (ad is null)
            {
                RetryLater(AdFormat.Interstitial, ++_interFailures, error, () => interstitialAd is null, RequestInterstitial);
                return;
            }
            _interFailures = 0;
            interstitialAd = ad;
            // A local copy, because the next request overwrites interImp while this ad's paid
            // events may still arrive.
            var imp = interImp;
            ad.OnAdPaid += value => Queue(() => AnalyticsManager.ReportRevenue_Admob(value, imp));
            // An interstitial can also serve a rewarded request; a pending reward tells the two
            // apart in the report.
            ad.OnAdImpressionRecorded += () => Queue(() => AnalyticsManager.ReportPlacementEvent(AdNetwork.Admob, AdsManager.HasPendingReward ? AdFormat.RewardedInt : AdFormat.Interstitial));
            ad.OnAdFullScreenContentClosed += () => Queue(() =>
            {
                // Closing completes the waiting caller, also when the interstitial stood in for a
                // rewarded ad.
                AdsManager.InvokeReward();
                RequestInterstitial();
            });
            ad.OnAdFullScreenContentFailed += e => Queue(() =>
            {
                AdsManager.AdDisplayFailed(AdFormat.Interstitial, e.Message);
                // The caller waits on the completion: it runs as after a close (a rewarded request grants nothing).
                AdsManager.FullScreenAdFailed(AdFormat.Interstitial);
                RequestInterstitial();
            });
            SecondAnalytics.For(_world ?? World.Current).SubscribeFirstNetworkImpressions(interAdUnitId, ad);
        }));
    }

    /// <summary>
    /// Works as RequestInterstitial does, except that closing grants nothing: the reward comes only
    /// from the callback given to Show in ShowRewardedAd.
    /// </summary>
    public void RequestRewardedAd()
    {
        string id = UnitId(AdFormat.Rewarded);
        if (string.IsNullOrEmpty(id)) return;
        rewardAdUnitId = id;
        rewardedAd?.Destroy();
        rewardedAd = null;
        rewardedImp = new AdImpressionData(id, AdFormat.Rewarded);
        RewardedAd.Load(id, CreateAdRequest(), (ad, error) => Queue(() =>
        {
            if (ad is null)
            {
                RetryLater(AdFormat.Rewarded, ++_rewardedFailures, error, () => rewardedAd is null, RequestRewardedAd);
                return;
            }
            _rewardedFailures = 0;
            rewardedAd = ad;
            var imp = rewardedImp;
            ad.OnAdPaid += value => Queue(() => AnalyticsManager.ReportRevenue_Admob(value, imp));
            ad.OnAdImpressionRecorded += () => Queue(() => AnalyticsManager.ReportPlacementEvent(AdNetwork.Admob, AdFormat.Rewarded));
            ad.OnAdFullScreenContentClosed += () => Queue(() =>
            {
                // After the reward when it was earned; otherwise the player closed it early.
                AdsManager.RewardedAdClosed();
                RequestRewardedAd();
            });
            ad.OnAdFullScreenContentFailed += e => Queue(() =>
            {
                AdsManager.AdDisplayFailed(AdFormat.Rewarded, e.Message);
                // No reward was earned: nothing completes.
                AdsManager.FullScreenAdFailed(AdFormat.Rewarded);
                RequestRewardedAd();
            });
            SecondAnalytics.For(_world ?? World.Current).SubscribeFirstNetworkImpressions(rewardAdUnitId, ad);
        }));
    }

    public void RequestAppOpenAd()
    {
        string id = UnitId(AdFormat.AppOpen);
        if (string.IsNullOrEmpty(id)) return;
        LoadingAppOpen = true;
        appOpenImp = new AdImpressionData(id, AdFormat.AppOpen);
        DestroyAppOpen();
        AppOpenAd.Load(id, CreateAdRequest(), (ad, error) => Queue(() =>
        {
            LoadingAppOpen = false;
            if (ad is null)
            {
                // No retry is timed here: the next ShowAppOpen that finds no ad asks again.
                // ShouldWaitAppOpen is left alone, so after a failed first load the start-up wait
                // lasts until the service's time limit lowers it.
                DestroyAppOpen();
                return;
            }
            appOpenAd = ad;
            var imp = appOpenImp;
            ad.OnAdFullScreenContentOpened += () => Queue(() => m_IsShowingAppOpenAd = true);
            ad.OnAdFullScreenContentClosed += () => Queue(AppOpenEnded);
            ad.OnAdFullScreenContentFailed += e => Queue(() =>
            {
                AdsManager.AdDisplayFailed(AdFormat.AppOpen, e.Message);
                AppOpenEnded();
            });
            ad.OnAdPaid += value => Queue(() => AnalyticsManager.ReportRevenue_Admob(value, imp));
            SecondAnalytics.For(_world ?? World.Current).SubscribeFirstNetworkImpressions(Kit.AppOpenID, ad);
            // Set after appOpenAd, so whoever was waiting finds the ad in place. On later loads
            // the value is already false and nobody is notified.
            ShouldWaitAppOpen.Value = false;
        }));
    }

    void AppOpenEnded()
    {
        // Needed although RequestAppOpenAd also destroys the ad: that method returns early when
        // the id is empty, which would leave m_IsShowingAppOpenAd true and block later shows.
        DestroyAppOpen();
        RequestAppOpenAd();
        AdsManager.ResumeAllBanners();
        AdsManager.AppOpenShown();
    }

    /// <summary>
    /// With doRequest, a miss also starts a load, but this call still returns false; the ad can
    /// only be found by a later one.
    /// </summary>
    public override bool HasInterstitial(bool doRequest)
    {
        if (!isInitialized) return false;
        if (interstitialAd is not null && interstitialAd.CanShowAd()) return true;
        if (doRequest) RequestInterstitial();
        return false;
    }

    public override bool HasRewarded(bool doRequest)
    {
        if (!isInitialized) return false;
        if (rewardedAd is not null && rewardedAd.CanShowAd()) return true;
        if (doRequest) RequestRewardedAd();
        return false;
    }

    /// <summary>
    /// Without a held ad this does nothing and no completion follows, so callers check
    /// HasInterstitial first.
    /// </summary>
    public void ShowInterstitial() => interstitialAd?.Show();

    public void ShowRewardedAd() => rewardedAd?.Show(_ => Queue(AdsManager.InvokeReward));

    public bool CanShowAppOpen => isInitialized && !m_IsShowingAppOpenAd && appOpenAd is not null;

    public void ShowAppOpen()
    {
        if (!isInitialized || m_IsShowingAppOpenAd) return;
        if (appOpenAd is null)
        {
            // This call shows nothing even if the load succeeds; the ad is there for a later call.
            if (!LoadingAppOpen) RequestAppOpenAd();
            return;
        }
        // AppOpenEnded brings the banners back, after a close and after a failure to show alike.
        AdsManager.HideAllBanners();
        appOpenAd.Show();
    }

    public void DestroyAppOpen()
    {
        m_IsShowingAppOpenAd = false;
        appOpenAd?.Destroy();
        appOpenAd = null;
    }

    public void ShowBanner()
    {
        if (!isInitialized) return;
        // Set before the request, because the load handler hides the view if it finds the status
        // false. A call made before the SDK has started returns above and is not remembered.
        BannerStatus = true;
        if (bannerView is not null) bannerView.Show();
        else RequestBanner();
    }

    public void RequestBanner()
    {
        string id = UnitId(AdFormat.Banner);
        if (string.IsNullOrEmpty(id)) return;
        int width = Kit.BannerSize == BannerSize.Full ? AdSize.FullWidth : 320;
        var size = AdSize.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(width);
        bannerView?.Destroy();
        bannerImp = new AdImpressionData(id, AdFormat.Banner);
        var view = new BannerView(id, size, Kit.BannerPos);
        bannerView = view;
        var imp = bannerImp;
        SecondAnalytics.For(_world ?? World.Current).SubscribeFirstNetworkImpressions(id, view);
        // Comparing with the captured view makes a late answer from a replaced banner harmless to
        // the current one; the failure handler does the same.
        view.OnBannerAdLoaded += () => Queue(() => { if (!BannerStatus && bannerView == view) view.Hide(); });
        view.OnBannerAdLoadFailed += _ => Queue(() => { if (bannerView == view) DestroyBanner(); });
        view.OnAdPaid += value => Queue(() => AnalyticsManager.ReportRevenue_Admob(value, imp));
        // Last, so that the handlers are attached before the load can answer.
        view.LoadAd(CreateAdRequest());
    }

    public void HideBanner() => HideBanner(keepStatus: false);

    /// <summary>Hides the banner; an app-open ad keeps the status so the banner comes back after it.</summary>
    internal void HideBanner(bool keepStatus)
    {
        bannerView?.Hide();
        if (!keepStatus) BannerStatus = false;
    }

    /// <summary>
    /// Unlike HideBanner this drops the view, so the next ShowBanner loads a new one.
    /// </summary>
    public void DestroyBanner()
    {
        bannerView?.Destroy();
        bannerView = null;
        BannerStatus = false;
    }

    public void ShowMREC()
    {
        if (!isInitialized) return;
        if (mrecView is not null) mrecView.Show();
        else RequestMREC();
    }

    public void RequestMREC()
    {
        string id = UnitId(AdFormat.MREC);
        if (string.IsNullOrEmpty(id)) return;
        mrecView?.Destroy();
        mrecImp = new AdImpressionData(id, AdFormat.MREC);
        var view = new BannerView(id, new AdSize(300, 250), Kit.MrecPos);
        mrecView = view;
        var imp = mrecImp;
        SecondAnalytics.For(_world ?? World.Current).SubscribeFirstNetworkImpressions(id, view);
        // Whether the MREC is wanted is kept in AdsManager.MrecStatus, not here as BannerStatus
        // is, which is why a failed load is also reported through AdsManager.DestroyMREC.
        view.OnBannerAdLoaded += () => Queue(() => { if (!AdsManager.MrecStatus && mrecView == view) view.Hide(); });
        view.OnBannerAdLoadFailed += _ => Queue(() => { if (mrecView == view) AdsManager.DestroyMREC(); });
        view.OnAdPaid += value => Queue(() => AnalyticsManager.ReportRevenue_Admob(value, imp));
        view.LoadAd(CreateAdRequest());
    }

    public void HideMREC() => mrecView?.Hide();

    public void DestroyMREC()
    {
        mrecView?.Destroy();
        mrecView = null;
    }
}
