/*
 * Drives a UIService through a headless engine host and checks how views open, fade, close and
 * announce themselves. The constructor builds a canvas template, constructs the service with a
 * scene context registry, initialises both, and subscribes to four service events that append
 * lines to one shared list. A test then opens views from templates made on the spot, advances the
 * host's clock and compares the service's lookups with the recorded lines. A fade moves on only
 * while frames run, so a test either hands the task to Run or steps time itself to look at the
 * middle of a fade.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.UI;
using Quillfen.Services;
using Quillfen.UI;

namespace Library.Tests.UI;

public sealed class UIServiceTests : IDisposable
{
    /// <summary>
    /// Seconds, handed to the service as its fade length. At 30 frames per second this is 15
    /// frames, the number from which the limits in the tests follow.
    /// </summary>
    const float Fade = 0.5f;
    readonly HeadlessHost _host = new();
    readonly SceneContextsService _contexts = new();
    readonly UIService _service;
    /// <summary>
    /// Holds the lines in the order the events were raised, so that a test can compare a whole
    /// sequence at once.
    /// </summary>
    readonly List<string> _events = new();

    public UIServiceTests()
    {
        var canvas = new GameObject("CanvasTemplate", typeof(RectTransform), typeof(Canvas));
        _service = new UIService(canvas, Fade);
        _service.Construct(_contexts);
        // Both initialisers run to their end here, so a test starts with a service that can
        // already open views.
        Run(((IInitializable)_contexts).InitializeAsync(CancellationToken.None));
        Run(((IInitializable)_service).InitializeAsync(CancellationToken.None));
        // Also records CurrentPopup as it stands while the event is being raised. The tests expect
        // "none" there, so the property may change only after the handlers have run.
        _service.OnOpenPopup += m => _events.Add($"open-popup {Name(m)} current={Name(_service.CurrentPopup)}");
        _service.OnClosePopup += m => _events.Add($"close-popup {Name(m)}");
        _service.OnAfterOpenView += m => _events.Add($"after-open {Name(m)}");
        _service.OnAfterCloseView += m => _events.Add($"after-close {Name(m)}");
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A NamedModel gives its own name, another model its type name, and null gives "none", so a
    /// recorded line tells which model it was about.
    /// </summary>
    static string Name(IUIViewModel? m) => m is NamedModel p ? p.Name : m?.GetType().Name ?? "none";

    /// <summary>
    /// The frame limit ends the wait for a task that hangs: 300 frames are 10 seconds, against 0.5
    /// seconds for one fade.
    /// </summary>
    void Run(Task task, int maxFrames = 300) => _host.RunToEnd(task, maxFrames);

    // ---- probes -------------------------------------------------------------------------------------

    public abstract class NamedModel : IUIViewModel
    {
        protected NamedModel(string name) => Name = name;
        public string Name { get; }
    }

    /// <summary>
    /// Two types of the same shape, because the service refuses a second open model of one type. A
    /// test that needs two named models open takes one of each.
    /// </summary>
    public sealed class PopupModel(string name) : NamedModel(name);
    public sealed class SecondPopupModel(string name) : NamedModel(name);

    public sealed class OtherModel : IUIViewModel { }

    public interface IGreeter { string Hello { get; } }
    sealed class Greeter : IGreeter { public string Hello => "hi"; }

    public sealed class InjectedModel : IUIViewModel, IInjectable
    {
        /// <summary>
        /// Stays null until Construct is called, which is how a test sees whether the model was
        /// injected.
        /// </summary>
        public IGreeter? Greeter;
        public void Construct(IGreeter greeter) => Greeter = greeter;
    }

    /// <summary>
    /// Typed to PopupModel, so DerivedModel can fail on a model of another type. Implementing
    /// IFadeAbleView is what lets the service fade it.
    /// </summary>
    public sealed class FadingView : UIView<PopupModel>, IFadeAbleView
    {
        public CanvasGroup CanvasGroup => GetComponent<CanvasGroup>()!;
    }

    /// <summary>
    /// Does not implement IFadeAbleView, although Template gives it a CanvasGroup too. A test can
    /// thus tell that the interface decides what the service touches, not the presence of the
    /// component.
    /// </summary>
    public sealed class PlainView : UIView<IUIViewModel> { }

    sealed class GreeterInstaller : InstallerBehaviour
    {
        public override void InstallBindings() => Container.Bind<IGreeter>().FromInstance(new Greeter());
    }

    /// <summary>
    /// Adds a CanvasGroup whatever the view type, since the fading views' getter expects to find
    /// one on their own object.
    /// </summary>
    static T Template<T>() where T : UIView
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform), typeof(CanvasGroup), typeof(T));
        return go.GetComponent<T>()!;
    }

    // ---- opening and closing ------------------------------------------------------------------------

    [Fact]
    public void A_fadeable_popup_fades_in_over_the_fade_time_and_becomes_current_after_it()
    {
        var model = new PopupModel("a");
        // Left running on purpose: the view has to be registered, with alpha 0, before the first
        // frame has passed.
        var open = _service.OpenViewAsync(Template<FadingView>(), model, CancellationToken.None, asPopup: true);
        Assert.True(_service.TryGetView(model, out var view));
        var group = ((IFadeAbleView)view!).CanvasGroup;
        Assert.Equal(0f, group.Alpha);

        // Half-way in, the popup is visible but not yet current. The wide range for alpha leaves
        // the shape of the fade curve open.
        _host.RunSeconds(Fade / 2);
        Assert.InRange(group.Alpha, 0.2f, 0.95f);
        Assert.Null(_service.CurrentPopup);
        Assert.False(open.IsCompleted);

        Run(open);
        // Over the fade time, not longer: the open ends in the frame that reaches it.
        Assert.InRange(Time.TimeSinceStart, Fade - 1e-4f, Fade + 1f / 30f + 1e-4f);
        Assert.Equal(1f, group.Alpha);
        Assert.Same(model, _service.CurrentPopup);
        Assert.Equal(new[] { "open-popup a current=none", "after-open a" }, _events);
        Assert.True(view!.Transform.IsChildOf(_service.CanvasRectTransform!));
    }

    /// <summary>
    /// The first popup has to leave the registry inside the call that opens the second, before a
    /// frame runs. CurrentPopup then stays null until the second fade ends, and the close pair of
    /// "a" is recorded before the open pair of "b".
    /// </summary>
    [Fact]
    public void A_second_popup_closes_the_first_without_fade_and_becomes_current_after_its_own_fade()
    {
        var template = Template<FadingView>();
        var a = new PopupModel("a");
        var b = new SecondPopupModel("b"); // a second model of the same type would be refused
        Run(_service.OpenViewAsync(template, a, CancellationToken.None, asPopup: true));
        // Kept now, because the service no longer finds the view by its model once the popup is
        // closed.
        _service.TryGetView(a, out var viewA);

        var open = _service.OpenViewAsync(Template<FadingView2>(), b, CancellationToken.None, asPopup: true);

        Assert.Null(_service.CurrentPopup);
        Assert.False(_service.TryGetView(a, out _));
        _host.RunSeconds(Fade / 2);
        Assert.Null(_service.CurrentPopup);
        Run(open);

        Assert.Same(b, _service.CurrentPopup);
        Assert.Equal(new[] { "open-popup a current=none", "after-open a", "close-popup a", "after-close a", "open-popup b current=none", "after-open b" }, _events);
        _host.Step();
        Assert.True(viewA!.IsDestroyed);
    }

    public sealed class FadingView2 : UIView<IUIViewModel>, IFadeAbleView
    {
        public CanvasGroup CanvasGroup => GetComponent<CanvasGroup>()!;
    }

    /// <summary>
    /// Closes the popup a quarter into its fade-in, at about 0.125 seconds. A closing fade of 0.5
    /// seconds then runs to about 0.625, past the open's end at 0.5, so the end of the open must
    /// not make a closing popup current.
    /// </summary>
    [Theory]
    [InlineData(false)] // closed at once
    [InlineData(true)]  // closed with a fade that ends after the open's
    public void A_popup_closed_during_its_fade_in_never_becomes_current(bool closeWithFade)
    {
        var model = new PopupModel("a");
        var open = _service.OpenViewAsync(Template<FadingView>(), model, CancellationToken.None, asPopup: true);
        _host.RunSeconds(Fade / 4);

        var close = _service.CloseViewAsync(model, CancellationToken.None, tryUseFade: closeWithFade);
        Run(Task.WhenAll(open, close));
        // Twice the fade time more, so that a late continuation would have raised its event before
        // the asserts look.
        _host.RunSeconds(1f);

        Assert.Null(_service.CurrentPopup);
        Assert.DoesNotContain(_events, e => e.StartsWith("open-popup", StringComparison.Ordinal));
        // A popup that was never announced as open is not announced as closed either.
        Assert.DoesNotContain(_events, e => e.StartsWith("close-popup", StringComparison.Ordinal));
        Assert.False(_service.TryGetView(model, out _));
    }

    /// <summary>
    /// The first two refused calls bring another model of the open type and the same model again;
    /// neither logs an error. The next two bring a null and a destroyed template and log one error
    /// each. They use PopupModel as well, so an already open type does not hide the template error.
    /// </summary>
    [Fact]
    public void A_second_model_of_an_open_type_is_refused_silently_and_an_empty_template_is_an_error()
    {
        var template = Template<FadingView>();
        var first = new PopupModel("a");
        Run(_service.OpenViewAsync(template, first, CancellationToken.None, tryUseFade: false));
        // Drops the line from the first open, so that the empty list at the end speaks for the
        // refused calls alone.
        _events.Clear();

        Run(_service.OpenViewAsync(template, new PopupModel("b"), CancellationToken.None));
        Run(_service.OpenViewAsync(template, first, CancellationToken.None));
        Run(_service.OpenViewAsync<PopupModel>(null, new PopupModel("c"), CancellationToken.None));
        var destroyed = Template<FadingView>();
        // Leaves a reference that is not null in C# but points to a dead object. The service has
        // to treat it as null, with the same message.
        EngineObject.DestroyImmediate(destroyed.GameObject);
        Run(_service.OpenViewAsync(destroyed, new PopupModel("d"), CancellationToken.None));

        Assert.True(_service.TryGetModel<PopupModel>(out var open));
        Assert.Same(first, open);
        Assert.Empty(_events);
        Assert.Equal(2, _host.LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Message == "Trying to open null view"));
        Assert.True(_host.LogSink.Contains("View already opened"));
    }

    /// <summary>
    /// The early model is opened while no context is announced and must still be without a greeter
    /// at the end, after the context has arrived. Closing it also frees its type, without which the
    /// late model would be refused.
    /// </summary>
    [Fact]
    public void An_injectable_model_is_injected_from_the_core_context_only_once_it_is_announced()
    {
        var template = Template<PlainView>();
        var early = new InjectedModel();
        Run(_service.OpenViewAsync(template, early, CancellationToken.None));
        Run(_service.CloseViewAsync(early, CancellationToken.None));

        var go = new GameObject("CoreContext");
        var context = go.AddComponent<SceneContext>();
        // The installer has to be added before Install, which runs its binding, and the context is
        // announced only once the greeter can be resolved.
        context.AddInstaller(go.AddComponent<GreeterInstaller>());
        context.Install();
        _contexts.AddInstalledSceneContext("Core", context);
        var late = new InjectedModel();
        Run(_service.OpenViewAsync(template, late, CancellationToken.None));

        Assert.Null(early.Greeter);
        Assert.Equal("hi", late.Greeter?.Hello);
    }

    [Fact]
    public void Closing_all_but_one_type_closes_the_others_together()
    {
        var keep = new PopupModel("keep");
        var other = new OtherModel();
        var second = new SecondPopupModel("second");
        Run(_service.OpenViewAsync(Template<FadingView>(), keep, CancellationToken.None, tryUseFade: false));
        // The same view type serves two models here and below: the limit of one open view counts
        // model types, not view types.
        Run(_service.OpenViewAsync(Template<FadingView2>(), other, CancellationToken.None, tryUseFade: false));
        Run(_service.OpenViewAsync(Template<FadingView2>(), second, CancellationToken.None, tryUseFade: false));

        var closing = _service.CloseAllViewsExcept<PopupModel>(CancellationToken.None);

        // both fades run at once: one fade time (15 frames) plus a frame of slack, not two
        Assert.True(_host.RunUntil(() => closing.IsCompleted, 17));
        Assert.True(_service.TryGetView(keep, out _));
        Assert.False(_service.TryGetView(other, out _));
        Assert.False(_service.TryGetView(second, out _));
        // Only the kept type is left, so there is nothing to fade and the task is complete on
        // return.
        Assert.True(_service.CloseAllViewsExcept<PopupModel>(CancellationToken.None).IsCompleted);
    }

    /// <summary>
    /// The cancel strikes after the view was registered but before the popup was announced. The
    /// caller is left with a view it still has to close, and that close raises after-close without
    /// close-popup, because the popup never became current.
    /// </summary>
    [Fact]
    public void A_cancelled_open_leaves_the_view_registered_without_events_and_it_still_closes()
    {
        using var cts = new CancellationTokenSource();
        var model = new PopupModel("a");
        var open = _service.OpenViewAsync(Template<FadingView>(), model, cts.Token, asPopup: true);
        _host.Step();
        cts.Cancel();
        _host.RunSeconds(Fade);

        Assert.True(open.IsCanceled);
        Assert.True(_service.TryGetView(model, out _));
        Assert.Null(_service.CurrentPopup);
        Run(_service.CloseViewAsync(model, CancellationToken.None, tryUseFade: false));
        Assert.False(_service.TryGetView(model, out _));
        Assert.Equal(new[] { "after-close a" }, _events);
    }

    [Fact]
    public void Fades_wait_for_scaled_time_and_interaction_state_reaches_only_fadeable_views()
    {
        var fading = new PopupModel("a");
        var plain = new OtherModel();
        Run(_service.OpenViewAsync(Template<PlainView>(), plain, CancellationToken.None));
        // At scale 0 the fade gets no time: two seconds of frames, four times its length, must
        // leave the open unfinished.
        _host.World.Time.TimeScale = 0f;
        var open = _service.OpenViewAsync(Template<FadingView>(), fading, CancellationToken.None);
        _host.RunSeconds(2f);
        Assert.False(open.IsCompleted);
        _host.World.Time.TimeScale = 1f;
        Run(open);

        _service.SetViewsCanvasesInteractionState(false);

        _service.TryGetView(fading, out var fv);
        _service.TryGetView(plain, out var pv);
        Assert.False(fv!.GetComponent<CanvasGroup>()!.Interactable);
        Assert.True(pv!.GetComponent<CanvasGroup>()!.Interactable);
    }

    [Fact]
    public void Named_rectangles_refuse_duplicates_and_close_by_type_logs_only_when_asked()
    {
        var rect = (RectTransform)new GameObject("r", typeof(RectTransform)).Transform;
        _service.AddToContext("top", rect);
        Assert.Throws<ArgumentException>(() => _service.AddToContext("top", rect));
        _service.RemoveFromContext("top");
        _service.RemoveFromContext("absent");
        Assert.False(_service.RectContext.ContainsKey("top"));

        Assert.True(_service.TryCloseViewAsync<PopupModel>(CancellationToken.None).IsCompleted);
        Assert.False(_host.LogSink.Contains("No opened view"));
        // Neither run nor awaited, so the message has to be written before the call returns. The
        // "+" in it is how .NET writes a nested type's full name.
        _service.TryCloseViewAsync<PopupModel>(CancellationToken.None, log: true);
        Assert.True(_host.LogSink.Contains("No opened view with model of type Library.Tests.UI.UIServiceTests+PopupModel"));
    }

    /// <summary>
    /// The cast happens when DerivedModel is read, not when Model is set: a view accepts a model of
    /// the wrong type and fails only at the first read.
    /// </summary>
    [Fact]
    public void Derived_model_is_none_without_a_model_and_an_invalid_cast_for_another_type()
    {
        var view = Template<FadingView>();
        Assert.Null(view.DerivedModel);
        view.Model = new OtherModel();
        Assert.Throws<InvalidCastException>(() => view.DerivedModel);
    }
}
