using Engine;
using Engine.UI;
using Sdk.Device;

/// <summary>
/// The kit's own no-internet popup: after a scene change (outside debug builds) it shows itself and hides the banners
/// when the device is offline; Retry closes it once the connection is back. It remembers the time scale it found, so
/// closing it never speeds up a game that was paused or slowed before.
/// </summary>
public class NoInternetPopup : Behaviour
{
    /// <summary>Real seconds after launch during which scene changes never show the popup.</summary>
    public const float StartGraceSeconds = 3f;
    public const string OfflineToast = "No Internet Connection!";

    public GameObject? Popup;
    public bool PauseTimeScale;
    public bool MuteAudioListner;

    Scene? _scene;
    float _timeScaleFound = 1f;
    bool _shown;

    public override void OnEnable() => _scene = GameObject.World.ActiveScene;

    // The engine raises no scene-change event: the active scene is compared once per frame.
    public override void Update()
    {
        var active = GameObject.World.ActiveScene;
        if (ReferenceEquals(active, _scene)) return;
        _scene = active;
        if (!AdConstants.IsDebugBuild) CheckInternet();
    }

    public bool IsShown => _shown;

    public void CheckInternet()
    {
        if (GameObject.World.Time.UnscaledTimeAsDouble < StartGraceSeconds) return;
        if (!AdsRemoteSettings.Instance.ShowInternetPopup) return;
        if (AdConstants.InternetAvailable) return;
        ShowPopup(true);
        AdsManager.HideAllBanners();
    }

    public void ShowPopup(bool value)
    {
        Popup?.SetActive(value);
        if (PauseTimeScale && value != _shown)
        {
            if (value)
            {
                _timeScaleFound = Time.TimeScale;
                Time.TimeScale = 0f;
            }
            else Time.TimeScale = _timeScaleFound;
        }
        // The engine has no global audio pause; the popup's audio flag is kept for templates that set it.
        _shown = value;
    }

    public void Retry()
    {
        if (AdConstants.InternetAvailable)
        {
            ShowPopup(false);
            AdsManager.ResumeAllBanners();
        }
        else ShowToast();
    }

    public void ShowToast()
    {
        try
        {
            if (NativeBridge.Current.SystemLanguage == "English") MobileToast.Show(OfflineToast, false);
            else OpenWifiSettings();
        }
        catch (Exception)
        {
            MobileToast.Show(OfflineToast, false);
        }
    }

    public void OpenWifiSettings()
    {
        var activity = MobileToast.GetUnityActivity() ?? throw new InvalidOperationException("No current activity to open the Wi-Fi picker from");
        NativeBridge.Current.OpenWifiPicker(activity);
    }
}

/// <summary>The kit's privacy-policy button.</summary>
public class PrivacyPolicyBtn : Behaviour
{
    public Button? Button;

    public override void Start() => Button?.OnClick.AddListener(VisitWebsite);

    public override void OnDestroy() => Button?.OnClick.RemoveListener(VisitWebsite);

    public void VisitWebsite() => AdsManager.Instance?.VisitPrivacyPolicy();
}

/// <summary>A button that asks the kit for a rewarded ad under its placement and raises its event when the reward is earned.</summary>
public class RewardedAdAdapter : Behaviour
{
    public string PlacementName = "";
    public Button? Button;

    readonly UIEvent _onRewardComplete = new();

    public UIEvent OnRewardComplete => _onRewardComplete;

    public override void Start() => Button?.OnClick.AddListener(CallRewardedAd);

    public override void OnDestroy() => Button?.OnClick.RemoveListener(CallRewardedAd);

    public void CallRewardedAd() => AdsManager.Instance?.ShowRewarded(() => _onRewardComplete.Invoke(), PlacementName);
}

/// <summary>Sets the kit's app-open auto-show flag from the second launch on; clears it when disabled.</summary>
public class AppOpenAdapter : Behaviour
{
    public override void Start()
    {
        if (AdConstants.ShowAppOpenAfterwards) AdsManager.Instance?.SetAppOpenAutoShow(true);
    }

    public override void OnDisable()
    {
        if (AdsManager.Instance is { } kit) kit.SetAppOpenAutoShow(false);
    }
}

/// <summary>
/// Enables the kit scene's own UI input objects only when the application has no UI event system of its own. The
/// engine's UI system belongs to every world, so in this game they stay off.
/// </summary>
public class EventSystemEnabler : Behaviour
{
    public Behaviour? m_EventSystem;
    public Behaviour? m_InputModule;

    public override void OnEnable()
    {
        bool enable = GameObject.World.UI is null;
        if (m_EventSystem is not null) m_EventSystem.Enabled = enable;
        if (m_InputModule is not null) m_InputModule.Enabled = enable;
    }
}

/// <summary>The kit's remote-settings fetcher: no remote fetch exists, so it only records that it was asked.</summary>
public class FetchAdsRemoteSettings : Behaviour
{
    bool hasInitialized;

    public bool HasInitialized => hasInitialized;

    public void Initialize() => hasInitialized = true;
}
