/*
 * Subscribes to the ads service's events and to the kit's paid-impression event, and logs one
 * analytics event for each one raised. The constructor resolves the analytics service, while
 * Initialize resolves the ads service and attaches the handlers, so both must be registered by
 * those points. OnRelease detaches them again. Reward and paid events also carry the player's
 * level, read from the progress service when the event is logged.
 */
using Engine.DI;

namespace Quillfen.Services;

/// <summary>Turns the ads service's events and the kit's paid impressions into analytics events.</summary>
public class AdsAnalyticsModule
{
    readonly DiContainer _diContainer;
    readonly IAnalyticsService _analyticsService;
    IAdsService? _adsService;
    /// <summary>
    /// The delegates are kept in fields so that OnRelease removes the same ones Initialize added.
    /// </summary>
    Action<string>? _onClicked, _onShowing, _onReward;
    Action<bool>? _onCheck;
    Action<string, string, string, AdFormat, double>? _onPayed;

    public AdsAnalyticsModule(DiContainer diContainer)
    {
        ArgumentNullException.ThrowIfNull(diContainer);
        _diContainer = diContainer;
        _analyticsService = diContainer.Resolve<IAnalyticsService>();
    }

    /// <summary>
    /// Pair each call with OnRelease: a second call in a row would attach the handlers twice and
    /// log every event twice.
    /// </summary>
    public void Initialize()
    {
        _adsService = _diContainer.Resolve<IAdsService>();
        _onClicked ??= OnAdClickedEvent;
        _onShowing ??= OnAdShowing;
        _onReward ??= OnAdReceivedRewardEvent;
        _onCheck ??= OnInterstitialAdShowRequested;
        _onPayed ??= OnAdPayed;
        _adsService.OnAdClickedEvent += _onClicked;
        _adsService.OnAdDisplayedRewardEvent += _onShowing;
        _adsService.OnAdReceivedRewardEvent += _onReward;
        _adsService.OnInterstitialAdShowRequested += _onCheck;
        AnalyticsManager.OnAdPayed += _onPayed;
    }

    public void OnRelease()
    {
        if (_adsService is { } ads)
        {
            ads.OnAdClickedEvent -= _onClicked;
            ads.OnAdDisplayedRewardEvent -= _onShowing;
            ads.OnAdReceivedRewardEvent -= _onReward;
            ads.OnInterstitialAdShowRequested -= _onCheck;
        }
        // The paid event belongs to AnalyticsManager, not to the ads service, so it is detached
        // separately. Before any Initialize the delegate is null and nothing is removed.
        if (_onPayed is not null) AnalyticsManager.OnAdPayed -= _onPayed;
        _adsService = null;
    }

    public void SetGlobalParameters() { }

    /// <summary>
    /// Resolved anew on each use, so the progress service is not needed until a reward or a paid
    /// impression arrives.
    /// </summary>
    IProgressService Progress => _diContainer.Resolve<IProgressService>();

    void OnAdClickedEvent(string adPlacement) =>
        _analyticsService.LogEvent(AdsAnalyticsEvents.AdsButtonClicked, new Dictionary<string, object> { ["placement"] = adPlacement });

    void OnAdShowing(string adPlacement) =>
        _analyticsService.LogEvent(AdsAnalyticsEvents.AdsStarted, new Dictionary<string, object> { ["placement"] = adPlacement });

    /// <summary>
    /// Logged whether or not an ad is available; has_ads tells the two cases apart.
    /// </summary>
    void OnInterstitialAdShowRequested(bool hasAds) =>
        _analyticsService.LogEvent(AdsAnalyticsEvents.AdsInterstitialCheck, new Dictionary<string, object> { ["has_ads"] = hasAds });

    void OnAdReceivedRewardEvent(string adPlacement)
    {
        var progress = Progress;
        // The update comes first and returns the count that is stored as the user property, so the
        // property already includes this reward.
        int watched = progress.UpdateAdsWatchedProgress();
        _analyticsService.SetUserProperty(AdsAnalyticsParameters.AdsWatched, watched);
        // The reward event brings only the placement; network, mediation and format are taken from
        // the last ad data the kit recorded.
        var last = AnalyticsManager.LastAdData;
        _analyticsService.LogEvent(AdsAnalyticsEvents.AdsWatched, new Dictionary<string, object>
        {
            ["placement"] = adPlacement,
            ["network"] = last.Network,
            ["mediation"] = last.Mediation,
            ["format"] = last.Format.ToString(),
            ["level"] = progress.GetLevelProgress(),
        });
    }

    /// <summary>
    /// Here the ad data comes with the event itself, and its ad type is logged under the placement
    /// key.
    /// </summary>
    void OnAdPayed(string adType, string network, string mediation, AdFormat format, double price) =>
        _analyticsService.LogEvent(AdsAnalyticsEvents.AdsPayed, new Dictionary<string, object>
        {
            ["placement"] = adType,
            ["network"] = network,
            ["mediation"] = mediation,
            ["format"] = format.ToString(),
            ["price"] = price,
            ["level"] = Progress.GetLevelProgress(),
        });
}
