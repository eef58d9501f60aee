using System.Numerics;
using Engine;
using Quillfen.Service;
using Quillfen.Services;
using Quillfen.Utility;
using R3;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Game.View;
using VuvIrer.Level;
using VuvIrer.UI;

namespace VuvIrer.CoreSystems;

/// <summary>
/// The finishing move after the levels its settings list: fades to a cut-scene built far above the level, asks the
/// player for the finishing move (after a rewarded ad) or mercy, plays it, and tells the level loop when it is over.
/// Each fatality is answered once and ends once, whatever the player clicks meanwhile.
/// </summary>
[Serializable]
public class FatalityCoreSystem : Initializable, IFatalityCoreSystem
{
    /// <summary>The key of the finishing move's ragdoll among the running level's ragdolls.</summary>
    public const string Ragdoll = "fatality";
    public const string RagdollPrefabId = "ragdoll";
    public const string RagdollAnimation = "Fatal_1";
    public const int FatalityStartYPosition = 500;
    public const float FadeDuration = 0.5f;
    public const float DelayBeforeInitializeUI = 0f;
    public const string LightName = "Light";

    [SerializeField] internal FatalityUIView? _fatalityUIViewPrefab = null;
    [SerializeField] internal FatalitySettings? _fatalitySettings = null;
    [SerializeField] internal RagdollsInstantiateSettings? _ragdollInstantiateSettings = null;
    [SerializeField] internal FatalityFinalTitleUIView? _fatalityFinalTitleUIView = null;
    [SerializeField] internal FadeUiView? _fadeUiViewPrefab = null;

    [NonSerialized] IUIService? _uiService;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] IAdsService? _adsService;
    [NonSerialized] IProgressService? _progressService;
    [NonSerialized] ICoreSceneReferences? _coreSceneReferences;

    [NonSerialized] FatalityUIViewModel? _fatalityUIViewModel;
    [NonSerialized] FatalityFinalTitleUIViewModel? _fatalityFinalTitleUIViewModel;
    [NonSerialized] FatalityView? _fatalityView;
    [NonSerialized] RagdollRuntimeData? _ragdollRuntimeData;
    [NonSerialized] LevelExecutionData? _level;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    // One fatality's subscriptions: ended with it, so none outlives the cut-scene it belongs to.
    [NonSerialized] CompositeDisposable? _disposables;
    [NonSerialized] Light? _light;
    [NonSerialized] FadeUiView? _fadeUiView;
    [NonSerialized] Action<string>? _onReward;
    [NonSerialized] bool _active;
    [NonSerialized] bool _answered;

    public FatalityCoreSystem() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public FatalityCoreSystem(FatalitySettings? fatalitySettings, RagdollsInstantiateSettings? ragdollInstantiateSettings,
        FatalityUIView? fatalityUIViewPrefab, FatalityFinalTitleUIView? fatalityFinalTitleUIView, FadeUiView? fadeUiViewPrefab)
    {
        _fatalitySettings = fatalitySettings;
        _ragdollInstantiateSettings = ragdollInstantiateSettings;
        _fatalityUIViewPrefab = fatalityUIViewPrefab;
        _fatalityFinalTitleUIView = fatalityFinalTitleUIView;
        _fadeUiViewPrefab = fadeUiViewPrefab;
    }

    public event Action? OnStartFatalityPreview;
    public event Action? OnStartFatalitySelected;
    public event Action? OnEndFatality;

    /// <summary>A fatality runs: from its start to its end.</summary>
    public bool IsActive => _active;

    /// <summary>The running cut-scene, once built.</summary>
    public FatalityView? FatalityView => _fatalityView;

    /// <summary>The fade overlay of the running (or just ended) fatality.</summary>
    public FadeUiView? FadeView => _fadeUiView;

    public void Construct(IUIService uiService, ILevelExecutionCoreSystem levelExecutionCoreSystem, IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem,
        IAdsService adsService, IProgressService progressService, ICoreSceneReferences coreSceneReferences)
    {
        _uiService = uiService;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        _adsService = adsService;
        _progressService = progressService;
        _coreSceneReferences = coreSceneReferences;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (_fatalitySettings is null) Log.Error($"{nameof(FatalityCoreSystem)} has no {nameof(FatalitySettings)}: no fatality plays");
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        ClearRewardSlot();
        _disposables?.Dispose();
        _disposables = null;
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
        if (_fadeUiView.IsAlive()) EngineObject.Destroy(_fadeUiView!.GameObject);
        _fadeUiView = null;
        _active = false;
    }

    /// <summary>With no finishing move to show, none is needed.</summary>
    public bool CheckNeedFatality(int currentLevel) =>
        _fatalitySettings is { FatalityCount: > 0 } settings && settings.CheckNeedFatality(currentLevel);

    CancellationToken Token => _cancellationTokenSource?.Token ?? new CancellationToken(true);

    public void StartFatality()
    {
        if (_active)
        {
            Log.Warning("A fatality is already running; the second start is ignored");
            return;
        }
        _active = true;
        _answered = false;
        _disposables = new CompositeDisposable();
        _cancellationTokenSource = new CancellationTokenSource();
        if (_fadeUiViewPrefab.IsAlive())
        {
            _fadeUiView = EngineObject.Instantiate(_fadeUiViewPrefab!);
            _fadeUiView.GameObject.SetActive(true);
            _fadeUiView.FadeIn().Forget();
        }
        else Log.Error($"{nameof(FatalityCoreSystem)} has no fade view: the cut-scene starts unmasked");
        AsyncTaskUtility.ExecuteAfterSeconds(FadeDuration, BuildScene, Token).Forget();
    }

    void BuildScene()
    {
        OnStartFatalityPreview?.Invoke();
        var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        var template = Template();
        if (level is null || !level.LevelView.IsAlive() || template is null)
        {
            Log.Error(level is null ? "Fatality: no running level; it ends at once" : "Fatality: no finishing move to show; it ends at once");
            EndFatality();
            return;
        }
        _level = level;
        _fatalityView = EngineObject.Instantiate(template, level.LevelView!.Transform);
        _fatalityView.Transform.Position = new Vector3(0f, FatalityStartYPosition, 0f);
        _fatalityView.GameObject.SetActive(true);

        var camera = level.Camera;
        if (!camera.IsAlive())
        {
            // Without a camera nobody would see the scene; the game goes on to the next level instead of stopping here.
            Log.Error("Fatality: the running level has no camera; the cut-scene is dropped");
            EndFatality();
            return;
        }

        _ragdollRuntimeData = BuildRagdoll(level);
        var view = _fatalityView;
        view.OnRagdollKill.Subscribe(RagdollKill).AddTo(_disposables!);
        view.OnFatalityEnd.Subscribe(_ => EndFatality()).AddTo(_disposables!);
        view.OnFinalTitleShowed.Subscribe(_ => ShowFinallyTitle()).AddTo(_disposables!);

        if (_coreSceneReferences?.Light is { } mainLight && mainLight.IsAlive()) mainLight.Enabled = false;
        var lightObject = new GameObject(LightName);
        lightObject.Transform.SetParent(view.Transform, false);
        _light = lightObject.AddComponent<Light>();
        _light.Type = LightType.Directional;

        view.Initialize(_ragdollRuntimeData, _light);
        view.CameraSetStartPoint(camera);
        view.SetBackground();
        InitializeUIViewAsync(Token).Forget();
    }

    /// <summary>The template at the stored index; an index past the list (a shortened list) starts it over.</summary>
    FatalityView? Template()
    {
        var settings = _fatalitySettings;
        if (settings is null || settings.FatalityCount == 0) return null;
        var template = settings.GetFatality(StoredIndex(settings.FatalityCount));
        return template.IsAlive() ? template : null;
    }

    /// <summary>The stored index, read as 0 when it names no template.</summary>
    int StoredIndex(int count)
    {
        int index = _progressService?.GetFatalityIndex() ?? 0;
        return index >= 0 && index < count ? index : 0;
    }

    RagdollRuntimeData? BuildRagdoll(LevelExecutionData level)
    {
        if (_ragdollInstantiateSettings is null)
        {
            Log.Error($"{nameof(FatalityCoreSystem)} has no {nameof(RagdollsInstantiateSettings)}: the cut-scene has no ragdoll");
            return null;
        }
        var point = _fatalityView!.RagdollPoint;
        if (!point.IsAlive()) Log.Error("Fatality: the cut-scene has no ragdoll point; its ragdoll stands at its root");
        var animation = new RagdollAnimationRuntimeData(RagdollAnimation, "", false, AnimationSetType.Trigger);
        var ragdoll = RagdollInstantiateUtility.InstantiateRuntimeRagdoll(point.IsAlive() ? point : _fatalityView.Transform, RagdollPrefabId,
            _ragdollInstantiateSettings, animation);
        if (ragdoll is null) return null;
        _ragdollPhysicsCoreSystem?.DisablePhysics(ragdoll);
        level.AddRagdoll(Ragdoll, ragdoll);
        ragdoll.ApplyAnimationState();
        return ragdoll;
    }

    async Task InitializeUIViewAsync(CancellationToken token)
    {
        try
        {
            await Wait.Seconds(DelayBeforeInitializeUI, token);
            if (_fatalityUIViewModel is not null || _uiService is null) return;
            var model = new FatalityUIViewModel();
            _fatalityUIViewModel = model;
            model.FatalityCommand.Subscribe(_ => FatalitySelected()).AddTo(_disposables!);
            model.MercyCommand.Subscribe(_ => MercySelectedAsync().Forget()).AddTo(_disposables!);
            // The HUD and the debug panel are closed without the fatality's token: a close cut short stays registered
            // and would never be opened again.
            await Task.WhenAll(
                _uiService.OpenViewAsync(_fatalityUIViewPrefab, model, token, tryUseFade: true, asPopup: true),
                _uiService.TryCloseViewAsync<CoreHudUIViewModel>(CancellationToken.None),
                _uiService.TryCloseViewAsync<CoreDebugUIViewModel>(CancellationToken.None));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested) { }
    }

    /// <summary>The finishing-move button: asks for the rewarded ad; pressed again after an ad that did not pay, it asks again.</summary>
    public void FatalitySelected()
    {
        if (!_active || _answered || _adsService is null) return;
        _onReward ??= OnRewarded;
        _adsService.OnAdReceivedOnceRewardEvent = _onReward;
        _adsService.ShowRewarded(nameof(AdPlacement.Fatality));
    }

    void OnRewarded(string placement)
    {
        if (placement != nameof(AdPlacement.Fatality) || !_active || _answered) return;
        _answered = true;
        ClearRewardSlot();
        CloseChoice();
        _fatalityView?.StartAnimation();
        SetNextFatality();
        OnStartFatalitySelected?.Invoke();
    }

    /// <summary>The mercy button: no ad, the cut-scene goes and the level loop moves on.</summary>
    public async Task MercySelectedAsync()
    {
        if (!_active || _answered) return;
        _answered = true;
        var token = Token;
        if (_uiService is not null && _fatalityUIViewModel is { } model)
        {
            try { await _uiService.CloseViewAsync(model, token); }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { }
        }
        if (!_active) return;
        _level?.RemoveRagdoll(Ragdoll);
        SetNextFatality();
        EndFatality();
    }

    void RagdollKill(bool isDeath)
    {
        _level?.RemoveRagdoll(Ragdoll);
        if (isDeath && _ragdollRuntimeData?.ProviderView is { } view && view.IsAlive()) view.GameObject.SetActive(false);
    }

    void ShowFinallyTitle()
    {
        if (_uiService is null || _fatalityFinalTitleUIViewModel is not null) return;
        _fatalityFinalTitleUIViewModel = new FatalityFinalTitleUIViewModel();
        _uiService.OpenViewAsync(_fatalityFinalTitleUIView, _fatalityFinalTitleUIViewModel, Token, tryUseFade: true, asPopup: false).Forget();
    }

    void CloseChoice()
    {
        // Not on the fatality's token: the end cancels it at once, and a close cut short would leave the popup
        // registered, blocking the game's input for good.
        if (_uiService is not null && _fatalityUIViewModel is { } model) _uiService.CloseViewAsync(model, CancellationToken.None).Forget();
    }

    /// <summary>Ends the running fatality once; later calls do nothing.</summary>
    public void EndFatality()
    {
        if (!_active) return;
        _active = false;
        var fade = _fadeUiView;
        if (fade.IsAlive()) fade!.FadeOut().Forget();
        _level?.RemoveRagdoll(Ragdoll);
        if (_fatalityView.IsAlive()) EngineObject.Destroy(_fatalityView!.GameObject);
        _fatalityView = null;
        _light = null;
        if (_uiService is not null)
        {
            if (_fatalityFinalTitleUIViewModel is { } title) _uiService.CloseViewAsync(title, CancellationToken.None).Forget();
            CloseChoice();
        }
        ClearRewardSlot();
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
        _disposables?.Dispose();
        _disposables = null;
        _ragdollRuntimeData = null;
        _level = null;
        _fatalityUIViewModel = null;
        _fatalityFinalTitleUIViewModel = null;
        if (_coreSceneReferences?.Light is { } mainLight && mainLight.IsAlive()) mainLight.Enabled = true;
        OnEndFatality?.Invoke();
        AsyncTaskUtility.ExecuteAfterSeconds(FadeUiView.HalfDuration, () =>
        {
            if (fade.IsAlive()) EngineObject.Destroy(fade!.GameObject);
            if (ReferenceEquals(_fadeUiView, fade)) _fadeUiView = null;
        }).Forget();
    }

    void ClearRewardSlot()
    {
        if (_adsService is not null && _onReward is not null && _adsService.OnAdReceivedOnceRewardEvent == _onReward)
            _adsService.OnAdReceivedOnceRewardEvent = null;
    }

    /// <summary>The finishing moves follow each other in list order and start over after the last.</summary>
    public void SetNextFatality()
    {
        if (_progressService is null) return;
        int count = _fatalitySettings?.FatalityCount ?? 0;
        int next = StoredIndex(count) + 1;
        _progressService.SetCurrentFatalityIndex(next <= count - 1 ? next : 0);
    }
}
