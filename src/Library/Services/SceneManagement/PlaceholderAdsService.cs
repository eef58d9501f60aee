using Engine;
using R3;

namespace Quillfen.Services;

/// <summary>
/// Stands in for the ads service where the kit is out of reach (the library's own start-up scenes, tests and
/// benchmarks; the game ships the kit's ads service): no ad is ever loaded or shown. The app-open wait lasts
/// <see cref="MaxWaitingTime"/> scaled seconds from its start (none at 0), and every callback runs at once; a
/// rewarded ad of a known placement pays out at once.
/// </summary>
[Serializable]
public class PlaceholderAdsService : Initializable, IAdsService
{
    [SerializeField] float _maxWaitingTime;

    [NonSerialized] ReactiveProperty<bool> _shouldWaitAppOpen = new(false);
    [NonSerialized] int _appOpenCalls;
    [NonSerialized] bool _adsDisabled;

    public PlaceholderAdsService() { }

    public PlaceholderAdsService(float maxWaitingTime)
    {
        _maxWaitingTime = maxWaitingTime;
    }

    public Action<string>? OnAdReceivedRewardEvent { get; set; }
    public Action<string>? OnAdReceivedOnceRewardEvent { get; set; }
    public Action<string>? OnAdDisplayedRewardEvent { get; set; }
    public Action<string>? OnAdClickedEvent { get; set; }
    public Action<bool>? OnInterstitialAdShowRequested { get; set; }
    public Action? OnRewardedAdReady { get; set; }

    public bool IsRewardedAdReady => false;
    public bool IsInterstitialReady => false;
    public bool AdsDisabled => _adsDisabled;
    public float MaxWaitingTime => _maxWaitingTime > 0f ? _maxWaitingTime : 0f;
    public ReadOnlyReactiveProperty<bool> ShouldWaitAppOpen => _shouldWaitAppOpen;

    /// <summary>How often the app-open ad was asked for.</summary>
    public int AppOpenCalls => _appOpenCalls;

    protected override async Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (MaxWaitingTime <= 0f) return;
        _shouldWaitAppOpen.Value = true;
        try { await Wait.Seconds(MaxWaitingTime, cancellationToken); }
        finally { _shouldWaitAppOpen.Value = false; }
    }

    public bool ShowInterstitial()
    {
        OnInterstitialAdShowRequested?.Invoke(false);
        return false;
    }

    public void ShowInterstitial(int level, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        action();
    }

    public void ShowRewarded(string adType)
    {
        OnAdClickedEvent?.Invoke(adType);
        if (Array.IndexOf(Enum.GetNames<Quillfen.Service.AdPlacement>(), adType) < 0) return;
        OnAdReceivedRewardEvent?.Invoke(adType);
        OnAdReceivedOnceRewardEvent?.Invoke(adType);
    }

    public void DisableAds(bool shouldDisable) => _adsDisabled = shouldDisable;

    public void ShowInterstitialByTimer() { }

    public void ShowAppOpen(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _appOpenCalls++;
        action();
    }
}
