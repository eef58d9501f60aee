using System.Runtime.CompilerServices;
using Engine;
using Sdk.Attribution;

/// <summary>
/// The kit manager's members the consent, the first network and the revenue reports use: the network's start
/// events, the pending reward, the app-state relay, banner state, the app-open wait timer and consent sharing.
/// State is per world behind static members.
/// </summary>
public static partial class AdsManager
{
    sealed class State
    {
        public Action? PendingReward;
        public Action? PendingAppOpen;
        public bool MrecStatus;
        public bool BannersHidden;
        public Action? InitSuccess;
        public Action<bool>? ConsentObtained;
        public Action<bool>? AppState;
    }

    static readonly ConditionalWeakTable<World, State> States = new();
    static State S => States.GetValue(World.Current, static _ => new State());

    /// <summary>The first network's SDK has started and asked for its ads.</summary>
    public static event Action? OnAdmobInitSuccess { add => S.InitSuccess += value; remove => S.InitSuccess -= value; }
    /// <summary>Consent was gathered and shared; the argument is whether ads may be personalized.</summary>
    public static event Action<bool>? OnConsentObtained { add => S.ConsentObtained += value; remove => S.ConsentObtained -= value; }
    /// <summary>The app moved to the background (false) or the foreground (true), as the ad SDK reports it.</summary>
    public static event Action<bool>? OnAppStateEvent { add => S.AppState += value; remove => S.AppState -= value; }

    public static KitSettings Settings => KitSettings.Instance;

    /// <summary>Whether the MREC is wanted on screen.</summary>
    public static bool MrecStatus { get => S.MrecStatus; set => S.MrecStatus = value; }

    /// <summary>Banners are hidden while a full-screen app-open ad shows.</summary>
    public static bool BannersHidden => S.BannersHidden;

    internal static void RaiseAdmobInitSuccess() => S.InitSuccess?.Invoke();

    /// <summary>Sets what runs when the shown ad completes (a closed interstitial, an earned reward); replaces any earlier one.</summary>
    public static void SetPendingReward(Action? onComplete) => S.PendingReward = onComplete;

    public static bool HasPendingReward => S.PendingReward is not null;

    /// <summary>Runs the pending completion once.</summary>
    public static void InvokeReward()
    {
        var s = S;
        var pending = s.PendingReward;
        s.PendingReward = null;
        pending?.Invoke();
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

    /// <summary>The ad SDK's application-state notification (already on the main thread).</summary>
    public static void OnAppStateChanged(Sdk.Ads.AppState state) => S.AppState?.Invoke(state == Sdk.Ads.AppState.Foreground);

    /// <summary>A full-screen ad could not be shown: logged for the kit (the network then goes on as after a close).</summary>
    public static void AdDisplayFailed(AdFormat format, string message) =>
        MonetizationLogger.LogWarning($"{format} failed to show: {message}");

    public static void HideAllBanners()
    {
        S.BannersHidden = true;
        foreach (var n in AdNetworkAdmob.All(World.Current)) { n.HideBanner(keepStatus: true); n.HideMREC(); }
    }

    public static void ResumeAllBanners()
    {
        S.BannersHidden = false;
        foreach (var n in AdNetworkAdmob.All(World.Current))
        {
            if (n.BannerStatus) n.ShowBanner();
            if (MrecStatus) n.ShowMREC();
        }
    }

    public static void DestroyMREC()
    {
        foreach (var n in AdNetworkAdmob.All(World.Current)) n.DestroyMREC();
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
