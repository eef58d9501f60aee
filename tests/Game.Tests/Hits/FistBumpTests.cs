/*
 * Tests the fist that is launched at the ragdoll after the player stops a strength scale.
 * ScaleStandIn replaces the UI service, so the scale's model opens without a view and a test picks
 * the zone it stops on. Start builds the ragdoll, the fist and the module. Tests then either
 * press, which goes through the scale and a one-second wait, or call LaunchFist, which moves the
 * fist directly. Results are read from the fist's X position, the open models and the recorded
 * interactions.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using QFL.Services;
using Quillfen.Services;
using Quillfen.UI;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Props;
using VuvIrer.UI;

namespace Game.Tests.Hits;

/// <summary>A UI service that opens models without views: the scale's indicator is a settable zone.</summary>
sealed class ScaleStandIn : Initializable, IUIService
{
    public readonly List<IUIViewModel> Open = new();
    /// <summary>
    /// The value the scale reports when it is stopped. Set it before the press.
    /// </summary>
    public int Zone;
    public int Starts;

    /// <summary>
    /// Gives the first open model of that type in order of opening, or null and false when there is
    /// none.
    /// </summary>
    public bool TryGetModel<T>(out T? model) where T : class, IUIViewModel
    {
        model = Open.OfType<T>().FirstOrDefault();
        return model is not null;
    }

    public bool TryGetView(IUIViewModel model, out UIView? view) { view = null; return false; }

    public Task OpenViewAsync<T>(UIView? viewPrefab, T viewModel, CancellationToken cancellationToken, bool tryUseFade = true, bool asPopup = false)
        where T : class, IUIViewModel
    {
        Open.Add(viewModel);
        // Plays the view's part for the scale model alone. The second handler reads Zone when it
        // is called, so a test may still change Zone after the scale has opened.
        if (viewModel is DynanometerScaleUIViewModel scale)
        {
            scale.StartIndicator += () => Starts++;
            scale.StopIndicator += () => Zone;
        }
        return Task.CompletedTask;
    }

    public Task CloseViewAsync(IUIViewModel viewModel, CancellationToken cancellationToken, bool tryUseFade = true)
    {
        Open.Remove(viewModel);
        return Task.CompletedTask;
    }

    public Task CloseAllViewsExcept<T>(CancellationToken cancellationToken, bool tryUseFade = true) where T : class, IUIViewModel => Task.CompletedTask;
    public void AddToContext(string name, RectTransform transform) { }
    public void RemoveFromContext(string name) { }
    public IReadOnlyReactiveDictionary<string, RectTransform> RectContext { get; } = new ReactiveDictionary<string, RectTransform>();
    public IUILocker? UILocker => null;
    public void SetViewsCanvasesInteractionState(bool state) { }
    public IUIViewModel? CurrentPopup => null;
#pragma warning disable CS0067 // the stand-in raises no view events
    public event Action<IUIViewModel>? OnOpenPopup, OnClosePopup, OnBeforeOpenView, OnAfterOpenView, OnBeforeCloseView, OnAfterCloseView;
#pragma warning restore CS0067
}

public sealed class FistBumpTests : IDisposable
{
    readonly SetPieceFixture _f = new();
    readonly ScaleStandIn _ui = new();
    PropView _fist = null!;
    RagdollRuntimeData _ragdoll = null!;

    public FistBumpTests() => _f.Di.Bind<IUIService>().FromInstance(_ui);

    public void Dispose() => _f.Dispose();

    static Transform Point(string name, float x)
    {
        var t = new GameObject(name).Transform;
        t.Position = new Vector3(x, 1f, 0f);
        return t;
    }

    /// <summary>
    /// The fist's way runs from X -3 to X 1, and ragdollX decides where along it the fist should
    /// stop. The fist is kinematic, so gravity does not move it while it waits.
    /// </summary>
    FistBumpModule Start(float ragdollX, float minSpeed = 2f, float maxSpeed = 10f)
    {
        _ragdoll = _f.Ragdoll(new Vector3(ragdollX, 0f, 0f));
        _fist = SetPieceFixture.Prop("Fist", new Vector3(-3f, 1f, 0f), 0, new Vector3(0.4f, 0.4f, 0.4f));
        _fist.Rigidbody!.IsKinematic = true;
        _f.StartLevel(_ragdoll);
        return _f.Start(new FistBumpModule(_fist, Point("Start", -3f), Point("MaxBump", 1f), null, minSpeed, maxSpeed));
    }

    /// <summary>
    /// The fraction is (value - min) / (max - min), held between 0 and 1. For 3 in 1..5 that is 2 /
    /// 4 = 0.5; 0 gives -0.25 and becomes 0; 9 gives 2 and becomes 1. With min and max both 3 the
    /// divisor would be zero, and the result is 0.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 5, 0f)]
    [InlineData(3, 1, 5, 0.5f)]
    [InlineData(5, 1, 5, 1f)]
    [InlineData(0, 1, 5, 0f)]
    [InlineData(9, 1, 5, 1f)]
    [InlineData(4, 3, 3, 0f)]
    public void The_strength_fraction_is_clamped_and_zero_for_an_empty_range(int value, int min, int max, float expected) =>
        Assert.Equal(expected, FistBumpModule.Fraction(value, min, max), 5);

    [Fact]
    public void The_scale_opens_at_start_and_a_press_records_a_default_interaction_launches_after_a_second_and_closes_after()
    {
        var module = Start(ragdollX: -1f);
        Assert.Equal(1, _ui.Starts);
        Assert.Single(_ui.Open);
        _ui.Zone = 5;
        _f.Input.Press(Vector2.Zero);
        Assert.Equal(5, module.DynanometerValue);
        Assert.Equal(new[] { "default" }, _f.Interactions);
        // The first press has used up the scale, so this one must not record a second interaction.
        _f.Input.Press(Vector2.Zero);
        Assert.Single(_f.Interactions);

        // Times from the press: at 0.9 s the fist has not moved, at 1.05 s the bump is running, at
        // 1.35 s the scale is still open, and at 1.65 s it is closed and its model dropped.
        _f.Host.RunSeconds(0.9f);
        Assert.Equal(-3f, _fist.Transform.Position.X, 3);
        _f.Host.RunSeconds(0.15f);
        Assert.True(module.BumpInProgress);
        _f.Host.RunSeconds(0.3f);
        Assert.Single(_ui.Open);
        _f.Host.RunSeconds(0.3f);
        Assert.Empty(_ui.Open);
        Assert.Null(module.ScaleModel);
    }

    /// <summary>
    /// The target is the ragdoll's X limited to the way: 5 stops at the far end, 1, and -8 lies
    /// behind the start, so the fist stays at -3.
    /// </summary>
    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(0f, 0f)]
    [InlineData(5f, 1f)]
    [InlineData(-8f, -3f)]
    public void The_fist_travels_to_the_ragdoll_along_its_way_and_no_further(float ragdollX, float expectedX)
    {
        var module = Start(ragdollX);
        module.LaunchFist(5);
        // The longest way here is 4 units, so 1.5 s is enough only if the fist averages more than
        // about 2.7 units per second.
        _f.Host.RunSeconds(1.5f);
        Assert.Equal(expectedX, _fist.Transform.Position.X, 2);
        Assert.False(module.BumpInProgress);
    }

    [Fact]
    public void A_speed_of_zero_logs_an_error_and_the_fist_arrives_at_once()
    {
        // With both limits at 0 the speed is 0 whatever value is passed. The module has to log it
        // and put the fist at its target within one step, since a travel time of distance / 0
        // would never end.
        var module = Start(ragdollX: 0f, minSpeed: 0f, maxSpeed: 0f);
        module.LaunchFist(1);
        _f.Host.Step();
        Assert.Contains("Fist speed must be above 0", _f.Errors());
        Assert.Equal(0f, _fist.Transform.Position.X, 2);
    }

    [Fact]
    public void A_level_end_before_the_press_closes_the_scale_and_stops_listening()
    {
        var module = Start(ragdollX: 0f);
        Assert.Single(_ui.Open);
        // Stops before any press, so the scale is still open and the press listener still
        // attached; both must go. The later press proves that the listener is really gone.
        _f.Stop(module);
        _f.Host.Step();
        Assert.Empty(_ui.Open);
        Assert.Equal(0, _f.Input.PressListeners);
        _f.Input.Press(Vector2.Zero);
        Assert.Empty(_f.Interactions);
    }
}
