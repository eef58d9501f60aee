/*
 * Opens the loading view and the no-internet popup from content templates and checks where they
 * land, in what order they draw and which widget a point hits. The constructor builds the service
 * on the loaded canvas template and initialises it. Open then loads a view template by key, opens
 * it with a model and returns the live view, whose parts are found by path and measured with
 * Bounds. Both views stay open together, so the draw order and the hit test see the popup lying
 * over the loading view.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Services;
using Quillfen.UI;

namespace Library.Tests.UI;

/// <summary>The shipped canvas, loading view and no-internet popup, opened through the UI service on the portrait screen.</summary>
public sealed class UITemplatesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly UIService _service;

    public UITemplatesTests()
    {
        _service = new UIService(_host.World.Content.LoadTemplate("templates/ui/UICanvas"));
        _service.Construct(new SceneContextsService());
        Run(((IInitializable)_service).InitializeAsync(CancellationToken.None));
    }

    public void Dispose() => _host.Dispose();

    void Run(Task task) => _host.RunToEnd(task, 300);

    /// <summary>
    /// Waits until the open has ended, then asks the service for the view by its model. What comes
    /// back is therefore the opened view, not the loaded template.
    /// </summary>
    T Open<T, TModel>(string key, TModel model, bool asPopup = false) where T : UIView where TModel : class, IUIViewModel
    {
        var template = _host.World.Content.LoadTemplate(key)?.GetComponent<T>();
        Assert.NotNull(template);
        Run(_service.OpenViewAsync(template, model, CancellationToken.None, asPopup: asPopup));
        Assert.True(_service.TryGetView(model, out var view));
        return (T)view!;
    }

    /// <summary>
    /// Corners 0 and 2 are opposite ones, lower left and upper right, so they give the minimum and
    /// maximum of an unrotated rectangle.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Bounds(Transform t)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        ((RectTransform)t).GetWorldCorners(c);
        return (new Vector2(c[0].X, c[0].Y), new Vector2(c[2].X, c[2].Y));
    }

    [Fact]
    public void The_loading_bar_follows_progress_and_the_no_internet_popup_is_centred_over_it()
    {
        var loadingModel = new SceneLoadingUIViewModel();
        var loading = Open<SliderSceneLoadingUIView, SceneLoadingUIViewModel>("templates/ui/SliderSceneLoadingUIView", loadingModel);
        var fill = loading.Transform.Find("Bar/Fill Area/Fill")!;
        var bar = Bounds(loading.Transform.Find("Bar")!);

        loadingModel.SetProgressCallback!(0.5f, 0.2f);
        // Longer than the 0.2 passed with the progress, so the fill is measured at rest.
        _host.RunSeconds(0.3f);
        var half = Bounds(fill);
        // The fill starts 3 units inside the bar. At progress 0.5 its right end meets the middle
        // of the bar, compared to the nearest whole unit.
        Assert.Equal(bar.Min.X + 3f, half.Min.X, 1);
        Assert.Equal((bar.Min.X + bar.Max.X) / 2f, half.Max.X, 0);

        var popupModel = new NoInternetUIViewModel();
        var popup = Open<NoInternetUIView, NoInternetUIViewModel>("templates/ui/NoInternetUIView", popupModel, asPopup: true);
        var panel = Bounds(popup.Transform.Find("Panel")!);
        var screen = new Vector2(_host.World.Screen.Width, _host.World.Screen.Height);

        Assert.Equal(screen / 2f, (panel.Min + panel.Max) / 2f);
        Assert.True(panel.Min.X > 0 && panel.Max.X < screen.X, "the panel fits the portrait width");
        Assert.Same(popupModel, _service.CurrentPopup);

        var items = new List<UIDrawItem>();
        _host.World.UI.CollectDrawList(items);
        // Later items draw over earlier ones, so the popup's first item has to come after the
        // loading view's last.
        int loadingLast = items.FindLastIndex(i => i.Graphic.Transform.IsChildOf(loading.Transform));
        int popupFirst = items.FindIndex(i => i.Graphic.Transform.IsChildOf(popup.Transform));
        Assert.True(popupFirst > loadingLast, "the popup draws over the loading view");
        Assert.Contains(items, i => i.Graphic is Text { Value: "No internet connection" });

        var button = popup.Transform.Find("Panel/Button")!;
        var (bmin, bmax) = Bounds(button);
        Assert.Same(button.GameObject.GetComponent<Button>(), _host.World.UI.FindWidget((bmin + bmax) / 2f));
        // Covers the whole test, including the loading of the templates: a single warning fails
        // it.
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }
}
