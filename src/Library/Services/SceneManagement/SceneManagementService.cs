/*
 * Runs a scene load behind a loading view and paces its progress bar. CreateLoadingScreen may open
 * the view early and start the ad stage in the background; otherwise LoadSceneAsync opens it. The
 * load holds back activation until the scene is loaded and any final fill has played, then closes
 * the view through the ads service unless the caller closes it. The stages share the current view
 * model and the bar position reached so far, and Construct must run before a view is opened or
 * closed.
 */
using Engine;
using Quillfen.UI;

namespace Quillfen.Services;

/// <summary>
/// Loads scenes behind a loading view whose bar is paced in stages: a short opening, the ads service's app-open
/// wait, the load itself and, for quick loads, a final fill. After activation the app-open ad is offered and the
/// view closes when it is over.
/// </summary>
[Serializable]
public class SceneManagementService : Initializable, ISceneManagementService
{
    [SerializeField] SceneLoadingUIView? _sceneLoadingUIPrefab;
    /// <summary>
    /// Seconds the bar takes for a whole load; a step from 0.25 to 0.75 is animated over 1 second
    /// at the default 2.
    /// </summary>
    [SerializeField] float _animationDurationPerFullProgress = 2f;
    [SerializeField] float _initialProgress = 0.3f;
    [SerializeField] float _adsProgress = 0.8f;

    [NonSerialized] readonly float _minDisplayTime = 1.5f;
    [NonSerialized] readonly float _initialProgressTime = 0.5f;

    [NonSerialized] IUIService? _uiService;
    [NonSerialized] IAdsService? _adsService;
    [NonSerialized] SceneLoadingUIViewModel? _sceneLoadingUIViewModel;
    /// <summary>
    /// The bar position at which the load's own share begins, set by the opening and raised by the
    /// ad stage.
    /// </summary>
    [NonSerialized] float _initialProgressDone;

    public SceneManagementService() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public SceneManagementService(SceneLoadingUIView? sceneLoadingUIPrefab, float animationDurationPerFullProgress = 2f, float initialProgress = 0.3f, float adsProgress = 0.8f)
    {
        _sceneLoadingUIPrefab = sceneLoadingUIPrefab;
        _animationDurationPerFullProgress = animationDurationPerFullProgress;
        _initialProgress = initialProgress;
        _adsProgress = adsProgress;
    }

    /// <summary>True while the service knows an open loading view.</summary>
    public bool IsLoadingScreenOpen => _sceneLoadingUIViewModel is not null;

    public void Construct(IUIService uiService, IAdsService adsService)
    {
        _uiService = uiService;
        _adsService = adsService;
    }

    IUIService UIService => _uiService ?? throw new InvalidOperationException($"{nameof(SceneManagementService)} was not injected");

    public virtual async Task CreateLoadingScreen(CancellationToken cancellationToken)
    {
        await OpenLoadingViewAsync(_initialProgress, _initialProgressTime, cancellationToken);
        // Not awaited, so the caller can go on to LoadSceneAsync while the bar still moves through
        // the ad stage.
        AppOpenStageAsync(cancellationToken).Forget();
    }

    public virtual async Task CloseLoadingScreen(CancellationToken cancellationToken)
    {
        // Cleared before the fade, so later progress reports find no model and are skipped.
        _sceneLoadingUIViewModel = null;
        await UIService.TryCloseViewAsync<SceneLoadingUIViewModel>(cancellationToken, tryUseDefaultFadeOut: true, log: false);
    }

    public virtual async Task LoadSceneAsync(SceneName sceneName, CancellationToken cancellationToken, bool manualLoadingClose)
    {
        float progressBase = _initialProgressDone;
        if (_sceneLoadingUIViewModel is null) await OpenLoadingViewAsync(0f, 0f, cancellationToken);

        float last = 0f;
        double start = Time.TimeAsDouble;
        float rest = 1f - progressBase;

        var content = World.Current.Content;
        SceneNameExtensions.RegisterScenes(content.Scenes);
        var operation = SceneLoader.LoadSceneAsync(sceneName.ToString(), allowSceneActivation: false);
        void OnProgress(float progress)
        {
            // Load progress is squeezed into what the earlier stages left. With a base of 0.8, a
            // first report of 0.5 moves the bar to 0.9 over 1 second.
            _sceneLoadingUIViewModel?.SetProgressCallback?.Invoke(progressBase + rest * progress, (progress - last) * _animationDurationPerFullProgress);
            last = progress;
        }
        operation.ProgressChanged += OnProgress;
        try
        {
            // The polling wait observes cancellation; awaiting Loaded afterwards rethrows a failed
            // load.
            await Wait.Until(() => operation.Loaded.IsCompleted, cancellationToken);
            await operation.Loaded;

            // A load quicker than 1.5 seconds that has not reported full progress gets a closing
            // animation at double speed: from 0.4 it takes 0.6 × 2 × 0.5 = 0.6 seconds.
            if (last < 1f && Time.TimeAsDouble - start < _minDisplayTime)
            {
                float fill = (1f - last) * _animationDurationPerFullProgress * 0.5f;
                _sceneLoadingUIViewModel?.SetProgressCallback?.Invoke(1f, fill);
                await Wait.Seconds(fill, cancellationToken);
            }
        }
        catch (Exception) when (!manualLoadingClose)
        {
            // Nothing will ever close a screen whose load did not happen; the caller learns why from the task.
            CloseLoadingView();
            throw;
        }
        finally
        {
            operation.ProgressChanged -= OnProgress;
        }

        // Activation was held back until here so that the fill could finish behind the view.
        operation.AllowSceneActivation = true;
        if (!manualLoadingClose) CloseAfterActivationAsync(operation).Forget();
    }

    async Task OpenLoadingViewAsync(float progress, float duration, CancellationToken cancellationToken)
    {
        var model = new SceneLoadingUIViewModel();
        // Set before the await, so IsLoadingScreenOpen is already true while the view opens.
        _sceneLoadingUIViewModel = model;
        await UIService.OpenViewAsync(_sceneLoadingUIPrefab, model, cancellationToken, tryUseFade: true, asPopup: false);
        model.SetProgressCallback?.Invoke(progress, duration);
        _initialProgressDone = progress;
    }

    async Task AppOpenStageAsync(CancellationToken cancellationToken)
    {
        float maxWaitingTime = _adsService?.MaxWaitingTime ?? 0f;
        // Written as a negated comparison so that NaN also skips the stage.
        if (!(maxWaitingTime > float.Epsilon)) return;
        await Wait.Seconds(_initialProgressTime, cancellationToken);
        _sceneLoadingUIViewModel?.SetProgressCallback?.Invoke(_adsProgress, maxWaitingTime);
        // Records the target as the animation starts, not when the bar arrives there.
        _initialProgressDone = _adsProgress;
    }

    async Task CloseAfterActivationAsync(SceneLoadOperation operation)
    {
        await operation.Activated;
        // With an ads service the view stays until that service runs the callback; without one it
        // closes right after activation.
        if (_adsService is { } ads) ads.ShowAppOpen(CloseLoadingView);
        else CloseLoadingView();
    }

    // The loader's own token dies with the scene that started the load, so the close runs without one.
    void CloseLoadingView()
    {
        UIService.TryCloseViewAsync<SceneLoadingUIViewModel>(CancellationToken.None, tryUseDefaultFadeOut: true, log: false).Forget();
        _sceneLoadingUIViewModel = null;
    }
}
