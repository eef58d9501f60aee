using Engine;
using Engine.UI;
using Quillfen.UI;
using Quillfen.Utility;

namespace Quillfen.Services;

/// <summary>
/// Shows every screen: opens a view from its template for a model and closes it by the model; at most one open view
/// per model type and one popup at a time.
/// </summary>
public interface IUIService : IService
{
    bool TryGetModel<T>(out T? model) where T : class, IUIViewModel;
    bool TryGetView(IUIViewModel model, out UIView? view);
    Task OpenViewAsync<T>(UIView? viewPrefab, T viewModel, CancellationToken cancellationToken, bool tryUseFade = true, bool asPopup = false) where T : class, IUIViewModel;
    Task CloseViewAsync(IUIViewModel viewModel, CancellationToken cancellationToken, bool tryUseFade = true);
    Task CloseAllViewsExcept<T>(CancellationToken cancellationToken, bool tryUseFade = true) where T : class, IUIViewModel;
    void AddToContext(string name, RectTransform transform);
    void RemoveFromContext(string name);
    /// <summary>The named-rectangle registry, for observers.</summary>
    IReadOnlyReactiveDictionary<string, RectTransform> RectContext { get; }
    /// <summary>Always none: no locker is provided.</summary>
    IUILocker? UILocker { get; }
    void SetViewsCanvasesInteractionState(bool state);
    event Action<IUIViewModel>? OnOpenPopup;
    event Action<IUIViewModel>? OnClosePopup;
    IUIViewModel? CurrentPopup { get; }
    event Action<IUIViewModel>? OnBeforeOpenView;
    event Action<IUIViewModel>? OnAfterOpenView;
    event Action<IUIViewModel>? OnBeforeCloseView;
    event Action<IUIViewModel>? OnAfterCloseView;
}

/// <summary>Masks the screen except one target (tutorial highlights). Declared for callers; the UI service offers none.</summary>
public interface IUILocker
{
    void InitCanvas(RectTransform canvasRect);
    void UnmaskSpriteRendererInView(Camera mainCamera, RectTransform viewParent, IReadOnlyList<SpriteRenderer> targetRenderers);
    void Disable(bool withFadeOut = true);
    void LockExceptSpriteRenderer(Camera mainCamera, SpriteRenderer spriteRenderer, RectTransform viewParent, Action clickCallback, Sprite? substituteSprite = null);
    void LockExceptImage(Image targetImage, RectTransform viewParent, Action clickCallback);
}

public static class UIServiceExtensions
{
    /// <summary>Closes the open view whose model is a <typeparamref name="T"/>; with none open, completes at once.</summary>
    public static Task TryCloseViewAsync<T>(this IUIService service, CancellationToken cancellationToken, bool tryUseDefaultFadeOut = true, bool log = false)
        where T : class, IUIViewModel
    {
        if (service.TryGetModel<T>(out var model) && model is not null)
            return service.CloseViewAsync(model, cancellationToken, tryUseDefaultFadeOut);
        if (log) Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "No opened view with model of type {0}", typeof(T).FullName));
        return Task.CompletedTask;
    }
}
