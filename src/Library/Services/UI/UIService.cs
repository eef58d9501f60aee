/*
 * Takes each screen view from template to destruction. Initialization builds the lasting canvas
 * and subscribes to scene contexts, and it must run before a view can be opened. An open registers
 * the view under its model, injects it, then runs the view's own open step alongside the fade; a
 * close runs the matching steps, then drops the entry and destroys the view. Opens and closes are
 * asynchronous and may overlap, so they coordinate through the shared view registry, the set of
 * closing views and the current popup model.
 */
using Engine;
using Engine.DI;
using Engine.Tweening;
using Engine.UI;
using Quillfen.UI;
using Quillfen.Utility;

namespace Quillfen.Services;

/// <summary>
/// The global service that shows every screen under one screen canvas kept for the whole run. Views are created from
/// templates, keyed by their models (by identity), opened and closed through their own steps, faded when they can
/// fade, and injected from the core scene's container when they ask for it. One popup is current at a time.
/// </summary>
[Serializable]
public class UIService : Initializable, IUIService
{
    const string CoreContextId = "Core";
    const string MenuContextId = "Menu";

    [SerializeField] GameObject? _canvasPrefab;
    [SerializeField] float _fadeDuration = 0.5f;
    [SerializeField] Ease _fadeEase = Ease.Unset;

    [NonSerialized] RectTransform? _canvasRectTransform;
    /// <summary>
    /// Compared by reference, so two models that count as equal still get separate entries. An
    /// entry lives from instantiation until the close has finished.
    /// </summary>
    [NonSerialized] Dictionary<IUIViewModel, UIView> _views = new(ReferenceEqualityComparer.Instance);
    // Views whose close has begun: an open still fading in must not make them current afterwards.
    [NonSerialized] HashSet<UIView> _closingViews = new();
    /// <summary>
    /// A closed popup stays listed until the next open prunes it.
    /// </summary>
    [NonSerialized] List<UIView> _popupViews = new();
    [NonSerialized] ISceneContextsService? _sceneContextsService;
    /// <summary>
    /// Set only once a popup has finished opening, so it is null while the first popup fades in.
    /// </summary>
    [NonSerialized] IUIViewModel? _currentPopupModel;
    [NonSerialized] DiContainer? _coreDiContainer;
    [NonSerialized] ReactiveDictionary<string, RectTransform> _rectContext = new();

    public event Action<IUIViewModel>? OnOpenPopup;
    public event Action<IUIViewModel>? OnClosePopup;
    public event Action<IUIViewModel>? OnBeforeOpenView;
    public event Action<IUIViewModel>? OnAfterOpenView;
    public event Action<IUIViewModel>? OnBeforeCloseView;
    public event Action<IUIViewModel>? OnAfterCloseView;

    public UIService() { }

    /// <summary>For code-made installers and tests; content files set the same fields.</summary>
    public UIService(GameObject? canvasPrefab, float fadeDuration = 0.5f, Ease fadeEase = Ease.Unset)
    {
        _canvasPrefab = canvasPrefab;
        _fadeDuration = fadeDuration;
        _fadeEase = fadeEase;
    }

    public IUIViewModel? CurrentPopup => _currentPopupModel;
    public IReadOnlyReactiveDictionary<string, RectTransform> RectContext => _rectContext;
    public IUILocker? UILocker => null;

    /// <summary>The root rectangle every view is created under (none before the start).</summary>
    public RectTransform? CanvasRectTransform => _canvasRectTransform;

    public void Construct(ISceneContextsService sceneContextsService) => _sceneContextsService = sceneContextsService;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        var canvas = CreateCanvas();
        EngineObject.DontDestroyOnLoad(canvas);
        // The cast holds because CreateCanvas accepts only a template with a RectTransform and
        // builds its fallback with one.
        _canvasRectTransform = (RectTransform)canvas.Transform;
        if (_sceneContextsService is not null) _sceneContextsService.OnSceneContextInstalled += OnSceneContextInstalled;
        else Log.Error($"{nameof(UIService)} was started without {nameof(ISceneContextsService)}: views are never injected");
        return Task.CompletedTask;
    }

    GameObject CreateCanvas()
    {
        if (_canvasPrefab.IsAlive() && _canvasPrefab!.Transform is RectTransform)
            return EngineObject.Instantiate(_canvasPrefab);
        // Without a usable template the screens still need somewhere to live.
        Log.Error($"{nameof(UIService)}: the canvas template is missing or has no RectTransform; using a plain screen canvas");
        return new GameObject("UICanvas", typeof(RectTransform), typeof(Canvas));
    }

    protected override void OnRelease()
    {
        _views.Clear();
        _closingViews.Clear();
        _popupViews.Clear();
        if (_sceneContextsService is not null) _sceneContextsService.OnSceneContextInstalled -= OnSceneContextInstalled;
    }

    void OnSceneContextInstalled(string id, SceneContext context)
    {
        // The core or menu context installed last supplies the container for later opens; contexts
        // with other ids are ignored, and views already open are not injected again.
        if (id == CoreContextId || id == MenuContextId) _coreDiContainer = context.Container;
    }

    /// <summary>
    /// Scans the registered models for the first one that is a T or derives from it. Views still
    /// fading in or out count too, because their entries exist during both.
    /// </summary>
    public bool TryGetModel<T>(out T? model) where T : class, IUIViewModel
    {
        if (_views.Keys.TryGetFirst(static k => k is T, out var found))
        {
            model = (T)found;
            return true;
        }
        model = null;
        return false;
    }

    public bool TryGetView(IUIViewModel model, out UIView? view)
    {
        if (_views.TryGetValue(model, out var v)) { view = v; return true; }
        view = null;
        return false;
    }

    public async Task OpenViewAsync<T>(UIView? viewPrefab, T viewModel, CancellationToken cancellationToken, bool tryUseFade = true, bool asPopup = false)
        where T : class, IUIViewModel
    {
        if (!viewPrefab.IsAlive())
        {
            Log.Error("Trying to open null view");
            return;
        }
        if (_views.ContainsKey(viewModel))
        {
            Log.Info("View already opened");
            return;
        }
        // The check above catches the same instance; this one catches another model of the same
        // type. T is the caller's type argument, so an open model of a derived type also blocks
        // the open.
        if (TryGetModel<T>(out _)) return;

        OnBeforeOpenView?.Invoke(viewModel);

        if (asPopup && _currentPopupModel is { } previous)
        {
            // Not awaited, so the new popup does not wait for the old one's close step, and no
            // fade-out overlaps its fade-in.
            CloseViewAsync(previous, cancellationToken, tryUseFade: false).Forget();
            _currentPopupModel = null;
        }

        var parent = _canvasRectTransform ?? throw new InvalidOperationException($"{nameof(UIService)} has not started: no canvas to open views under");
        var view = EngineObject.Instantiate(viewPrefab!, parent);
        view.Model = viewModel;
        // Registered before the first await, so a second open during the fade returns early and a
        // close can already find the view.
        _views.Add(viewModel, view);
        KeepPopupsOnTop(view, asPopup);

        if (_coreDiContainer is { } container)
        {
            // Injection comes before OpenAsync so that the open step can use the injected
            // dependencies. Without a container yet, the view opens uninjected.
            if (view is IInjectable) container.InjectGameObject(view.GameObject);
            if (viewModel is IInjectable) container.Inject(viewModel);
        }

        var opening = view.OpenAsync(cancellationToken);
        await TryExecuteWithFadeAsync(opening, view, fadeIn: true, cancellationToken, tryUseFade);

        // Closed (or closing) while it faded in: it must not become current, or input would stay blocked for good.
        if (!_views.TryGetValue(viewModel, out var registered) || registered != view || _closingViews.Contains(view)) return;

        if (asPopup)
        {
            // Handlers run before CurrentPopup changes, so they must take the model from the
            // argument.
            OnOpenPopup?.Invoke(viewModel);
            _currentPopupModel = viewModel;
        }
        OnAfterOpenView?.Invoke(viewModel);
    }

    /// <summary>
    /// A popup is drawn over every plain view, also one opened after it (the loading screen opens while the
    /// services' start may already show the no-internet popup).
    /// </summary>
    void KeepPopupsOnTop(UIView view, bool asPopup)
    {
        _popupViews.RemoveAll(static v => v.IsDestroyed);
        if (asPopup)
        {
            _popupViews.Add(view);
            return;
        }
        int lowest = int.MaxValue;
        foreach (var popup in _popupViews)
            if (popup.Transform.Parent == view.Transform.Parent) lowest = Math.Min(lowest, popup.Transform.GetSiblingIndex());
        // A plain view takes the lowest popup's place: with popups at indexes 2 and 4 it moves to
        // 2, below both. With no popup under the same parent, lowest keeps its start value and the
        // view is not moved.
        if (lowest != int.MaxValue) view.Transform.SetSiblingIndex(lowest);
    }

    public async Task CloseViewAsync(IUIViewModel viewModel, CancellationToken cancellationToken, bool tryUseFade = true)
    {
        if (!_views.TryGetValue(viewModel, out var view)) return;

        OnBeforeCloseView?.Invoke(viewModel);

        _closingViews.Add(view);
        try
        {
            var closing = view.CloseAsync(cancellationToken);
            await TryExecuteWithFadeAsync(closing, view, fadeIn: false, cancellationToken, tryUseFade);
        }
        catch
        {
            // A failed close leaves the view open and registered.
            _closingViews.Remove(view);
            throw;
        }

        if (_currentPopupModel == viewModel)
        {
            // CurrentPopup still returns this model while the handlers run.
            OnClosePopup?.Invoke(viewModel);
            _currentPopupModel = null;
        }

        try
        {
            // The entry goes before the object, so a destroy that throws cannot leave the model
            // registered. That error is only logged, and OnAfterCloseView still fires.
            _views.Remove(viewModel);
            _closingViews.Remove(view);
            ObjectUtility.Destroy(view.GameObject);
        }
        catch (Exception e)
        {
            Log.Error("Error destroying view " + e.Message);
        }

        OnAfterCloseView?.Invoke(viewModel);
    }

    public Task CloseAllViewsExcept<T>(CancellationToken cancellationToken, bool tryUseFade = true) where T : class, IUIViewModel
    {
        // Iterates over a copy, because a close whose steps complete at once removes its entry
        // from _views inside the loop.
        using (ListScope<IUIViewModel>.CreateFromEnumerable(_views.Keys, out var snapshot))
        using (ListScope<Task>.Create(out var closes))
        {
            foreach (var model in snapshot)
                if (model is not T) closes.Add(CloseViewAsync(model, cancellationToken, tryUseFade));
            // Task.WhenAll takes its own copy of the tasks, so the list's scope may end before the
            // closes do.
            return closes.Count == 0 ? Task.CompletedTask : Task.WhenAll(closes);
        }
    }

    async Task TryExecuteWithFadeAsync(Task task, UIView view, bool fadeIn, CancellationToken cancellationToken, bool tryUseFade = true)
    {
        // Without a fade, only the view's own step is awaited.
        if (!tryUseFade || view is not IFadeAbleView fadeable)
        {
            await task;
            return;
        }
        var group = fadeable.CanvasGroup;
        group.Alpha = fadeIn ? 0f : 1f;
        TweenUtility.Fade(group, fadeIn ? 1f : 0f, _fadeDuration, _fadeEase);
        // Finishes with the slower of the two: at a 0.5 s fade, a 0.2 s step ends after 0.5 s and
        // a 0.8 s step after 0.8 s.
        await Task.WhenAll(task, Wait.Seconds(_fadeDuration, cancellationToken));
    }

    public void AddToContext(string name, RectTransform transform) => _rectContext.Add(name, transform);

    public void RemoveFromContext(string name)
    {
        if (_rectContext.ContainsKey(name)) _rectContext.Remove(name);
    }

    /// <summary>
    /// Reaches only the fadeable views registered now; views opened later keep their own setting.
    /// </summary>
    public void SetViewsCanvasesInteractionState(bool state)
    {
        foreach (var view in _views.Values)
            if (view is IFadeAbleView fadeable && fadeable.CanvasGroup.IsAlive()) fadeable.CanvasGroup.Interactable = state;
    }
}
