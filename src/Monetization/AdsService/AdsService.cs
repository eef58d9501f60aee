using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Utility;
using R3;
using Sdk.Analytics;
using Sdk.Attribution;

namespace Quillfen.Services;

/// <summary>
/// The ads facade over the monetization kit: its start creates the kit and the attribution component from their
/// templates, starts the kit in the background and holds on until the app-open ad has loaded or the wait time has
/// passed. It decides which level changes show an interstitial, remembers the placement of the ad in progress and
/// turns the kit's completions into events carrying it. A level change never waits on an ad for ever: the watchdog
/// completes the level's action after <see cref="_interstitialWatchdogTime"/> seconds of real time.
/// </summary>
[Serializable]
public class AdsService : Initializable, IAdsService
{
    public const string InterstitialPlacement = nameof(AdType_New.Interstital);

    [SerializeField] AdsManager? _adsManagerPrefab;
    [SerializeField] AttributionSdk? _adjustPrefab;
    [SerializeField] AdsSettings? _adsSettings;
    [SerializeField] bool _adsDisabled;
    /// <summary>Real seconds after which a level-list interstitial that has not completed lets the level go on.</summary>
    [SerializeField] float _interstitialWatchdogTime = 60f;

    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] string _currentAdPlacement = "";
    [NonSerialized] Tween? _interstitialTimerTween;
    [NonSerialized] float _interstitialTimer = 30f;
    [NonSerialized] bool _isInitialized;
    [NonSerialized] AdsAnalyticsModule? _analyticsModule;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] ReactiveProperty<bool>? _shouldWaitAppOpen;
    [NonSerialized] ReadOnlyReactiveProperty<bool> _shouldWaitAppOpenView = new ReactiveProperty<bool>(true);
    [NonSerialized] Tween? _readyPoll;
    [NonSerialized] Tween? _watchdog;
    [NonSerialized] Action? _levelAction;
    [NonSerialized] Action? _onAdReceivedReward, _onInterstitialDone, _onReadyPoll, _onWatchdog, _onTimer;
    [NonSerialized] Action<RewardedOutcome>? _onRewardedOutcome;
    [NonSerialized] bool _inShowCall, _completedInShowCall;
    [NonSerialized] Action<string>? _onLevelInterstitialDone;
    [NonSerialized] Action<bool>? _onConsentObtained;
    [NonSerialized] AdsManager? _kit;

    public AdsService() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public AdsService(AdsManager? adsManagerPrefab, AdsSettings? adsSettings, AttributionSdk? adjustPrefab = null,
        bool adsDisabled = false, float interstitialWatchdogTime = 60f)
    {
        _adsManagerPrefab = adsManagerPrefab;
        _adsSettings = adsSettings;
        _adjustPrefab = adjustPrefab;
        _adsDisabled = adsDisabled;
        _interstitialWatchdogTime = interstitialWatchdogTime;
    }

    public void Construct(DiContainer diContainer) => _diContainer = diContainer;

    public Action<string>? OnAdReceivedRewardEvent { get; set; }
    public Action<string>? OnAdReceivedOnceRewardEvent { get; set; }
    public Action<string>? OnAdDisplayedRewardEvent { get; set; }
    public Action<string>? OnAdClickedEvent { get; set; }
    public Action<bool>? OnInterstitialAdShowRequested { get; set; }
    public Action? OnRewardedAdReady { get; set; }

    /// <summary>The kit this service created; none before the start, with ads disabled, or once it is destroyed.</summary>
    AdsManager? Kit => _kit is { } kit && kit.IsAlive() ? kit : null;

    public bool IsRewardedAdReady => Kit is { } kit && kit.HasAnyRewarded;
    public bool IsInterstitialReady => Kit is { } kit && kit.HasInterstitial;
    public bool AdsDisabled => _adsDisabled;
    public float MaxWaitingTime => Settings.ShouldWaitAppOpen ? Settings.AppOpenWaitTime : 0f;
    public ReadOnlyReactiveProperty<bool> ShouldWaitAppOpen => _shouldWaitAppOpenView;

    /// <summary>Placement of the ad in progress; empty between ads.</summary>
    public string CurrentAdPlacement => _currentAdPlacement;

    public bool IsInitialized => _isInitialized;

    AdsSettings Settings => _adsSettings ??= SettingsAsset.CreateInstance<AdsSettings>();

    protected override async Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (_isInitialized || _adsDisabled) return;
        var settings = Settings;
        if (_adjustPrefab is not null && AttributionSdk.For(World.Current) is null)
            EngineObject.DontDestroyOnLoad(EngineObject.Instantiate(_adjustPrefab).GameObject);
        var kit = CreateKit();
        if (_diContainer is not null)
        {
            _analyticsModule = new AdsAnalyticsModule(_diContainer);
            _analyticsModule.Initialize();
        }
        kit.EnableAppOpen = settings.EnableAppOpen;
        _onConsentObtained ??= OnConsentObtained;
        AdsManager.OnConsentObtained += _onConsentObtained;
        StartKit(kit, settings.ShouldWaitAppOpen).Forget();

        _shouldWaitAppOpen = new ReactiveProperty<bool>(settings.ShouldWaitAppOpen);
        var firstNetworkWait = kit.Admob?.ShouldWaitAppOpen;
        _shouldWaitAppOpenView = firstNetworkWait is null
            ? _shouldWaitAppOpen.ToReadOnlyReactiveProperty(settings.ShouldWaitAppOpen)
            : _shouldWaitAppOpen.CombineLatest(firstNetworkWait, static (own, network) => own && network)
                .ToReadOnlyReactiveProperty(settings.ShouldWaitAppOpen && firstNetworkWait.Value);
        _isInitialized = true;

        _cancellationTokenSource = new CancellationTokenSource();
        float waitTime = settings.ShouldWaitAppOpen ? settings.AppOpenWaitTime : 0f;
        _ = AsyncTaskUtility.ExecuteAfterSeconds(waitTime, EndAppOpenWait, _cancellationTokenSource.Token);
        // The wait has no token: its own timer always ends it.
        await Wait.Until(() => !_shouldWaitAppOpenView.CurrentValue);
    }

    AdsManager CreateKit()
    {
        if (_adsManagerPrefab is null)
        {
            Log.Error("AdsService: no kit template is set; the kit starts with no networks");
            _kit = new GameObject(nameof(AdsManager)).AddComponent<AdsManager>();
        }
        else _kit = EngineObject.Instantiate(_adsManagerPrefab);
        // The kit keeps the first instance; a second one destroys itself when it wakes.
        return _kit = AdsManager.Instance ?? _kit;
    }

    async Task StartKit(AdsManager kit, bool shouldWaitAppOpen)
    {
        await kit.Initialize_AdNetworks(shouldWaitAppOpen);
        if (_isInitialized && kit.IsAlive()) StartReadyPoll();
    }

    void EndAppOpenWait()
    {
        if (_shouldWaitAppOpen is { } own) own.Value = false;
        if (Kit?.Admob is { } network) network.ShouldWaitAppOpen.Value = false;
    }

    protected override void OnRelease()
    {
        _isInitialized = false;
        _analyticsModule?.OnRelease();
        _analyticsModule = null;
        _interstitialTimerTween?.Kill();
        _interstitialTimerTween = null;
        _readyPoll?.Kill();
        _readyPoll = null;
        _watchdog?.Kill();
        _watchdog = null;
        _levelAction = null;
        _currentAdPlacement = "";
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
        if (_onConsentObtained is not null) AdsManager.OnConsentObtained -= _onConsentObtained;
        Kit?.OnRelease();
    }

    public void ShowInterstitial(int level, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_adsDisabled)
        {
            action();
            return;
        }
        var levels = Settings.InterstitialAfterLevels;
        if (levels is null || !levels.Contains(level + 1) || !IsInterstitialReady)
        {
            action();
            return;
        }
        _levelAction = action;
        _onLevelInterstitialDone ??= OnLevelInterstitialDone;
        OnAdReceivedOnceRewardEvent = _onLevelInterstitialDone;
        if (!ShowInterstitial())
        {
            OnAdReceivedOnceRewardEvent?.Invoke("");
            return;
        }
        if (_levelAction is not null && _interstitialWatchdogTime > 0f)
        {
            _onWatchdog ??= OnWatchdog;
            _watchdog?.Kill();
            _watchdog = Tweens.DelayedCall(_interstitialWatchdogTime, _onWatchdog, ignoreTimeScale: true);
        }
    }

    void OnLevelInterstitialDone(string placement)
    {
        if (ReferenceEquals(OnAdReceivedOnceRewardEvent, _onLevelInterstitialDone)) OnAdReceivedOnceRewardEvent = null;
        CompleteLevelAction();
    }

    void CompleteLevelAction()
    {
        _watchdog?.Kill();
        _watchdog = null;
        var action = _levelAction;
        _levelAction = null;
        action?.Invoke();
    }

    void OnWatchdog()
    {
        _watchdog = null;
        if (_levelAction is null) return;
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "AdsService: the interstitial did not complete within {0} s; the next level starts", _interstitialWatchdogTime));
        if (ReferenceEquals(OnAdReceivedOnceRewardEvent, _onLevelInterstitialDone)) OnAdReceivedOnceRewardEvent = null;
        // The ad that never closed no longer counts as in progress, so later ads are not refused.
        if (_currentAdPlacement == InterstitialPlacement) _currentAdPlacement = "";
        CompleteLevelAction();
    }

    public bool ShowInterstitial()
    {
        if (_adsDisabled)
        {
            OnAdReceivedReward();
            return true;
        }
        if (_currentAdPlacement.Length > 0 || !_isInitialized || Kit is not { } kit)
        {
            RestartInterstitialTimer();
            return false;
        }
        _currentAdPlacement = InterstitialPlacement;
        OnInterstitialAdShowRequested?.Invoke(kit.HasInterstitial);
        _onInterstitialDone ??= OnInterstitialDone;
        _inShowCall = true;
        _completedInShowCall = false;
        bool shown;
        try { shown = kit.ShowInterstitial(_onInterstitialDone, InterstitialPlacement); }
        finally { _inShowCall = false; }
        if (!shown)
        {
            // The kit had nothing to show after all: no ad was watched, and the caller goes on as after a refusal.
            _currentAdPlacement = "";
            RestartInterstitialTimer();
            return false;
        }
        if (_completedInShowCall) OnAdReceivedReward();
        return true;
    }

    void OnInterstitialDone()
    {
        if (_inShowCall) _completedInShowCall = true;
        else OnAdReceivedReward();
    }

    /// <summary>The completion of every shown ad.</summary>
    void OnAdReceivedReward()
    {
        RestartInterstitialTimer();
        string placement = _currentAdPlacement;
        OnAdReceivedRewardEvent?.Invoke(placement);
        OnAdReceivedOnceRewardEvent?.Invoke(placement);
        _currentAdPlacement = "";
    }

    public void ShowRewarded(string adType)
    {
        ArgumentNullException.ThrowIfNull(adType);
        _currentAdPlacement = adType;
        if (_adsDisabled)
        {
            OnAdReceivedReward();
            return;
        }
        OnAdClickedEvent?.Invoke(adType);
        if (Kit is not { } kit)
        {
            _currentAdPlacement = "";
            return;
        }
        _onAdReceivedReward ??= OnAdReceivedReward;
        _onRewardedOutcome ??= OnRewardedOutcome;
        kit.ShowRewarded(_onAdReceivedReward, adType, _onRewardedOutcome);
    }

    /// <summary>A rewarded request that ended without its reward leaves no placement behind, so later ads are not refused.</summary>
    void OnRewardedOutcome(RewardedOutcome outcome)
    {
        if (outcome == RewardedOutcome.Earned) return;
        _currentAdPlacement = "";
    }

    public void DisableAds(bool shouldDisable) => _adsDisabled = shouldDisable;

    public void ShowInterstitialByTimer()
    {
        _interstitialTimerTween?.Kill();
        _onTimer ??= OnInterstitialTimer;
        _interstitialTimerTween = Repeating(_interstitialTimer, _onTimer);
    }

    void RestartInterstitialTimer()
    {
        if (_interstitialTimerTween is null) return;
        ShowInterstitialByTimer();
    }

    void OnInterstitialTimer() => ShowInterstitial();

    public void ShowAppOpen(Action action)
    {
        if (_adsDisabled || Kit is not { } kit)
        {
            action?.Invoke();
            return;
        }
        kit.ShowAppOpen(action);
    }

    void StartReadyPoll()
    {
        _readyPoll?.Kill();
        _onReadyPoll ??= ReadyPoll;
        _readyPoll = Repeating(1f, _onReadyPoll);
    }

    void ReadyPoll()
    {
        if (IsRewardedAdReady) OnRewardedAdReady?.Invoke();
    }

    /// <summary>A real-time call every <paramref name="seconds"/> without end; one tween, so a repeat allocates nothing.</summary>
    static Tween Repeating(float seconds, Action callback) =>
        Tweens.Sequence().AppendInterval(seconds).AppendCallback(callback).SetLoops(-1).SetIgnoreTimeScale();

    void OnConsentObtained(bool isPersonalized)
    {
        _diContainer?.ResolveOptional<IFirebaseService>()?.UpdateConsentStatus(isPersonalized);
        SecondAnalytics.Current.SetCustomDimension01(ConsentManager.Status.ToString());
    }
}
