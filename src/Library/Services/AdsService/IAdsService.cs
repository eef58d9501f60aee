using R3;

namespace Quillfen.Services
{
    /// <summary>The ads facade the rest of the game asks for ads through.</summary>
    public interface IAdsService : IService, IInitializable
    {
        /// <summary>Raised with the placement when a shown ad pays out.</summary>
        Action<string>? OnAdReceivedRewardEvent { get; set; }
        /// <summary>Single-slot callback raised right after <see cref="OnAdReceivedRewardEvent"/>; its handler clears it.</summary>
        Action<string>? OnAdReceivedOnceRewardEvent { get; set; }
        Action<string>? OnAdDisplayedRewardEvent { get; set; }
        /// <summary>Raised with the placement when a rewarded ad is requested.</summary>
        Action<string>? OnAdClickedEvent { get; set; }
        /// <summary>Raised with whether an interstitial was loaded when a show was attempted.</summary>
        Action<bool>? OnInterstitialAdShowRequested { get; set; }
        Action? OnRewardedAdReady { get; set; }
        bool IsRewardedAdReady { get; }
        bool IsInterstitialReady { get; }
        bool ShowInterstitial();
        /// <summary>The level-list interstitial; <paramref name="action"/> runs once, after it or at once when none is due.</summary>
        void ShowInterstitial(int level, Action action);
        void ShowRewarded(string adType);
        void DisableAds(bool shouldDisable);
        void ShowInterstitialByTimer();
        /// <summary><paramref name="action"/> runs after the app-open ad closes when one is shown, otherwise at once.</summary>
        void ShowAppOpen(Action action);
        bool AdsDisabled { get; }
        /// <summary>Seconds of the start-up app-open wait; 0 when it is off.</summary>
        float MaxWaitingTime { get; }
        /// <summary>True while the start-up app-open wait lasts.</summary>
        ReadOnlyReactiveProperty<bool> ShouldWaitAppOpen { get; }
    }
}

namespace Quillfen.Service
{
    /// <summary>Placements of rewarded ads; the name is the placement text.</summary>
    public enum AdPlacement
    {
        Fatality = 0,
    }
}
