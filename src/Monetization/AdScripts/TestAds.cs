/*
 * Wires a panel of buttons to the kit manager, so a developer can trigger each ad operation by
 * hand. Start pairs every button with its handler through one table, and OnDestroy walks the same
 * table to detach them. Handlers go through the current manager instance and do nothing when there
 * is none, except the MREC destroy and the consent form, which use static calls.
 */
using Engine;
using Engine.UI;

/// <summary>The developer test panel: each button drives one operation of the kit manager directly.</summary>
public class TestAds : Behaviour
{
    public const string RewardPrefix = "Reward Count : ";
    public const string RewardedPlacement = "TestAds_Count";

    public Text? RewardCounter;
    public Button? ConsentButton, InterstitialButton, RewardedButton, BannerShowButton, BannerHideButton, BannerDestroyButton,
        MrecShowButton, MrecHideButton, MrecDestroyButton, AppOpenButton, PrivacyPolicyButton;

    int rewardCount;

    public int RewardCount => rewardCount;

    (Button?, Action)[] Bindings() =>
    [
        (ConsentButton, ShowConsentForm), (InterstitialButton, ShowInterstitial), (RewardedButton, ShowRewarded),
        (BannerShowButton, BannerShow), (BannerHideButton, BannerHide), (BannerDestroyButton, BannerDestroy),
        (MrecShowButton, MrecShow), (MrecHideButton, MrecHide), (MrecDestroyButton, MrecDestroy),
        (AppOpenButton, ShowAppOpen), (PrivacyPolicyButton, ShowPrivacyPolicy),
    ];

    /// <summary>
    /// Handlers attached by Start, by table position; null until Start has run, which OnDestroy
    /// takes as nothing to detach.
    /// </summary>
    Action[]? _bound;

    public override void Start()
    {
        var bindings = Bindings();
        _bound = new Action[bindings.Length];
        for (int i = 0; i < bindings.Length; i++)
        {
            _bound[i] = bindings[i].Item2;
            bindings[i].Item1?.OnClick.AddListener(_bound[i]);
        }
    }

    public override void OnDestroy()
    {
        if (_bound is null) return;
        var bindings = Bindings();
        // Entry i must be the same button as in Start, so the table's order and the button fields
        // must stay unchanged in between.
        for (int i = 0; i < bindings.Length; i++) bindings[i].Item1?.OnClick.RemoveListener(_bound[i]);
    }

    static AdsManager? Kit => AdsManager.Instance;

    public void ShowConsentForm()
    {
        var world = World.Current;
        // The callback may arrive on an SDK thread with no current world, so the world is captured
        // beforehand and the log line is queued to that world's main thread.
        ConsentManager.GatherConsent(KitSettings.Instance.TestAds, false, (_, message) =>
            ThreadDispatcher.Enqueue(world, () => MonetizationLogger.Log("Consent form: " + message)));
    }

    public void ShowInterstitial() => Kit?.ShowInterstitial("TestAds");

    public void ShowRewarded() => Kit?.ShowRewarded(OnReward, RewardedPlacement);

    void OnReward()
    {
        // Counts even without a counter text; the second reward shows "Reward Count : 2". The
        // count lives only as long as this component.
        rewardCount++;
        if (RewardCounter is not null) RewardCounter.Value = RewardPrefix + rewardCount;
    }

    public void BannerShow() => Kit?.ShowBanner();
    public void BannerHide() => Kit?.HideBanner();
    public void BannerDestroy() => Kit?.DestroyBanner();
    public void MrecShow() => Kit?.ShowMREC();
    public void MrecHide() => Kit?.HideMREC();
    public void MrecDestroy() => AdsManager.DestroyMREC();
    public void ShowAppOpen() => Kit?.ShowAppOpen(null);
    public void ShowPrivacyPolicy() => Kit?.VisitPrivacyPolicy();
}
