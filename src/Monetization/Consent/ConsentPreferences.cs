using Engine;
using Engine.UI;
using Sdk.Consent;

/// <summary>
/// The kit's consent-settings button: shown once the player has answered, it lets them answer again behind a
/// loading panel, then shares the new answer.
/// </summary>
public class ConsentPreferences : Behaviour
{
    public GameObject? LoadingPanel;
    public Button? SettingsBtn;

    public override void Start()
    {
        SettingsBtn?.OnClick.AddListener(OpenSettings);
        ShowButton();
    }

    public override void OnDestroy() => SettingsBtn?.OnClick.RemoveListener(OpenSettings);

    public void ShowButton() => SettingsBtn?.GameObject.SetActive(ConsentManager.Status == ConsentStatus.Obtained);

    public void OpenSettings()
    {
        LoadingPanel?.SetActive(true);
        ConsentInformation.Current.Reset();
        var world = World.Current;
        var kit = KitSettings.Instance;
        // A gathering already running completes this one too, so the panel never stays up.
        ConsentManager.GatherConsent(kit.TestAds, kit.IsForFamily, (_, _) => ThreadDispatcher.Enqueue(world, () =>
        {
            if (!this.IsAlive()) return;
            LoadingPanel?.SetActive(false);
            ShowButton();
            AdsManager.PassAdjustConsentParameters();
            FirebaseManager.UpdateConsentStatus();
        }));
    }
}
