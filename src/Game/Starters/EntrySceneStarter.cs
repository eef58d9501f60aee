using Engine;
using Quillfen;
using Quillfen.Services;
using Quillfen.UI;

namespace VuvIrer.Starters;

/// <summary>
/// The first scene's starter: starts the global services in the background, sets the frame rate and the log filter,
/// opens the loading screen and, once the services are up, loads the next scene (the core scene).
/// </summary>
public class EntrySceneStarter : Behaviour
{
    public const int TargetFrameRate = 30;

    [SerializeField] internal SceneName _sceneName = SceneName.Core;
    [SerializeField] internal bool _autoLoadSceneOnStart = true;
    [SerializeField] internal GameStartSettings? _startSettings = null;

    [NonSerialized] ServicesContainer? _servicesContainer;
    [NonSerialized] ISceneManagementService? _sceneManagementService;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] bool _isInitialized;
#pragma warning disable CS0169, IDE0051 // kept for loading flows that hand the view's model over
    [NonSerialized] SceneLoadingUIViewModel? _sceneLoadingUIViewModel;
#pragma warning restore CS0169, IDE0051

    public void Construct(ServicesContainer servicesContainer, ISceneManagementService sceneManagementService)
    {
        _servicesContainer = servicesContainer;
        _sceneManagementService = sceneManagementService;
    }

    /// <summary>True once the services' start is over, also when it failed.</summary>
    public bool IsInitialized => _isInitialized;

    public override void Awake()
    {
        _cancellationTokenSource = new CancellationTokenSource();
        InitializeServicesAsync(_cancellationTokenSource.Token).Forget();
    }

    async Task InitializeServicesAsync(CancellationToken token)
    {
        try
        {
            if (_servicesContainer is null) throw new InvalidOperationException($"{nameof(EntrySceneStarter)} on '{Name}' was not injected with the services container");
            await _servicesContainer.InitializeAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return;
        }
        catch (Exception e)
        {
            // A failed start must not keep the player behind the loading screen for ever: the next scene loads
            // with whatever services did start.
            Log.Exception(e, "Starting the services failed; loading the next scene anyway");
        }
        _isInitialized = true;
    }

    public override void Start()
    {
        Application.TargetFrameRate = TargetFrameRate;
        bool debug = Application.IsDebugBuild || (_startSettings is not null && _startSettings.Debug);
        Log.Filter = debug ? LogFilter.All : LogFilter.ErrorsOnly;
        if (_cancellationTokenSource is { } source) EntrySequenceAsync(source.Token).Forget();
    }

    async Task EntrySequenceAsync(CancellationToken token)
    {
        if (_autoLoadSceneOnStart && _sceneManagementService is not null) await _sceneManagementService.CreateLoadingScreen(token);
        await Wait.Until(() => _isInitialized, token);
        if (!_autoLoadSceneOnStart) return;
        if (_sceneManagementService is null)
        {
            Log.Error($"{nameof(EntrySceneStarter)} on '{Name}' has no scene management service: '{_sceneName}' is never loaded");
            return;
        }
        _sceneManagementService.LoadSceneAsync(_sceneName, token, manualLoadingClose: false).Forget();
    }

    public override void OnDestroy()
    {
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
    }
}
