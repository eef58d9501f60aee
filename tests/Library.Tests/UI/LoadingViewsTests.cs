/*
 * Opens loading views and the no-internet popup through a real UIService and checks how they
 * respond. A test builds a template object, wires its fields, and passes it to OpenViewAsync with
 * a model; it then asks the service for the opened view and reads that one, not the template. From
 * there the test acts through the model's progress callback or a click, and steps the host so that
 * tweens can play. Closing goes through the service too, which lets the tests check what a view
 * releases.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Quillfen.Services;
using Quillfen.UI;

namespace Library.Tests.UI;

public sealed class LoadingViewsTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly UIService _service;

    public LoadingViewsTests()
    {
        var canvas = new GameObject("CanvasTemplate", typeof(RectTransform), typeof(Canvas));
        _service = new UIService(canvas);
        // The service needs its contexts from Construct before InitializeAsync runs, and both
        // before any view is opened.
        _service.Construct(new SceneContextsService());
        Run(((IInitializable)_service).InitializeAsync(CancellationToken.None));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Advances the host until the task ends, within a limit of 300, because opening and closing
    /// can depend on frames that a plain wait would not supply.
    /// </summary>
    void Run(Task task) => _host.RunToEnd(task, 300);

    static RectTransform Rect(string name, Transform? parent, Vector2 size, params Type[] components)
    {
        var types = new Type[components.Length + 1];
        // RectTransform goes first so that the object is created with it as its transform, which
        // the cast below relies on.
        types[0] = typeof(RectTransform);
        components.CopyTo(types, 1);
        var rt = (RectTransform)new GameObject(name, types).Transform;
        // Passing false keeps the local values rather than the world pose; the size is set after
        // parenting.
        if (parent is not null) rt.SetParent(parent, false);
        rt.SizeDelta = size;
        return rt;
    }

    SliderSceneLoadingUIView OpenSliderView(SceneLoadingUIViewModel model)
    {
        var root = Rect("Loading", null, new Vector2(400, 400), typeof(CanvasGroup), typeof(SliderSceneLoadingUIView));
        var slider = Rect("Bar", root, new Vector2(300, 30), typeof(Image), typeof(Slider)).GameObject.GetComponent<Slider>()!;
        var template = root.GameObject.GetComponent<SliderSceneLoadingUIView>()!;
        // The fields must be wired before opening, since the opened view is made from this
        // template.
        template._canvasGroup = root.GameObject.GetComponent<CanvasGroup>();
        template._progressBarFillSlider = slider;
        Run(_service.OpenViewAsync(template, model, CancellationToken.None));
        _service.TryGetView(model, out var view);
        return (SliderSceneLoadingUIView)view!;
    }

    [Fact]
    public void The_slider_bar_follows_progress_calls_but_never_moves_back()
    {
        var model = new SceneLoadingUIViewModel();
        var view = OpenSliderView(model);
        var slider = view._progressBarFillSlider!;

        // The callback exists only while the view is open: opening sets it and closing clears it.
        model.SetProgressCallback!(0.5f, 0.5f);
        _host.RunSeconds(0.6f);
        Assert.Equal(0.5f, slider.Value, 3);

        // A lower target is ignored, so the bar still reads 0.5 after the full duration.
        model.SetProgressCallback(0.4f, 0.5f);
        _host.RunSeconds(0.6f);
        Assert.Equal(0.5f, slider.Value, 3);

        model.SetProgressCallback(1f, 1f);
        _host.RunSeconds(0.5f);
        // Half a second into a one-second move from 0.5 to 1; the wide range leaves the easing
        // open but rules out a jump to the end.
        Assert.InRange(slider.Value, 0.55f, 0.99f);
        _host.RunSeconds(0.6f);
        Assert.Equal(1f, slider.Value, 3);

        Run(_service.CloseViewAsync(model, CancellationToken.None));
        Assert.Null(model.SetProgressCallback);
        // A normal close fades the group to 0, in contrast to the cancelled close in the next
        // test.
        Assert.Equal(0f, view._canvasGroup!.Alpha, 3);
    }

    [Fact]
    public void A_slider_view_closed_with_a_cancelled_token_keeps_its_alpha_and_the_close_is_cancelled()
    {
        var model = new SceneLoadingUIViewModel();
        var view = OpenSliderView(model);
        using var cts = new CancellationTokenSource();
        cts.Cancel();

        var close = _service.CloseViewAsync(model, cts.Token);
        _host.RunFrames(15);

        Assert.True(close.IsCanceled);
        Assert.Equal(1f, view._canvasGroup!.Alpha);
        // After a cancelled close the service still holds the view, so the model can be closed
        // again later.
        Assert.True(_service.TryGetView(model, out _));
    }

    /// <summary>
    /// The width is empty + progress × (filled − empty). After the first call to 0.9 the bar from
    /// 100 to 300 stands at 280; 1.3 is then capped at 300, while 0.5 would move it back and is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(100f, 300f, 1.3f, 300f)]
    [InlineData(100f, 300f, 0.5f, 200f)]
    [InlineData(120f, 120f, 0.25f, 120f)] // equal widths: the fill counts as empty and takes every call
    public void The_manual_bar_fills_between_its_markers(float emptyWidth, float filledWidth, float progress, float expectedWidth)
    {
        var root = Rect("Loading", null, new Vector2(400, 400), typeof(ManualSceneLoadingUIView));
        var empty = Rect("Empty", root, new Vector2(emptyWidth, 20));
        var filled = Rect("Filled", root, new Vector2(filledWidth, 20));
        empty.AnchoredPosition = new Vector2(-100, 0);
        filled.AnchoredPosition = new Vector2(0, 0);
        var fill = Rect("Fill", root, new Vector2(10, 10), typeof(Image));
        var template = root.GameObject.GetComponent<ManualSceneLoadingUIView>()!;
        template._fillImage = fill.GameObject.GetComponent<Image>();
        template._emptyTransform = empty;
        template._filledTransform = filled;
        var model = new SceneLoadingUIViewModel();
        Run(_service.OpenViewAsync(template, model, CancellationToken.None));
        _service.TryGetView(model, out var view);
        var v = (ManualSceneLoadingUIView)view!;
        var copyFill = v._fillImage!.RectTransform;
        // Opening sets the fill to the empty marker's width, replacing its own 10.
        Assert.Equal(emptyWidth, copyFill.SizeDelta.X);

        model.SetProgressCallback!(0.9f, 0.2f);
        _host.RunSeconds(0.3f);
        model.SetProgressCallback(progress, 0.2f);
        _host.RunSeconds(0.3f);

        // A target below 0.9 must leave the first call's width, so the 0.5 row is checked against
        // 280 and its expectedWidth of 200 is not used.
        float expected = emptyWidth == filledWidth || progress >= 0.9f ? expectedWidth : emptyWidth + 0.9f * (filledWidth - emptyWidth);
        Assert.Equal(expected, copyFill.SizeDelta.X, 2);
    }

    [Fact]
    public void The_no_internet_button_bounces_on_every_press_and_the_popup_stays_open()
    {
        var root = Rect("NoInternet", null, new Vector2(400, 300), typeof(CanvasGroup), typeof(NoInternetUIView));
        var bounce = Rect("Panel", root, new Vector2(400, 300), typeof(Image));
        var button = Rect("Button", bounce, new Vector2(200, 80), typeof(Image), typeof(Button)).GameObject.GetComponent<Button>()!;
        var template = root.GameObject.GetComponent<NoInternetUIView>()!;
        template._bounceRoot = bounce;
        template._button = button;
        template._canvasGroup = root.GameObject.GetComponent<CanvasGroup>();
        var model = new NoInternetUIViewModel();
        Run(_service.OpenViewAsync(template, model, CancellationToken.None, asPopup: true));
        _service.TryGetView(model, out var view);
        var panel = ((NoInternetUIView)view!)._bounceRoot!;
        // The click lands on the button only while the nested rects stay centred on the screen, so
        // moving or shrinking them can break this test.
        var centre = new Vector2(_host.World.Screen.Width / 2f, _host.World.Screen.Height / 2f);

        // Two rounds prove that a finished bounce can start again. The long wait lets the scale
        // settle at 1, or the second check could pass on the tail of the first bounce.
        for (int press = 0; press < 2; press++)
        {
            _host.World.UI.Click(centre);
            _host.RunSeconds(0.3f);
            Assert.True(panel.LocalScale.X > 1.01f, $"press {press} did not bounce");
            _host.RunSeconds(5f);
            Assert.Equal(1f, panel.LocalScale.X, 4);
        }
        Assert.Same(model, _service.CurrentPopup);

        Run(_service.CloseViewAsync(model, CancellationToken.None));
        // Closing must detach the press handler, leaving the button with no listeners.
        Assert.Equal(0, ((NoInternetUIView)view)._button!.OnClick.ListenerCount);
    }
}
