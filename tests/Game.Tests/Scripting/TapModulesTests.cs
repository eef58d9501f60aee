/*
 * Drives the two tap modules from opposite ends. TapActionsModule reacts to interactions handled
 * by the level, while SequenceActionsOnTapModule turns a screen press into a camera ray, sends a
 * numbered level event for a hit prop and passes the hit on as a level interaction. Tests start a
 * level first, then the modules, then raise presses through the fake input. Level events from the
 * message bus collect in one list, in order.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Scripting;

public sealed class TapModulesTests : IDisposable
{
    const int PropLayer = 6;
    /// <summary>
    /// Must be built before the constructor body subscribes: the fixture notes the bus listeners
    /// present at its creation, and its Dispose removes those added later. That is how _onEvent
    /// leaves the bus.
    /// </summary>
    readonly ScriptingFixture _f = new();
    readonly List<string> _events = new();
    readonly Action<LevelEventMessageData> _onEvent;
    Camera? _camera;

    public TapModulesTests()
    {
        _onEvent = m => _events.Add(m.EventKey ?? "<none>");
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
    }

    public void Dispose() => _f.Dispose();

    LevelExecutionData LevelWithCamera()
    {
        _camera = ScriptingFixture.Camera(new Vector3(0f, 0f, -10f));
        return _f.StartLevel(ScriptingFixture.View(("camera", new CameraReference(_camera))));
    }

    /// <summary>
    /// Props sit at z 0, ten units in front of the camera, spaced along x so that a press can pick
    /// out one of them.
    /// </summary>
    static BoxCollider Prop(string name, float x, int layer = PropLayer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, 0f, 0f);
        return go.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Needs LevelWithCamera to have run, since _camera is null until then.
    /// </summary>
    Vector2 Screen(float x) => ScriptingFixture.ScreenOf(_camera!, new Vector3(x, 0f, 0f));

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void Tap_actions_run_on_the_first_interaction_or_on_every_one(bool multiple, int expected)
    {
        var level = _f.StartLevel();
        var a = new JournalAction("a");
        var b = new JournalAction("b");
        var module = _f.Start(new TapActionsModule(multiple, a, b));
        Assert.Equal(0, a.Invocations);
        // Three interactions separate the modes: the single mode stays at 1 invocation, the
        // multiple mode reaches 3.
        for (int i = 0; i < 3; i++) level.HandleInteraction(new InteractionData());
        Assert.Equal((expected, expected), (a.Invocations, b.Invocations));
        Assert.Equal(new[] { "invoke a", "invoke b" }, _f.Journal.Events.Where(e => e.StartsWith("invoke", StringComparison.Ordinal)).Take(2));
        _f.Stop(module);
        // An interaction after the stop must leave the count alone, which shows that release
        // detached the module from the level.
        level.HandleInteraction(new InteractionData());
        Assert.Equal(expected, a.Invocations);
        Assert.Contains("release a", _f.Journal.Events);
    }

    [Fact]
    public void A_failing_tap_action_is_logged_and_the_next_still_runs()
    {
        var level = _f.StartLevel();
        var after = new JournalAction("after");
        _f.Start(new TapActionsModule(false, new JournalAction("bad", fail: true), after));
        level.HandleInteraction(new InteractionData());
        Assert.Equal(1, after.Invocations);
        // Matching the exception's message proves that the logged failure is the one thrown on
        // purpose, not some other error.
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Exception?.Message == "action bad failed on purpose");
    }

    [Fact]
    public void Taps_on_props_send_numbered_events_and_each_prop_is_hit_once()
    {
        var level = LevelWithCamera();
        var props = new[] { Prop("p0", -2f), Prop("p1", 0f), Prop("p2", 2f) };
        var other = Prop("wall", 4f, layer: 3);
        var tap = new TapActionsModule(true, new JournalAction("tap"));
        _f.Start(tap);
        // The mask is a bit per layer, so layer 6 becomes 64 and the wall on layer 3 falls outside
        // it.
        var module = _f.Start(new SequenceActionsOnTapModule(1 << PropLayer, "door"));

        _f.Input.Press(Screen(0f));
        _f.Input.Press(Screen(0f));            // the prop is off now: the ray passes through it
        _f.Input.Press(Screen(4f));            // another layer
        _f.Input.Press(new Vector2(2f, 2f));   // empty space
        _f.Input.Press(Screen(-2f));
        _f.Input.Press(Screen(2f));

        Assert.Equal(new[] { "door_0", "door_1", "door_2" }, _events);
        // Six presses give three steps: the repeat, the wall and the empty corner neither send an
        // event nor use up a number.
        Assert.Equal(3, module.CurrentStep);
        Assert.False(props[1].Enabled);
        Assert.True(other.Enabled);
        Assert.True(level.TryGetLastInteraction(out var last));
        Assert.Same(props[2], last!.Collider);
        // The tap module ran once per prop hit, so the three missed presses didn't reach the level
        // as interactions.
        Assert.Equal(3, ((JournalAction)tap.Actions[0]).Invocations);
        _f.Stop(module);
        _f.Input.Press(Screen(2f));
        // Release resets the step to 0 and drops the input listener, so the press just above has
        // no effect.
        Assert.Equal(0, module.CurrentStep);
        Assert.Equal(0, _f.Input.PressListeners);
    }

    [Fact]
    public void With_multi_tap_a_prop_stays_tappable()
    {
        LevelWithCamera();
        var prop = Prop("p", 0f);
        _f.Start(new SequenceActionsOnTapModule(1 << PropLayer, "hit", multiTapClickObject: true));
        _f.Input.Press(Screen(0f));
        _f.Input.Press(Screen(0f));
        Assert.Equal(new[] { "hit_0", "hit_1" }, _events);
        Assert.True(prop.Enabled);
    }

    [Fact]
    public void A_press_without_a_level_camera_does_nothing()
    {
        _f.StartLevel();
        Prop("p", 0f);
        _f.Start(new SequenceActionsOnTapModule(1 << PropLayer, "door"));
        // A fixed screen point is used because there is no camera to project the prop with.
        _f.Input.Press(new Vector2(270f, 480f));
        Assert.Empty(_events);
        Assert.Empty(_f.Errors());
    }
}
