/*
 * Keeps one interstitial, one rewarded ad and a banner going through the mediation SDK. Initialize
 * subscribes and starts the SDK; its answer leads to OnSdkInitialized, which copies the ad-unit
 * ids, attaches the handlers and sends the first load requests. From then on the events drive the
 * cycle: a hidden ad or a failed display asks for the next load, and a failed load goes through
 * RetryLater. The banner is separate: the first HasBanner call after the start creates it.
 * Handlers live in fields so that OnDestroy and DestroyBanner can detach the very delegates that
 * were attached.
 */
using Engine;
using Engine.Tweening;
using Sdk.Analytics;
using Sdk.Mediation;

/// <summary>
/// The kit's mediation network: interstitials, rewarded ads and a banner through the ad-mediation SDK, which
/// auctions each impression among many demand networks. Started only where the kit manager allows it (device
/// memory or the remote setting). Every SDK event arrives on the SDK's thread and is queued on the dispatcher. Failed
/// interstitial and rewarded loads are tried again after 2^min(6, n) seconds of game time (n failures in a row), so
/// the retries pause while the game is paused; a readiness check that finds an ad starts the count again.
/// </summary>
public class AdNetworkAppLovin : AdNetworkBase
{
    const int MaxBackoffExponent = 6;

    /// <summary>
    /// Empty until AssignIDs runs. An empty id switches its format off: the request methods return
    /// without a load, the readiness checks answer false and no banner is created.
    /// </summary>
    public string BannerID = "", InterstitialID = "", RewardedID = "";
    public bool BannerCreated;
    public bool BannerLoaded;
    /// <summary>
    /// Failed loads in a row per format. A successful load does not reset them by itself; that
    /// happens when HasInterstitial or HasRewarded finds the ad ready.
    /// </summary>
    public int interAttempt, rewardAttempt;

    World? _world;
    bool _listening;
    Action<SdkConfiguration>? _onInitialized;
    /// <summary>
    /// Removing an event handler needs the same delegate that was added, so each lambda is stored.
    /// A non-null first member of a group also tells OnDestroy that the group was attached.
    /// </summary>
    Action<string, MediationAdInfo>? _interHidden, _interPaid, _rewardHidden, _rewardPaid, _bannerLoaded, _bannerPaid;
    Action<string, MediationErrorInfo>? _interFailed, _rewardFailed, _bannerFailed;
    Action<string, MediationErrorInfo, MediationAdInfo?>? _interDisplayFailed, _rewardDisplayFailed;
    Action<string, MediationReward, MediationAdInfo>? _rewardReceived;

    static KitSettings Kit => KitSettings.Instance;

    MediationSdk Sdk => MediationSdk.For(_world ?? World.Current);

    public override void Awake() => _world = GameObject.World;

    /// <summary>
    /// Drops just the start-up handler. The ad handlers stay attached until OnDestroy, so an ad on
    /// screen can still report its end while the component is disabled.
    /// </summary>
    public override void OnDisable()
    {
        if (_listening && _onInitialized is not null) Sdk.SdkInitialized -= _onInitialized;
        _listening = false;
    }

    public override void OnDestroy()
    {
        var sdk = Sdk;
        // The delegates of a group are assigned together, so one null test covers them.
        // Interstitial ones stay null when ads were removed, and both groups do when the SDK never
        // answered.
        if (_interHidden is not null)
        {
            sdk.InterstitialHidden -= _interHidden;
            sdk.InterstitialLoadFailed -= _interFailed;
            sdk.InterstitialRevenuePaid -= _interPaid;
            sdk.InterstitialDisplayFailed -= _interDisplayFailed;
        }
        if (_rewardHidden is not null)
        {
            sdk.RewardedHidden -= _rewardHidden;
            sdk.RewardedLoadFailed -= _rewardFailed;
            sdk.RewardedRevenuePaid -= _rewardPaid;
            sdk.RewardedReceived -= _rewardReceived;
            sdk.RewardedDisplayFailed -= _rewardDisplayFailed;
        }
        UnsubscribeBanner();
    }

    /// <summary>
    /// Moves an SDK event over to the dispatcher. The alive test sits inside the queued lambda
    /// because the component may be destroyed between the event and its turn; the work is then
    /// dropped.
    /// </summary>
    void Queue(Action work)
    {
        var world = _world ?? World.Current;
        ThreadDispatcher.Enqueue(world, () => { if (this.IsAlive()) work(); });
    }

    public override void Initialize(bool shouldWaitAppOpen)
    {
        ThreadDispatcher.Initialize();
        var sdk = Sdk;
        if (Kit.TestAds && AdsManager.GetAdvertisingID() is { Length: > 0 } advertisingId)
            sdk.SetTestDeviceAdvertisingIdentifiers(new[] { advertisingId });
        _onInitialized ??= _ => Queue(OnSdkInitialized);
        // Subscribed before InitializeSdk below, so a quick answer is not missed; the consent and
        // age flags are also set before that call.
        sdk.SdkInitialized += _onInitialized;
        _listening = true;
        if (AdConstants.IsDebugBuild) sdk.SetVerboseLogging(true);
        sdk.SetIsAgeRestrictedUser(Kit.IsForFamily);
        sdk.SetHasUserConsent(ConsentManager.isPersonalized);
        sdk.SetSdkKey(Kit.MaxSDKKey);
        sdk.InitializeSdk();
    }

    void OnSdkInitialized()
    {
        // A second pass would overwrite the stored delegates, leaving the first set attached with
        // no way to remove it, and each event would be handled twice.
        if (isInitialized) return;
        isInitialized = true;
        // Must come before the first requests, which return silently while the ids are empty.
        AssignIDs();
        var sdk = Sdk;
        _rewardHidden = (_, _) => Queue(() =>
        {
            AnalyticsManager.ReportPlacementEvent(AdNetwork.Applovin, AdFormat.Rewarded);
            // Reached after the reward when one was earned; otherwise the player closed it early.
            AdsManager.RewardedAdClosed();
            RequestRewardedAd();
        });
        // The counter goes up inside the queued work, not on the SDK's thread. The first failure
        // passes 1 and waits 2 s, the second passes 2 and waits 4 s.
        _rewardFailed = (_, error) => Queue(() => RetryLater(AdFormat.Rewarded, ++rewardAttempt, error, RequestRewardedAd));
        _rewardPaid = (_, info) => Queue(() => AnalyticsManager.ReportRevenue_Applovin(info, AdFormat.Rewarded));
        _rewardReceived = (_, _, _) => Queue(AdsManager.InvokeReward);
        _rewardDisplayFailed = (_, error, _) => Queue(() =>
        {
            AdsManager.AdDisplayFailed(AdFormat.Rewarded, error.Message);
            AdsManager.FullScreenAdFailed(AdFormat.Rewarded);
            RequestRewardedAd();
        });
        // Attached before the first request, so its answer finds the handlers in place.
        sdk.RewardedHidden += _rewardHidden;
        sdk.RewardedLoadFailed += _rewardFailed;
        sdk.RewardedRevenuePaid += _rewardPaid;
        sdk.RewardedReceived += _rewardReceived;
        sdk.RewardedDisplayFailed += _rewardDisplayFailed;
        RequestRewardedAd();
        // With ads removed, interstitials get neither handlers nor a first load, while rewarded
        // ads work as usual. The flag is read once here, so a later change does not detach
        // anything.
        if (!AdConstants.AdsRemoved)
        {
            _interHidden = (_, _) => Queue(() =>
            {
                // An interstitial can also carry a reward. The pending state is read before
                // InvokeReward runs, so the report names the format as it was when the ad closed.
                AnalyticsManager.ReportPlacementEvent(AdNetwork.Applovin, AdsManager.HasPendingReward ? AdFormat.RewardedInt : AdFormat.Interstitial);
                AdsManager.InvokeReward();
                RequestInterstitial();
            });
            _interFailed = (_, error) => Queue(() => RetryLater(AdFormat.Interstitial, ++interAttempt, error, RequestInterstitial));
            _interPaid = (_, info) => Queue(() => AnalyticsManager.ReportRevenue_Applovin(info, AdFormat.Interstitial));
            _interDisplayFailed = (_, error, _) => Queue(() =>
            {
                AdsManager.AdDisplayFailed(AdFormat.Interstitial, error.Message);
                AdsManager.FullScreenAdFailed(AdFormat.Interstitial);
                RequestInterstitial();
            });
            sdk.InterstitialHidden += _interHidden;
            sdk.InterstitialLoadFailed += _interFailed;
            sdk.InterstitialRevenuePaid += _interPaid;
            sdk.InterstitialDisplayFailed += _interDisplayFailed;
            RequestInterstitial();
        }
        SecondAnalytics.For(_world ?? World.Current).SubscribeMediationImpressions();
        // Raised last, so listeners find the ids set, the handlers attached and the first loads
        // requested.
        AdsManager.RaiseApplovinInitSuccess();
    }

    public void AssignIDs()
    {
        var kit = Kit;
        BannerID = kit.MaxBanner;
        InterstitialID = kit.MaxInterstitial;
        RewardedID = kit.MaxRewarded;
    }

    /// <summary>Seconds before the next try after <paramref name="failures"/> failed loads in a row: 2, 4, 8, 16, 32, then 64.</summary>
    public static float RetryDelay(int failures) => MathF.Pow(2, Math.Min(MaxBackoffExponent, failures));

    /// <summary>
    /// The delayed call is not cancelled when the component goes away, hence the alive test when it
    /// fires. A ninth failure in a row still waits 64 s, as the exponent stops at 6.
    /// </summary>
    void RetryLater(AdFormat format, int failures, MediationErrorInfo? error, Action request)
    {
        float delay = RetryDelay(failures);
        MonetizationLogger.LogWarning($"Mediation {format} failed to load ({error?.Message ?? "no ad"}); next try in {delay} s");
        Tweens.DelayedCall(delay, () => { if (this.IsAlive()) request(); });
    }

    /// <summary>
    /// When no ad is ready, doRequest loads at once instead of waiting for the retry delay. Finding
    /// one after five failures sets the count to 0, so the next failure waits 2 s, not 64.
    /// </summary>
    public override bool HasInterstitial(bool doRequest)
    {
        if (!isInitialized) return false;
        if (!string.IsNullOrEmpty(InterstitialID) && Sdk.IsInterstitialReady(InterstitialID))
        {
            interAttempt = 0;
            return true;
        }
        if (doRequest) RequestInterstitial();
        return false;
    }

    public override bool HasRewarded(bool doRequest)
    {
        if (!isInitialized) return false;
        if (!string.IsNullOrEmpty(RewardedID) && Sdk.IsRewardedAdReady(RewardedID))
        {
            rewardAttempt = 0;
            return true;
        }
        if (doRequest) RequestRewardedAd();
        return false;
    }

    /// <summary>
    /// Does not test readiness, so call HasInterstitial first. The outcome comes back through the
    /// hidden or display-failed handler, and both request the next ad.
    /// </summary>
    public void ShowInterstitial() => Sdk.ShowInterstitial(InterstitialID, null, null);

    public void ShowRewardedAd() => Sdk.ShowRewardedAd(RewardedID, null, null);

    public void RequestInterstitial()
    {
        if (string.IsNullOrEmpty(InterstitialID)) return;
        Sdk.LoadInterstitial(InterstitialID);
    }

    public void RequestRewardedAd()
    {
        if (string.IsNullOrEmpty(RewardedID)) return;
        Sdk.LoadRewardedAd(RewardedID);
    }

    public void InitializeBannerAds()
    {
        if (BannerCreated || string.IsNullOrEmpty(BannerID)) return;
        var sdk = Sdk;
        var kit = Kit;
        sdk.CreateBanner(BannerID, AdsManager.MaxBannerPos(kit.BannerPos));
        sdk.StartBannerAutoRefresh(BannerID);
        sdk.SetBannerExtraParameter(BannerID, "adaptive_banner", "true");
        sdk.SetBannerBackgroundColor(BannerID, Color.Black);
        // Kept across DestroyBanner and reused by the next creation, so UnsubscribeBanner removes
        // exactly what was added here.
        _bannerFailed ??= (_, _) => Queue(() =>
        {
            BannerLoaded = false;
            AdsManager.Instance?.OnMaxBannerFailed?.Invoke();
        });
        _bannerLoaded ??= (_, _) => Queue(() =>
        {
            BannerLoaded = true;
            AdsManager.Instance?.OnMaxBannerLoaded?.Invoke();
        });
        _bannerPaid ??= (_, info) => Queue(() => AnalyticsManager.ReportRevenue_Applovin(info, AdFormat.Banner));
        sdk.BannerLoadFailed += _bannerFailed;
        sdk.BannerLoaded += _bannerLoaded;
        sdk.BannerRevenuePaid += _bannerPaid;
        BannerCreated = true;
        if (IsLandscape(_world ?? World.Current) && kit.BannerSize == BannerSize.Half) sdk.SetBannerWidth(BannerID, 320);
    }

    /// <summary>The screen lies on its side (the desktop window is wider than it is tall).</summary>
    static bool IsLandscape(World world) => world.Screen.Width > world.Screen.Height;

    /// <summary>
    /// Meant to be polled: the first call after the start creates the banner and answers false, and
    /// later calls give the result of its latest load event.
    /// </summary>
    public bool HasBanner()
    {
        if (BannerCreated) return BannerLoaded;
        if (isInitialized) InitializeBannerAds();
        return false;
    }

    public void ShowBanner()
    {
        if (BannerCreated) Sdk.ShowBanner(BannerID);
    }

    public void HideBanner()
    {
        if (isInitialized && BannerCreated) Sdk.HideBanner(BannerID);
    }

    public void DestroyBanner()
    {
        if (!isInitialized) return;
        BannerLoaded = false;
        if (!BannerCreated) return;
        // Clearing the flag lets the next HasBanner create the banner anew. The handlers come off
        // now because that creation attaches them again, and they would otherwise run twice per
        // event.
        BannerCreated = false;
        UnsubscribeBanner();
        Sdk.DestroyBanner(BannerID);
    }

    void UnsubscribeBanner()
    {
        if (_bannerLoaded is null) return;
        var sdk = Sdk;
        sdk.BannerLoadFailed -= _bannerFailed;
        sdk.BannerLoaded -= _bannerLoaded;
        sdk.BannerRevenuePaid -= _bannerPaid;
    }
}
