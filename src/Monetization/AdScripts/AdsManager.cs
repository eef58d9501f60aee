using System.Runtime.CompilerServices;
using Engine;
using R3;
using Sdk.Ads;
using Sdk.Attribution;
using Sdk.Device;
using Sdk.Mediation;

/// <summary>How a rewarded request ended; every request reports exactly one.</summary>
public enum RewardedOutcome
{
    /// <summary>The reward was earned (or the interstitial shown in its place closed).</summary>
    Earned = 0,
    /// <summary>The player closed the ad before the reward.</summary>
    ClosedEarly = 1,
    /// <summary>No network had an ad, the ad failed to show, or a later request took its place.</summary>
    NotShown = 2,
    /// <summary>The device had no internet.</summary>
    Offline = 3,
}

/// <summary>
/// The kit manager: one component kept across scene loads that owns the two ad networks, runs the kit's start
/// (internet, consent, first network, app-open wait, mediation, banner), picks the network of every show request
/// (mediation first), keeps the app-open cooldown and shows the app-open ad on return to the foreground. The pending
/// completion, the start flags and the consent and app-state relays are per world behind static members, which the
/// networks and consent use whether or not a kit exists.
/// </summary>
public partial class AdsManager : Behaviour
{
    sealed class State
    {
        public AdsManager? Instance;
        public Action? PendingReward;
        public Action? PendingAppOpen;
        public bool RewardedRequest;
        public Action<RewardedOutcome>? RewardedOutcome;
        public bool MrecStatus;
        public bool BannersHidden;
        public bool IsAdmobInitSuccess, IsApplovinInitSuccess;
        public Action? InitSuccess, ApplovinInitSuccess;
        public Action<bool>? ConsentObtained;
        public Action<bool>? AppState;
    }

    static readonly ConditionalWeakTable<World, State> States = new();
    static State S => States.GetValue(World.Current, static _ => new State());

    /// <summary>The world's kit; none before the ads service created it or after it was destroyed.</summary>
    public static AdsManager? Instance => S.Instance is { } k && k.IsAlive() ? k : null;

    /// <summary>The first network's SDK has started and asked for its ads.</summary>
    public static event Action? OnAdmobInitSuccess { add => S.InitSuccess += value; remove => S.InitSuccess -= value; }
    /// <summary>The mediation network has started, or was skipped on this device.</summary>
    public static event Action? OnApplovinInitSuccess { add => S.ApplovinInitSuccess += value; remove => S.ApplovinInitSuccess -= value; }
    /// <summary>Consent was gathered and shared; the argument is whether ads may be personalized.</summary>
    public static event Action<bool>? OnConsentObtained { add => S.ConsentObtained += value; remove => S.ConsentObtained -= value; }
    /// <summary>The app moved to the background (false) or the foreground (true), as the ad SDK reports it.</summary>
    public static event Action<bool>? OnAppStateEvent { add => S.AppState += value; remove => S.AppState -= value; }

    public static bool IsAdmobInitSuccess => S.IsAdmobInitSuccess;
    public static bool IsApplovinInitSuccess => S.IsApplovinInitSuccess;

    public static KitSettings Settings => KitSettings.Instance;

    /// <summary>Whether the MREC is wanted on screen.</summary>
    public static bool MrecStatus { get => S.MrecStatus; set => S.MrecStatus = value; }

    /// <summary>Banners are hidden while a full-screen app-open ad shows.</summary>
    public static bool BannersHidden => S.BannersHidden;

    // ---- designer data of the kit template ---------------------------------------------------------------------

    /// <summary>Show the app-open ad on return to the foreground; the ads service overwrites it at its start.</summary>
    public bool EnableAppOpen = true;
    public AdNetworkAdmob? Admob;
    public AdNetworkAppLovin? Applovin;
    /// <summary>Seconds of game time after a full-screen ad or a privacy visit during which no app-open ad shows.</summary>
    public int NextAppOpenDelay = 5;

    // The ids, positions and flags live in the kit's settings asset, shared with the networks.
    public bool IsForFamily => Settings.IsForFamily;
    public bool TestAds => Settings.TestAds;
    public string AppID => Settings.AppID;
    public string BannerID => Settings.BannerID;
    public string MrecID => Settings.MrecID;
    public string InterstitialID => Settings.InterstitialID;
    public string RewardedID => Settings.RewardedID;
    public string AppOpenID => Settings.AppOpenID;
    public string MaxSDKKey => Settings.MaxSDKKey;
    public string MaxBanner => Settings.MaxBanner;
    public string MaxInterstitial => Settings.MaxInterstitial;
    public string MaxRewarded => Settings.MaxRewarded;
    public BannerSize BannerSize => Settings.BannerSize;
    public AdPosition BannerPos => Settings.BannerPos;
    public AdPosition MrecPos => Settings.MrecPos;
    public string PrivacyPolicy => Settings.PrivacyPolicy;
    public string MoreGames => Settings.MoreGames;

    // ---- run state ---------------------------------------------------------------------------------------------

    /// <summary>The banner is wanted on screen.</summary>
    public bool BannerStatus;
    public bool BannerWasActive, MrecWasActive;
    public Action? OnMaxBannerLoaded, OnMaxBannerFailed;
    /// <summary>Game time before which no app-open ad shows.</summary>
    public float AppOpenTimer;
    /// <summary>Game time of the last full-screen show plus the remote delay; nothing decides on it.</summary>
    public float InterstitialTimer;
    /// <summary>Device memory in GB, one decimal, rounded up; -1 until measured.</summary>
    public float RamSize = -1f;

    World? _world;
    CancellationTokenSource? _lifetime;

    /// <summary>Ends the start-up's waits when the application quits or this kit goes.</summary>
    CancellationToken Lifetime => _lifetime?.Token ?? new CancellationToken(true);

    public override void Awake()
    {
        _world = GameObject.World;
        var s = S;
        if (s.Instance.IsAlive() && s.Instance != this)
        {
            // One kit per run: a second copy removes itself before it does anything.
            Destroy(GameObject);
            return;
        }
        s.Instance = this;
        DontDestroyOnLoad(GameObject);
        _lifetime = CancellationTokenSource.CreateLinkedTokenSource(_world.Application.ExitCancellationToken);
        if (!Admob.IsAlive()) Admob = GameObject.GetComponent<AdNetworkAdmob>();
        if (!Applovin.IsAlive()) Applovin = GameObject.GetComponent<AdNetworkAppLovin>();
    }

    public override void Start()
    {
        if (Instance != this) return;
        ThreadDispatcher.Initialize();
        AdsRemoteSettings.Initialize();
    }

    public override void OnDestroy()
    {
        var s = S;
        if (s.Instance == this) s.Instance = null;
        CancelStart();
    }

    void CancelStart()
    {
        var lifetime = _lifetime;
        if (lifetime is null) return;
        try { lifetime.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Stops following the application's state and ends a start-up still waiting.</summary>
    public void OnRelease()
    {
        if (Admob.IsAlive()) Admob!.OnRelease();
        CancelStart();
    }

    // ---- start-up ----------------------------------------------------------------------------------------------

    public Task Initialize_AdNetworks(bool shouldWaitAppOpen) => Initialize(shouldWaitAppOpen);

    /// <summary>
    /// The kit's start: internet, consent, the first network and its app-open wait, the mediation network (by the
    /// measured memory), then the banner at the end of that frame. The waits have no time limit; the task ends
    /// cancelled when the application quits or the kit is destroyed first, so nothing after a wait touches a
    /// destroyed object.
    /// </summary>
    public async Task Initialize(bool shouldWaitAppOpen)
    {
        var token = Lifetime;
        var s = S;
        var world = _world ?? World.Current;
        MonetizationLogger.Log("Kit start: waiting for internet");
        await Wait.Until(static () => AdConstants.InternetAvailable, token);
        MonetizationLogger.Log("Kit start: internet available");
        await Retry_Consent();
        token.ThrowIfCancellationRequested();
        MonetizationLogger.Log("Kit start: OnConsentObtained");
        s.ConsentObtained?.Invoke(ConsentManager.isPersonalized);
        PassAdjustConsentParameters();
        MonetizationLogger.Log("Kit start: consent shared");
        var admob = Admob;
        if (!admob.IsAlive())
        {
            MonetizationLogger.LogError("Kit start: the kit has no first network; no ads will load");
            world.Logger.Error("AdsManager: the kit template has no AdNetworkAdmob; no ads will load");
            return;
        }
        MonetizationLogger.Log("Kit start: first network starting");
        admob!.Initialize(shouldWaitAppOpen);
        await Wait.Until(() => s.IsAdmobInitSuccess, token);
        await Wait.Until(() => !admob.ShouldWaitAppOpen.Value, token);
        MonetizationLogger.Log("Kit start: app-open wait over");
        await InitializeApplovin();
        await ShowBannerAtEndOfFrame(world, token);
    }

    /// <summary>Shows the banner after this frame's last late step and render; the task ends once it did.</summary>
    Task ShowBannerAtEndOfFrame(World world, CancellationToken token)
    {
        var shown = new TaskCompletionSource();
        world.RunAtEndOfFrame(() =>
        {
            if (token.IsCancellationRequested || !this.IsAlive())
            {
                shown.TrySetCanceled(token.IsCancellationRequested ? token : new CancellationToken(true));
                return;
            }
            try
            {
                ShowBanner();
                MonetizationLogger.Log("Kit start: banner shown");
                shown.TrySetResult();
            }
            catch (Exception e)
            {
                shown.TrySetException(e);
            }
        });
        return shown.Task;
    }

    /// <summary>Gathers consent; waits for the answer only while the status is still unknown.</summary>
    public async Task Retry_Consent()
    {
        var world = _world ?? World.Current;
        ConsentManager.GatherConsent(TestAds, IsForFamily, (status, message) =>
            ThreadDispatcher.Enqueue(world, () => MonetizationLogger.Log(status + ": " + message)));
        if (ConsentManager.ConsentStillRequired)
            await Wait.While(static () => ConsentManager.IsFetching, Lifetime);
    }

    /// <summary>Starts the mediation network above 2.0 GB (or everywhere when the remote setting allows it), else skips it.</summary>
    public async Task InitializeApplovin()
    {
        var s = S;
        float ram = Ram();
        var mediation = Applovin;
        if ((ram > 2.0f || AdsRemoteSettings.Instance.ShowMediationOn2GB) && mediation.IsAlive())
        {
            MonetizationLogger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Kit start: mediation starting ({0} GB)", ram));
            mediation!.Initialize(false);
        }
        else
        {
            MonetizationLogger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                mediation.IsAlive() ? "Kit start: mediation skipped ({0} GB)" : "Kit start: mediation skipped (the kit has no mediation network)", ram));
            RaiseApplovinInitSuccess();
        }
        await Wait.Until(() => s.IsApplovinInitSuccess, Lifetime);
        SubscribeToMaxBanners();
    }

    internal static void RaiseAdmobInitSuccess()
    {
        var s = S;
        s.IsAdmobInitSuccess = true;
        s.InitSuccess?.Invoke();
    }

    internal static void RaiseApplovinInitSuccess()
    {
        var s = S;
        s.IsApplovinInitSuccess = true;
        s.ApplovinInitSuccess?.Invoke();
    }

    /// <summary>Device memory in GB: MB / 102.4, rounded up, / 10 (2048 MB is 2.0, 2049 MB is 2.1).</summary>
    public float Ram()
    {
        if (RamSize == -1f) RamSize = MathF.Ceiling(NativeBridge.Current.DeviceMemoryMb / 102.4f) / 10f;
        return RamSize;
    }

    // ---- readiness ---------------------------------------------------------------------------------------------

    public bool HasInterstitial => (Applovin.IsAlive() && Applovin!.HasInterstitial(false)) || (Admob.IsAlive() && Admob!.HasInterstitial(false));
    public bool HasRewarded => (Applovin.IsAlive() && Applovin!.HasRewarded(false)) || (Admob.IsAlive() && Admob!.HasRewarded(false));
    public bool HasAnyRewarded => HasRewarded || HasInterstitial;
    public bool ReadyForNextInterstitial => true;
    public AdFormat InterstitialType => HasPendingReward ? AdFormat.RewardedInt : AdFormat.Interstitial;

    /// <summary>The first network's app-open wait flag (none without a first network).</summary>
    public ReactiveProperty<bool>? ShouldWaitAppOpen => Admob.IsAlive() ? Admob!.ShouldWaitAppOpen : null;
    public bool ShowAppOpenOnLoad => Admob.IsAlive() && Admob!.ShowAppOpenOnLoad;
    public void SetAppOpenAutoShow(bool value) { if (Admob.IsAlive()) Admob!.ShowAppOpenOnLoad = value; }

    // ---- pending completions -----------------------------------------------------------------------------------

    /// <summary>Sets what runs when the shown ad completes (a closed interstitial, an earned reward); replaces any earlier one.</summary>
    public static void SetPendingReward(Action? onComplete) => S.PendingReward = onComplete;

    public static bool HasPendingReward => S.PendingReward is not null;

    /// <summary>Runs the pending completion once; a rewarded request it belongs to ends as earned.</summary>
    public static void InvokeReward()
    {
        var s = S;
        var pending = s.PendingReward;
        s.PendingReward = null;
        bool rewarded = s.RewardedRequest;
        pending?.Invoke();
        if (rewarded) EndRewardedRequest(s, RewardedOutcome.Earned);
    }

    /// <summary>A rewarded ad closed: without its reward first, nothing is granted and the request ends as closed early.</summary>
    public static void RewardedAdClosed()
    {
        var s = S;
        if (!s.RewardedRequest) return;
        s.PendingReward = null;
        EndRewardedRequest(s, RewardedOutcome.ClosedEarly);
    }

    /// <summary>
    /// A full-screen ad could not be shown after all. A plain interstitial's completion runs, so whoever waits on it
    /// goes on; a rewarded request (or the interstitial in its place) ends as not shown and grants nothing.
    /// </summary>
    public static void FullScreenAdFailed(AdFormat format)
    {
        var s = S;
        if (format == AdFormat.Rewarded || s.RewardedRequest)
        {
            s.PendingReward = null;
            EndRewardedRequest(s, RewardedOutcome.NotShown);
            return;
        }
        InvokeReward();
    }

    static void EndRewardedRequest(State s, RewardedOutcome outcome)
    {
        var report = s.RewardedOutcome;
        bool active = s.RewardedRequest;
        s.RewardedRequest = false;
        s.RewardedOutcome = null;
        if (active) report?.Invoke(outcome);
    }

    /// <summary>Sets what runs once the app-open ad closes (or fails to show).</summary>
    public static void SetPendingAppOpen(Action? action) => S.PendingAppOpen = action;

    public static void AppOpenShown()
    {
        var s = S;
        var pending = s.PendingAppOpen;
        s.PendingAppOpen = null;
        pending?.Invoke();
    }

    /// <summary>The ad SDK's application-state notification (already on the main thread); on return to the foreground the kit offers its app-open ad.</summary>
    public static void OnAppStateChanged(AppState state)
    {
        bool foreground = state == AppState.Foreground;
        S.AppState?.Invoke(foreground);
        if (foreground && Instance is { EnableAppOpen: true } kit)
            ThreadDispatcher.Enqueue(kit._world ?? World.Current, () => { if (kit.IsAlive()) kit.ShowAppOpen(null); });
    }

    /// <summary>A full-screen ad could not be shown: logged for the kit.</summary>
    public static void AdDisplayFailed(AdFormat format, string message) =>
        MonetizationLogger.LogWarning($"{format} failed to show: {message}");

    // ---- show requests -----------------------------------------------------------------------------------------

    public bool ShowInterstitial(string placementName)
    {
        ReplacePending(null);
        AnalyticsManager.PlacementName = placementName;
        return ShowInterstitial();
    }

    /// <summary>Shows an interstitial; <paramref name="onReward"/> runs when it closes, fails to show, or at once when none can be shown.</summary>
    public bool ShowInterstitial(Action onReward, string placementName)
    {
        ReplacePending(onReward);
        AnalyticsManager.PlacementName = placementName;
        return ShowInterstitial();
    }

    /// <summary>
    /// Shows the mediation interstitial, else the first network's. Nothing to show (ads removed, no ad, or the ad
    /// gone since the caller's check) runs the pending completion at once, so every request ends.
    /// </summary>
    public bool ShowInterstitial()
    {
        if (TryShowInterstitial(firstNetworkOnly: false)) return true;
        // A rewarded ad's reward is never the completion of an interstitial that did not show.
        if (!S.RewardedRequest) InvokeReward();
        return false;
    }

    public bool ShowInterstitial_Static(string placementName)
    {
        ReplacePending(null);
        AnalyticsManager.PlacementName = placementName;
        if (TryShowInterstitial(firstNetworkOnly: true)) return true;
        InvokeReward();
        return false;
    }

    public bool ShowInterstitial_Static(Action onReward, string placementName)
    {
        ReplacePending(onReward);
        AnalyticsManager.PlacementName = placementName;
        if (TryShowInterstitial(firstNetworkOnly: true)) return true;
        InvokeReward();
        return false;
    }

    bool TryShowInterstitial(bool firstNetworkOnly)
    {
        if (AdConstants.AdsRemoved) return false;
        if (!firstNetworkOnly && !HasInterstitial) return false;
        if (!firstNetworkOnly && Applovin.IsAlive() && Applovin!.HasInterstitial(true))
        {
            ExtendTimers();
            Applovin.ShowInterstitial();
            return true;
        }
        if (Admob.IsAlive() && Admob!.HasInterstitial(true))
        {
            ExtendTimers();
            Admob.ShowInterstitial();
            return true;
        }
        return false;
    }

    /// <summary>A new request takes the pending completion's place; a rewarded request it replaces ends as not shown.</summary>
    static void ReplacePending(Action? onComplete)
    {
        var s = S;
        s.PendingReward = null;
        EndRewardedRequest(s, RewardedOutcome.NotShown);
        s.PendingReward = onComplete;
    }

    /// <summary>
    /// Shows a rewarded ad (mediation first), else an interstitial in its place whose close grants the reward.
    /// <paramref name="UserReward"/> runs only when the reward is earned; <paramref name="onOutcome"/> hears how the
    /// request ended, once: earned, closed early, not shown or offline. A reward not earned is dropped.
    /// </summary>
    public void ShowRewarded(Action UserReward, string placementName, Action<RewardedOutcome>? onOutcome = null)
    {
        if (!AdConstants.InternetAvailable)
        {
            MobileToast.Show("Sorry, No Internet Connection!", true);
            onOutcome?.Invoke(RewardedOutcome.Offline);
            return;
        }
        var s = S;
        ReplacePending(UserReward);
        s.RewardedRequest = true;
        s.RewardedOutcome = onOutcome;
        AnalyticsManager.PlacementName = placementName;
        if (Applovin.IsAlive() && Applovin!.HasRewarded(true))
        {
            ExtendTimers();
            Applovin.ShowRewardedAd();
            return;
        }
        if (Admob.IsAlive() && Admob!.HasRewarded(true))
        {
            ExtendTimers();
            Admob.ShowRewardedAd();
            return;
        }
        if (TryShowInterstitial(firstNetworkOnly: false)) return;
        s.PendingReward = null;
        EndRewardedRequest(s, RewardedOutcome.NotShown);
    }

    /// <summary>Shows the app-open ad when allowed (ads kept, not a family kit, cooldown over, one loaded); <paramref name="action"/> runs after it, or at once.</summary>
    public void ShowAppOpen(Action? action)
    {
        var admob = Admob;
        if (!AdConstants.AdsRemoved && !IsForFamily && Time.TimeSinceStart > AppOpenTimer && admob.IsAlive() && admob!.CanShowAppOpen)
        {
            AnalyticsManager.PlacementName = "AppOpen";
            SetPendingAppOpen(action);
            ExtendAppOpenTime();
            admob.ShowAppOpen();
            return;
        }
        action?.Invoke();
    }

    void ExtendTimers()
    {
        ExtendAppOpenTime();
        ExtendInterstitialTime();
    }

    public void ExtendAppOpenTime() => AppOpenTimer = Time.TimeSinceStart + NextAppOpenDelay;
    public void ExtendInterstitialTime() => InterstitialTimer = Time.TimeSinceStart + AdsRemoteSettings.Instance.NextInterstitialDelay;
    public void ResetInterstitialTime() => InterstitialTimer = 0f;

    // ---- banners -----------------------------------------------------------------------------------------------

    /// <summary>Shows the mediation banner once it has loaded; until then (creating it when mediation runs) the first network's.</summary>
    public void ShowBanner()
    {
        if (AdConstants.AdsRemoved) return;
        BannerStatus = true;
        var mediation = Applovin;
        if (mediation.IsAlive())
        {
            if (mediation!.BannerCreated && mediation.BannerLoaded)
            {
                mediation.ShowBanner();
                return;
            }
            // Shown by the loaded event once it has loaded.
            if (!mediation.BannerCreated && mediation.isInitialized) mediation.InitializeBannerAds();
        }
        if (Admob.IsAlive()) Admob!.ShowBanner();
    }

    public void HideBanner()
    {
        BannerStatus = false;
        if (Admob.IsAlive()) Admob!.HideBanner();
        if (Applovin.IsAlive()) Applovin!.HideBanner();
    }

    public void DestroyBanner()
    {
        BannerStatus = false;
        if (Admob.IsAlive()) Admob!.DestroyBanner();
        if (Applovin.IsAlive()) Applovin!.DestroyBanner();
    }

    /// <summary>Moves or resizes the banner: both networks' banners go and the next show makes them anew.</summary>
    public void RepositionBanner(AdPosition pos, BannerSize width)
    {
        var settings = Settings;
        if (pos == settings.BannerPos && width == settings.BannerSize) return;
        settings.BannerPos = pos;
        settings.BannerSize = width;
        bool wanted = BannerStatus;
        DestroyBanner();
        BannerStatus = wanted;
    }

    /// <summary>The mediation SDK's place for a banner position; an unknown one is bottom centre.</summary>
    public static MediationBannerPosition MaxBannerPos(AdPosition pos) => pos switch
    {
        AdPosition.Top => MediationBannerPosition.TopCenter,
        AdPosition.Bottom => MediationBannerPosition.BottomCenter,
        AdPosition.TopLeft => MediationBannerPosition.TopLeft,
        AdPosition.TopRight => MediationBannerPosition.TopRight,
        AdPosition.BottomLeft => MediationBannerPosition.BottomLeft,
        AdPosition.BottomRight => MediationBannerPosition.BottomRight,
        AdPosition.Center => MediationBannerPosition.Centered,
        _ => MediationBannerPosition.BottomCenter,
    };

    /// <summary>The mediation banner takes over once loaded and gives the place back to the first network's when a load fails.</summary>
    public void SubscribeToMaxBanners()
    {
        OnMaxBannerLoaded = () =>
        {
            if (Admob.IsAlive()) Admob!.HideBanner();
            if (!Applovin.IsAlive()) return;
            if (BannerStatus) Applovin!.ShowBanner();
            else Applovin!.HideBanner();
        };
        OnMaxBannerFailed = () =>
        {
            if (Applovin.IsAlive()) Applovin!.HideBanner();
            if (!Admob.IsAlive()) return;
            if (BannerStatus) Admob!.ShowBanner();
            else Admob!.HideBanner();
        };
    }

    public void ShowMREC()
    {
        if (AdConstants.AdsRemoved) return;
        MrecStatus = true;
        if (Admob.IsAlive()) Admob!.ShowMREC();
    }

    public void HideMREC()
    {
        MrecStatus = false;
        if (Admob.IsAlive()) Admob!.HideMREC();
    }

    public void RepositionMREC(AdPosition pos)
    {
        if (pos == Settings.MrecPos) return;
        Settings.MrecPos = pos;
        DestroyMREC();
    }

    /// <summary>Hides every banner and MREC for a full-screen ad, remembering which were wanted.</summary>
    public static void HideAllBanners()
    {
        S.BannersHidden = true;
        if (Instance is { } kit)
        {
            kit.BannerWasActive = kit.BannerStatus;
            kit.MrecWasActive = MrecStatus;
            kit.HideBanner();
            kit.HideMREC();
            return;
        }
        foreach (var n in AdNetworkAdmob.All(World.Current)) { n.HideBanner(keepStatus: true); n.HideMREC(); }
    }

    /// <summary>Brings back what <see cref="HideAllBanners"/> hid.</summary>
    public static void ResumeAllBanners()
    {
        S.BannersHidden = false;
        if (Instance is { } kit)
        {
            if (kit.BannerWasActive) kit.ShowBanner();
            if (kit.MrecWasActive) kit.ShowMREC();
            return;
        }
        foreach (var n in AdNetworkAdmob.All(World.Current))
        {
            if (n.BannerStatus) n.ShowBanner();
            if (MrecStatus) n.ShowMREC();
        }
    }

    public static void DestroyMREC()
    {
        if (Instance is not null) MrecStatus = false;
        foreach (var n in AdNetworkAdmob.All(World.Current)) n.DestroyMREC();
    }

    // ---- other -------------------------------------------------------------------------------------------------

    /// <summary>
    /// Opens the privacy policy (no app-open ad right after). The address opens only as an absolute http or https
    /// address and only where the device allows it; otherwise it is logged and toasted.
    /// </summary>
    public void VisitPrivacyPolicy()
    {
        ExtendAppOpenTime();
        string address = PrivacyPolicy;
        if (string.IsNullOrEmpty(address))
        {
            MobileToast.Show("PrivacyPolicy is missing!", false);
            return;
        }
        var bridge = NativeBridge.Current;
        switch (bridge.OpenUrl(address))
        {
            case UrlOpening.Opened:
                return;
            case UrlOpening.NotAWebAddress:
                (_world ?? World.Current).Logger.Error("AdsManager: the privacy policy address is not an absolute http or https address; it is not opened");
                MobileToast.Show("PrivacyPolicy is not a web address!", false);
                return;
            default:
                (_world ?? World.Current).Logger.Info("AdsManager: privacy policy at " + address);
                MobileToast.Show(address, true);
                return;
        }
    }

    /// <summary>The device's advertising id from the publisher's helper class; none when it has none or the call fails.</summary>
    public static string? GetAdvertisingID()
    {
        try
        {
            var bridge = NativeBridge.Current;
            return bridge.CurrentActivity is { } activity ? bridge.GetHelper(MonetizationLogger.HelperPackagePath).GetAdvertisingId(activity) : null;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Gathers consent with the kit's settings, shares it, then raises <see cref="OnConsentObtained"/>.</summary>
    public static void GatherAndShareConsent(Action? then = null)
    {
        var settings = Settings;
        ConsentManager.GatherConsent(settings.TestAds, settings.IsForFamily, (_, _) =>
        {
            PassAdjustConsentParameters();
            FirebaseManager.UpdateConsentStatus();
            S.ConsentObtained?.Invoke(ConsentManager.isPersonalized);
            then?.Invoke();
        });
    }

    /// <summary>
    /// The start-up's app-open wait: after <paramref name="seconds"/> of game time the networks stop waiting for
    /// the first app-open ad (none or less waits not at all).
    /// </summary>
    public static void StartAppOpenTimer(float seconds)
    {
        var world = World.Current;
        void Lower() { foreach (var n in AdNetworkAdmob.All(world)) n.ShouldWaitAppOpen.Value = false; }
        if (!(seconds > 0f)) { Lower(); return; }
        Engine.Tweening.Tweens.DelayedCall(seconds, Lower);
    }

    /// <summary>The consent flags to the attribution SDK under "google_dma", leaving sharing itself unspecified.</summary>
    public static void PassAdjustConsentParameters()
    {
        var sharing = new ThirdPartySharing(null);
        sharing.AddGranularOption("google_dma", "eea", ConsentManager.isEurArea ? "1" : "0");
        string personalized = ConsentManager.isPersonalized ? "1" : "0";
        sharing.AddGranularOption("google_dma", "ad_personalization", personalized);
        sharing.AddGranularOption("google_dma", "ad_user_data", personalized);
        AttributionSdk.TrackThirdPartySharing(sharing);
    }
}
