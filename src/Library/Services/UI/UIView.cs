using Engine;
using Engine.UI;

namespace Quillfen.UI;

/// <summary>Marker of view models: the caller creates and owns them; the UI service keys the open view by the model.</summary>
public interface IUIViewModel { }

/// <summary>A view the UI service fades in and out through its canvas group.</summary>
public interface IFadeAbleView
{
    CanvasGroup CanvasGroup { get; }
}

/// <summary>Marker of views and view models that the UI service injects from the core scene's container when it opens them.</summary>
public interface IInjectable { }

/// <summary>
/// Base of every screen: a component on the root of a view template. The UI service sets <see cref="Model"/> right
/// after instantiating the view, then awaits <see cref="OpenAsync"/>; closing awaits <see cref="CloseAsync"/>.
/// </summary>
public abstract class UIView : Behaviour
{
    /// <summary>The model shown; set by the UI service, never stored with the template.</summary>
    [NonSerialized] public IUIViewModel? Model;

    public virtual async Task OpenAsync(CancellationToken cancellationToken) => await OnOpenAsync(cancellationToken);

    protected virtual Task OnOpenAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public virtual async Task CloseAsync(CancellationToken cancellationToken) => await OnCloseAsync(cancellationToken);

    protected virtual Task OnCloseAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>A view of a known model type.</summary>
public abstract class UIView<T> : UIView where T : class, IUIViewModel
{
    /// <summary><see cref="UIView.Model"/> as a <typeparamref name="T"/>; none without a model, an invalid-cast error for another type.</summary>
    public T? DerivedModel => Model is null ? null : (T)Model;
}
