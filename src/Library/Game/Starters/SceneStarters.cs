/*
 * Starts scenes by waiting for the services container before doing the work that depends on it.
 * SceneStarter does this from Awake and then calls OnServicesInitialized, where the menu fills its
 * texts and wires its start button. The entry starter splits the work: Awake starts the services,
 * Start shows the loading screen, and _isInitialized joins the two before the next scene loads.
 * The core starter goes on to start the core systems and announce its context. Injection has to
 * come before Awake, or the starter logs an error and starts no services.
 */
using System.Globalization;
using Engine;
using Engine.DI;
using Engine.UI;
using QFL.Services;
using Quillfen.CoreSystems;
using Quillfen.Services;
using Quillfen.UI;

namespace Quillfen.Game;

/// <summary>Base of scene starters: once injected and woken, starts the services and then the scene's own work.</summary>
public abstract class SceneStarter : Behaviour
{
    [Inject] protected DiContainer? _diContainer = null;
    [Inject] protected ServicesContainer? _servicesContainer = null;

    public override void Awake() => StartSceneAsync(Application.ExitCancellationToken).Forget();

    async Task StartSceneAsync(CancellationToken token)
    {
        if (_servicesContainer is null) { Log.Error($"{GetType().Name} on '{Name}' was not injected"); return; }
        // Returns early when an earlier scene's starter has already started the services.
        await _servicesContainer.InitializeAsync(token);
        OnServicesInitialized();
    }

    protected abstract void OnServicesInitialized();
}

/// <summary>
/// The entry scene's starter: starts the services in the background, sets the frame rate and the log filter, opens
/// the loading screen and, once the services have started, loads the next scene.
/// </summary>
public class EntrySceneStarter : Behaviour
{
    public const int TargetFrameRate = 30;

    [SerializeField] internal SceneName _sceneName = default;
    [SerializeField] internal bool _autoLoadSceneOnStart = true;
    [SerializeField] internal GameStartSettings? _startSettings = null;

    ServicesContainer? _servicesContainer;
    ISceneManagementService? _sceneManagementService;
    CancellationTokenSource? _cancellationTokenSource;
    /// <summary>
    /// Set only after the container's start has returned; EntrySequenceAsync polls it. If that
    /// start throws or the container is missing, it stays false and the wait ends only with the
    /// token.
    /// </summary>
    bool _isInitialized;
#pragma warning disable CS0169, IDE0051 // kept for the loading flows that hand a model over
    SceneLoadingUIViewModel? _sceneLoadingUIViewModel;
#pragma warning restore CS0169, IDE0051

    public void Construct(ServicesContainer servicesContainer, ISceneManagementService sceneManagementService)
    {
        _servicesContainer = servicesContainer;
        _sceneManagementService = sceneManagementService;
    }

    public bool IsInitialized => _isInitialized;

    public override void Awake()
    {
        // Made here because Awake and Start share its token, which OnDestroy cancels to end both
        // the services' start and the entry sequence.
        _cancellationTokenSource = new CancellationTokenSource();
        InitializeServicesAsync(_cancellationTokenSource.Token).Forget();
    }

    async Task InitializeServicesAsync(CancellationToken token)
    {
        if (_servicesContainer is null) { Log.Error($"{nameof(EntrySceneStarter)} on '{Name}' was not injected"); return; }
        await _servicesContainer.InitializeAsync(token);
        _isInitialized = true;
    }

    public override void Start()
    {
        Application.TargetFrameRate = TargetFrameRate;
        // Missing settings count as no wish for debugging: a release build without them logs
        // errors only, while a debug build logs everything whatever they say.
        Log.Filter = Application.IsDebugBuild || (_startSettings is not null && _startSettings.Debug) ? LogFilter.All : LogFilter.ErrorsOnly;
        if (_cancellationTokenSource is { } source) EntrySequenceAsync(source.Token).Forget();
    }

    async Task EntrySequenceAsync(CancellationToken token)
    {
        // The loading screen comes before the wait, so it is requested while the services may
        // still be starting.
        if (_autoLoadSceneOnStart && _sceneManagementService is not null) await _sceneManagementService.CreateLoadingScreen(token);
        await Wait.Until(() => _isInitialized, token);
        if (_autoLoadSceneOnStart && _sceneManagementService is not null)
            _sceneManagementService.LoadSceneAsync(_sceneName, token, manualLoadingClose: false).Forget();
    }

    public override void OnDestroy()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        // Cleared so that nothing reads the token of a disposed source, which would throw.
        _cancellationTokenSource = null;
    }
}

/// <summary>
/// The core scene's starter: awaits the services and the core systems, announces the core scene's context and
/// applies the saved sound, music and haptics settings.
/// </summary>
public class CoreSceneStarter : Behaviour
{
    public const string CoreContextId = "Core";

    [SerializeField] internal GameStartSettings? _startSettings = null;
    [SerializeField] internal SceneContext? _coreSceneContext = null;

    ServicesContainer? _servicesContainer;
    CoreSystemsContainer? _coreSystemsContainer;
    ISceneContextsService? _sceneContextsService;
    IUIService? _uiService;
    IProgressService? _progressService;
    IAudioService? _audioService;
    IHapticService? _hapticService;

    public void Construct(ServicesContainer servicesContainer, CoreSystemsContainer coreSystemsContainer, ISceneContextsService sceneContextsService,
        IUIService uiService, IProgressService progressService, IAudioService audioService, IHapticService hapticService)
    {
        _servicesContainer = servicesContainer;
        _coreSystemsContainer = coreSystemsContainer;
        _sceneContextsService = sceneContextsService;
        _uiService = uiService;
        _progressService = progressService;
        _audioService = audioService;
        _hapticService = hapticService;
    }

    /// <summary>True once the scene has been installed and the settings applied.</summary>
    public bool IsInstalled { get; private set; }

    public override void Awake() => InstallSceneAsync(Application.ExitCancellationToken).Forget();

    async Task InstallSceneAsync(CancellationToken token)
    {
        if (_servicesContainer is null || _coreSystemsContainer is null) { Log.Error($"{nameof(CoreSceneStarter)} on '{Name}' was not injected"); return; }
        await _servicesContainer.InitializeAsync(token);
        // Started second, so that core systems can rely on the services' start having finished.
        await _coreSystemsContainer.InitializeAsync(token);
        // The assigned context wins; otherwise the scene's own is used if it is a SceneContext.
        // With neither, an error is logged and the install goes on.
        var context = _coreSceneContext ?? GameObject.Scene.Context as SceneContext;
        if (context is not null) _sceneContextsService?.AddInstalledSceneContext(CoreContextId, context);
        else Log.Error($"{nameof(CoreSceneStarter)} on '{Name}': no core scene context to announce");
        _audioService?.InitializeMixer();
        // The saved choice, not a forced "on": a player who switched haptics off keeps them off.
        _hapticService?.InitializeHaptics();
        // Reached only when both containers' starts returned without throwing; a missing context
        // does not prevent it.
        IsInstalled = true;
    }

    public int GetStartLevelIndex() => _progressService?.GetLevelProgress() ?? 0;

    /// <summary>
    /// Only the core systems end with this scene. The services container is left running for the
    /// next scene and is released when the application quits.
    /// </summary>
    public override void OnDestroy() => _coreSystemsContainer?.Release();
}

/// <summary>The menu scene's starter: shows the level numbers and loads the core scene from its start button.</summary>
public class MenuSceneStarter : SceneStarter
{
    [SerializeField] internal Slider? _loadingSlider = null;
    [SerializeField] internal Text? _prevLevelText = null;
    [SerializeField] internal Text? _currentLevelText = null;
    [SerializeField] internal Button? _startLevelButton = null;
    [SerializeField] internal Button? _settingsButton = null;

    IProgressService? _progressService;
    ISceneManagementService? _sceneManagementService;
    IUIService? _uiService;

    public void Construct(IProgressService progressService, ISceneManagementService sceneManagementService, IUIService uiService,
        IAudioService audioService, IHapticService hapticService)
    {
        _progressService = progressService;
        _sceneManagementService = sceneManagementService;
        _uiService = uiService;
    }

    protected override void OnServicesInitialized()
    {
        // Without a stored count the method stops here, before the texts and the button's listener
        // are set.
        if (_progressService is null || !_progressService.TryGetIntProp(ProgressIntProp.CompletedLevelCount, out int count)) return;
        if (_prevLevelText is not null) _prevLevelText.Value = count.ToString(CultureInfo.InvariantCulture);
        // With 4 levels completed, the previous text reads 4 and this one 5.
        if (_currentLevelText is not null) _currentLevelText.Value = (count + 1).ToString(CultureInfo.InvariantCulture);
        _startLevelButton?.OnClick.AddListener(StartLevel);
    }

    public void StartLevel() => StartLevelAsync().Forget();

    async Task StartLevelAsync()
    {
        // Closing is not awaited, so the load does not wait for it to finish; the loading view is
        // spared.
        _uiService?.CloseAllViewsExcept<SceneLoadingUIViewModel>(CancellationToken.None, tryUseFade: false).Forget();
        // CancellationToken.None means that destroying this starter along the way does not cancel
        // the load.
        if (_sceneManagementService is not null) await _sceneManagementService.LoadSceneAsync(SceneName.Core, CancellationToken.None, manualLoadingClose: false);
    }

    public void ConfigureSettings() { }

    public void OpenSettings() { }
}
