using Engine;
using Engine.UI;
using Quillfen.Services;

/// <summary>
/// The kit's privacy-policy splash: until the policy is accepted it shows the policy panel; then it loads the scene
/// of <see cref="LevelToLoadIndex"/> (the scene list's number) behind a bar that fills over
/// <see cref="LoadingDuration"/> seconds of game time, and lets the scene appear no earlier.
/// </summary>
public class SplashPopup : Behaviour
{
    public GameObject? PolicyPanel;
    public GameObject? LoadingPanel;
    public Image? LoadingBar;
    public Button? AcceptButton;
    public Button? WebsiteButton;
    public float LoadingDuration = 7f;
    public int LevelToLoadIndex;

    SceneLoadOperation? _operation;
    float _timer;

    public SceneLoadOperation? Operation => _operation;

    public override void Start()
    {
        AcceptButton?.OnClick.AddListener(Accept);
        WebsiteButton?.OnClick.AddListener(VisitWebsite);
        if (AdConstants.PolicyAccepted) OnPolicyAccepted();
        else
        {
            PolicyPanel?.SetActive(true);
            LoadingPanel?.SetActive(false);
        }
    }

    public override void OnDestroy()
    {
        AcceptButton?.OnClick.RemoveListener(Accept);
        WebsiteButton?.OnClick.RemoveListener(VisitWebsite);
    }

    public void Accept()
    {
        AdConstants.AcceptPolicy();
        OnPolicyAccepted();
    }

    public void VisitWebsite() => AdsManager.Instance?.VisitPrivacyPolicy();

    public void OnPolicyAccepted()
    {
        if (_operation is null)
        {
            string scene = ((SceneName)LevelToLoadIndex).ToString();
            _operation = SceneLoader.LoadSceneAsync(GameObject.World, scene, allowSceneActivation: false);
            _timer = 0f;
        }
        PolicyPanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
    }

    public override void Update()
    {
        if (_operation is null || _operation.AllowSceneActivation) return;
        float duration = LoadingDuration > 0f ? LoadingDuration : float.Epsilon;
        _timer += Time.DeltaTime / duration;
        if (LoadingBar is not null) LoadingBar.FillAmount = _timer;
        if (_timer >= 1f) _operation.AllowSceneActivation = true;
    }
}
