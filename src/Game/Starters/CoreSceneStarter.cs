/*
 * Runs the core scene's start-up as a chain of guarded steps, where a failure is logged and the
 * next step still runs. Construct has to come before Awake, which launches the chain without
 * waiting for it. Services and core systems are awaited first; the remaining steps then run in
 * order without a pause. OpenUI serves both the start-up and later StartLevel messages, and looks
 * for existing view models so that it opens no second copy. One cancellation source, made in Awake
 * and ended in OnDestroy, covers the awaited steps and the views.
 */
using Engine;
using Engine.DI;
using Game.Game;
using QFL.Services;
using Quillfen;
using Quillfen.CoreSystems;
using Quillfen.Services;
using Quillfen.UI;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.UI;

namespace VuvIrer.Starters;

/// <summary>
/// The core scene's starter: starts the core systems, announces the core scene to the services, prepares audio and
/// haptics, opens the debug panel and the HUD, starts the saved level and reopens those views at every level start.
/// </summary>
public class CoreSceneStarter : Behaviour
{
    public const string CoreContextId = "Core";
    /// <summary>Seconds the background music takes to rise to its volume at start-up.</summary>
    public const float MusicFadeInSeconds = 2f;

    [SerializeField] internal GameStartSettings? _startSettings = null;
    [SerializeField] internal SceneContext? _coreSceneContext = null;
    [SerializeField] internal CoreDebugUIView? _coreDebugUIView = null;
    [SerializeField] internal CoreHudUIView? _coreHudUIView = null;
    [SerializeField] internal SettingsUIView? _settingsUIView = null;

    [NonSerialized] ServicesContainer? _servicesContainer;
    [NonSerialized] CoreSystemsContainer? _systemsContainer;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ISceneContextsService? _sceneContextsService;
    [NonSerialized] IUIService? _uiService;
    [NonSerialized] IProgressService? _progressService;
    [NonSerialized] IAudioService? _audioService;
    [NonSerialized] IHapticService? _hapticService;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    /// <summary>
    /// Null until the subscribing step has run, which is how OnDestroy knows whether there is
    /// anything to unsubscribe.
    /// </summary>
    [NonSerialized] Action<StartLevelMessageData>? _onStartLevelMessage;

    public void Construct(ServicesContainer servicesContainer, CoreSystemsContainer systemsContainer, ILevelExecutionCoreSystem levelExecutionCoreSystem,
        ISceneContextsService sceneContextsService, IUIService uiService, IProgressService progressService, IAudioService audioService,
        IHapticService hapticService)
    {
        _servicesContainer = servicesContainer;
        _systemsContainer = systemsContainer;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _sceneContextsService = sceneContextsService;
        _uiService = uiService;
        _progressService = progressService;
        _audioService = audioService;
        _hapticService = hapticService;
    }

    /// <summary>True once every installation step has run (each one logged when it failed).</summary>
    public bool IsInstalled { get; private set; }

    public override void Awake()
    {
        // Linked to the application's exit token, so the start-up stops when the game quits as
        // well as when this object is destroyed.
        _cancellationTokenSource = CancellationTokenSource.CreateLinkedTokenSource(Application.ExitCancellationToken);
        InstallSceneAsync(_cancellationTokenSource.Token).Forget();
    }

    async Task InstallSceneAsync(CancellationToken token)
    {
        // Each step is on its own: one failing service must not leave the player an empty screen.
        await StepAsync("starting the services", () => _servicesContainer!.InitializeAsync(token), token);
        // Begins only when the services' start is over, even if that start failed.
        await StepAsync("starting the core systems", () => _systemsContainer!.InitializeAsync(token), token);
        // StepAsync swallows our own cancellation and returns normally, so it has to be checked
        // here; otherwise the steps below would run for a scene that is going away.
        if (token.IsCancellationRequested) return;
        Step("announcing the core scene", () =>
        {
            // The assigned context wins, and the scene's own is the fallback. If that is of
            // another type the cast gives null, and the exception below ends only this step,
            // through the log.
            var context = _coreSceneContext.IsAlive() ? _coreSceneContext! : GameObject.Scene.Context as SceneContext;
            if (context is null) throw new InvalidOperationException("the core scene has no scene context");
            _sceneContextsService!.AddInstalledSceneContext(CoreContextId, context);
        });
        Step("setting the mixer levels", () => _audioService!.InitializeMixer());
        Step("warming up the sound sources", () => _audioService!.WarmUpSources(warmUpSoundsPool: true, warmUp3DSoundsPool: false, warmUpMusicInstance: true));
        // The music plays for the whole run; level starts stop only the sounds started by id.
        Step("starting the music", () => _audioService!.StartPlayMusic(AudioID.BackgroundMusic, MusicFadeInSeconds));
        Step("applying the haptics setting", () => _hapticService!.InitializeHaptics());
        // Called directly because the level-start subscription, which opens the views later on,
        // does not exist yet.
        Step("opening the HUD", OpenUI);
        Step("starting the saved level", () => _levelExecutionCoreSystem!.StartLevel(_progressService!.GetLevelProgress()));
        Step("subscribing to level starts", () =>
        {
            // The first level's own announcement went out above, before this subscription.
            _onStartLevelMessage ??= OnStartLevelMessage;
            MessagesUtility.Subscribe(MessageType.StartLevel, _onStartLevelMessage);
        });
        // Stays false when the start-up was cancelled during the two awaited steps.
        IsInstalled = true;
    }

    /// <summary>
    /// The step is called inside the try, so an exception thrown before its first await is caught
    /// too, such as one from a service that was never injected. A cancellation that does not come
    /// from this token counts as a failure and is logged.
    /// </summary>
    async Task StepAsync(string what, Func<Task> step, CancellationToken token)
    {
        try { await step(); }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        catch (Exception e) { Log.Exception(e, $"{nameof(CoreSceneStarter)}: {what} failed"); }
    }

    void Step(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e, $"{nameof(CoreSceneStarter)}: {what} failed"); }
    }

    /// <summary>
    /// Read at each use. Before Awake and after OnDestroy there is no source, and callers get a
    /// token that never cancels.
    /// </summary>
    CancellationToken Token => _cancellationTokenSource?.Token ?? CancellationToken.None;

    public void OpenUI()
    {
        if (_uiService is null) return;
        // Comes before the HUD check, whose early return would otherwise skip the debug panel
        // whenever the HUD is already open.
        if (_startSettings is not null && _startSettings.Debug && !_uiService.TryGetModel<CoreDebugUIViewModel>(out _))
            _uiService.OpenViewAsync(_coreDebugUIView, new CoreDebugUIViewModel(), Token, tryUseFade: true, asPopup: false).Forget();
        if (_uiService.TryGetModel<CoreHudUIViewModel>(out _)) return;
        // Without a level system the HUD still opens, with a null restart action.
        Action? restart = _levelExecutionCoreSystem is { } loop ? loop.RestartLevel : null;
        var model = new CoreHudUIViewModel(restart, OpenSettings);
        _uiService.OpenViewAsync(_coreHudUIView, model, Token, tryUseFade: true, asPopup: false).Forget();
    }

    public void OnStartLevelMessage(StartLevelMessageData message) => OpenUI();

    public void OpenSettings()
    {
        if (_uiService is null) return;
        var model = new SettingsUIViewModel(CloseSettings, new[] { SettingsToggleCode.Sound, SettingsToggleCode.Music, SettingsToggleCode.Vibration });
        _uiService.OpenViewAsync(_settingsUIView, model, Token, tryUseFade: true, asPopup: true).Forget();
    }

    /// <summary>
    /// Closes by model type, so no reference to the opened view or model has to be kept.
    /// </summary>
    public void CloseSettings() => _uiService?.TryCloseViewAsync<SettingsUIViewModel>(Token, tryUseDefaultFadeOut: true, log: false).Forget();

    /// <summary>
    /// Gives 0 when no progress service was injected. The start-up step does not use this method,
    /// so there a missing service fails the step instead.
    /// </summary>
    public int GetStartLevelIndex() => _progressService?.GetLevelProgress() ?? 0;

    public override void OnDestroy()
    {
        // Cancel must precede Dispose, as cancelling a disposed source throws.
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        // Cleared so that Token falls back to an empty token; asking a disposed source for its
        // token would throw.
        _cancellationTokenSource = null;
        // The bus holds the delegate and through it this object, so a callback left behind would
        // go on opening views at later level starts.
        if (_onStartLevelMessage is not null) MessagesUtility.Unsubscribe(MessageType.StartLevel, _onStartLevelMessage);
        // The core systems stay up: they are released when the application quits.
    }
}
