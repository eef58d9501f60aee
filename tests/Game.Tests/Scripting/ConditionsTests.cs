/*
 * Checks the conditions that level modules wait for: clicks, bus messages, ragdoll states,
 * contacts, aiming and delays. Most tests start a level, pass a condition to the Start helper, and
 * then trigger it through input, the static message bus, a collision handler or stepped time.
 * Start collects the signals in one shared list, where true means fulfilled and false comes from a
 * release. Several tests then release the condition and trigger it again, to show that it has
 * stopped listening or can be restarted.
 */
using System.Numerics;
using Engine;
using Game.Tests.Level;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;

namespace Game.Tests.Scripting;

public sealed class ConditionsTests : IDisposable
{
    readonly ScriptingFixture _f = new();
    readonly List<bool> _signals = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Starts the condition as a composite does, recording every signal it gives.</summary>
    T Start<T>(T condition) where T : ILevelCondition
    {
        // A level must already be running, since the initialization data comes from it. The
        // signals of all conditions started in a test go into the same list.
        condition.Initialize(_f.Level!.ModulesInitializationData, _signals.Add);
        return condition;
    }

    /// <summary>
    /// The fields are empty because the tests depend on the message arriving and not on what it
    /// carries.
    /// </summary>
    static DragMessageData Drag() => new(new DragData(null, null, Vector3.Zero, Vector3.Zero, null));

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    public void Click_signals_every_press_or_only_the_first(bool single, int expected)
    {
        _f.StartLevel();
        var c = Start(new ClickCondition(single));
        for (int i = 0; i < 3; i++) _f.Input.Press(new Vector2(10f, 10f));
        // Only true signals are counted, since Release adds a false one that would otherwise shift
        // the later comparison.
        Assert.Equal(expected, _signals.Count(s => s));
        c.Release();
        _f.Input.Press(Vector2.Zero);
        Assert.Equal(expected, _signals.Count(s => s));
        Assert.Equal(0, _f.Input.PressListeners);
    }

    /// <summary>
    /// Each sender triggers more than once, so a single recorded signal proves that the condition
    /// stopped after the first match. The level event case also begins with a foreign key that must
    /// be ignored.
    /// </summary>
    public static TheoryData<string, Action> OnceConditions => new()
    {
        { "level event", () => { MessagesUtility.InvokeEvent("other"); MessagesUtility.InvokeEvent("explosion"); MessagesUtility.InvokeEvent("explosion"); } },
        { "interaction", () => { Interaction("a"); Interaction(null); } },
        { "drag start", () => { MessagesUtility.Invoke(MessageType.DragStart, Drag()); MessagesUtility.Invoke(MessageType.DragStart, Drag()); } },
    };

    static void Interaction(string? key) => MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData(key, new InteractionData()));

    [Theory]
    [MemberData(nameof(OnceConditions))]
    public void Message_conditions_signal_once_per_start_and_again_after_a_restart(string kind, Action send)
    {
        ILevelCondition Make() => kind switch
        {
            "level event" => new LevelEventCondition("explosion"),
            "interaction" => new InteractionCondition(),
            _ => new DragStartCondition(),
        };
        _f.StartLevel();
        var c = Start(Make());
        send();
        Assert.Equal(new[] { true }, _signals);
        c.Release();
        send();
        // The false comes from Release; the messages sent afterwards add nothing.
        Assert.Equal(new[] { true, false }, _signals);
        _signals.Clear();
        // The same instance is started again, so its fulfilled state must be cleared before the
        // next message arrives.
        Start(c);
        Assert.False(c.Fulfilled.Value);
        send();
        Assert.Equal(new[] { true }, _signals);
        c.Release();
    }

    [Fact]
    public void Ragdoll_state_already_reached_counts_at_once_and_fires_a_composed_module_at_start()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        // The state is reached before the condition exists, so it can only be found by looking at
        // the ragdoll during the start, not by waiting for a change.
        ragdoll.ApplyDismemberedState();
        _f.StartLevel(null, ragdoll);
        var action = new JournalAction("a");
        _f.Start(new ComposedModule(new ILevelCondition[] { new RagdollStateCondition("ragdoll", RagdollState.Dismembered) }, new ILevelAction[] { action }));
        Assert.Equal(1, action.Invocations);
    }

    [Fact]
    public void Ragdoll_state_reached_later_signals_once_and_stops_listening()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        _f.StartLevel(null, ragdoll);
        Start(new RagdollStateCondition("ragdoll", RagdollState.Dismembered));
        // Another state must not count. The dismembered state is then applied twice, and only the
        // first time may signal.
        ragdoll.ApplyPhysicsState();
        Assert.Empty(_signals);
        ragdoll.ApplyDismemberedState();
        ragdoll.ApplyDismemberedState();
        Assert.Equal(new[] { true }, _signals);
    }

    [Fact]
    public void Ragdoll_state_of_an_unknown_id_logs_at_start_and_at_release_and_never_holds()
    {
        _f.StartLevel(null, _f.Ragdoll(Vector3.Zero));
        var c = Start(new RagdollStateCondition("nobody", RagdollState.Animation));
        Assert.False(c.Fulfilled.Value);
        c.Release();
        // The same message appears twice because the id is reported once when the condition starts
        // and once when it is released.
        Assert.Equal(new[] { "No ragdoll with id nobody", "No ragdoll with id nobody" }, _f.Errors());
    }

    [Fact]
    public void Start_level_condition_alone_fires_its_module_once_at_start()
    {
        _f.StartLevel();
        var action = new JournalAction("a");
        _f.Start(new ComposedModule(new ILevelCondition[] { new StartLevelCondition() }, new ILevelAction[] { action }));
        _f.Host.RunFrames(3);
        Assert.Equal(1, action.Invocations);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void Contacts_on_target_layers_signal_once_or_every_time(bool multiple, int expected)
    {
        var handlerView = LevelFixtures.View("Bat", typeof(CollisionHandler));
        var handler = handlerView.GetComponent<CollisionHandler>()!;
        var view = ScriptingFixture.View();
        // The handler is registered under its view's id before the level starts, so that the
        // provider can find it as "Bat".
        view.ProvidersContainer.SerializedProviders.Add(handlerView.Id, handlerView);
        _f.StartLevel(view);
        // The mask 1 << 8 has only bit 8 set, so layer 8 matches and layer 9 does not. The handler
        // is then called directly, without any physics step.
        var target = new GameObject("Target") { Layer = 8 }.AddComponent<BoxCollider>();
        var other = new GameObject("Other") { Layer = 9 }.AddComponent<BoxCollider>();
        var c = Start(new ObjectsCollisionCondition(new CollisionHandlersCollectionByIdProvider(new[] { "Bat" }), 1 << 8, multiple));

        handler.OnTriggerEnter(other);
        Assert.Empty(_signals);
        handler.OnTriggerEnter(target);
        handler.OnTriggerEnter(target);
        handler.OnTriggerEnter(target);
        Assert.Equal(expected, _signals.Count);
        LevelConditionsExtensions.Release(c);
        handler.OnTriggerEnter(target);
        Assert.Equal(expected + 1, _signals.Count);   // only the composite's last false
    }

    [Fact]
    public void A_real_collision_with_a_target_layer_fulfils_the_contact_condition()
    {
        var floorView = LevelFixtures.View("Floor", typeof(CollisionHandler));
        // The box is 1 high and centred at -0.5, so the floor's surface lies at height 0 and the
        // crate has to fall from 2 to reach it. The crate carries layer 8, because the mask is
        // tested against the object that hits, not the one holding the handler.
        floorView.GameObject.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        floorView.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var view = ScriptingFixture.View();
        view.ProvidersContainer.SerializedProviders.Add(floorView.Id, floorView);
        _f.StartLevel(view);
        var box = new GameObject("Crate") { Layer = 8 };
        box.Transform.Position = new Vector3(0f, 2f, 0f);
        box.AddComponent<BoxCollider>();
        box.AddComponent<Rigidbody>();
        var c = Start(new ObjectsCollisionCondition(new CollisionHandlersCollectionByIdProvider(new[] { "Floor" }), 1 << 8));
        Assert.True(_f.Host.RunUntil(() => c.Fulfilled.Value, 200));
    }

    [Fact]
    public void Dragged_over_aim_at_drag_end_sends_its_event_once_and_again_after_a_restart()
    {
        var camera = ScriptingFixture.Camera(new Vector3(0f, 0f, -10f));
        var aim = new GameObject("Aim").Transform;
        var target = new GameObject("Target").AddComponent<BoxCollider>();
        target.Transform.Position = new Vector3(0f, 0f, 5f);
        _f.StartLevel(ScriptingFixture.View(("camera", new CameraReference(camera)), ("aim", new TransformReference(aim)),
            ("target", new ColliderReference(target))));
        var events = new List<string?>();
        Action<LevelEventMessageData> onEvent = m => events.Add(m.EventKey);
        MessagesUtility.Subscribe(MessageType.LevelEvent, onEvent);
        var c = Start(new DraggedOverAimCondition("aim", "target", CheckAimTime.EndDrag));

        // The camera is at z = -10 and the target at z = 5. A line from the camera through the aim
        // at x = 3 reaches the target's depth at 3 * 15 / 10 = 4.5, well beside it; with the aim
        // at the origin the line goes through the target's centre.
        aim.Position = new Vector3(3f, 0f, 0f);
        MessagesUtility.Invoke(MessageType.DragEnd, Drag());     // aim beside the target
        aim.Position = Vector3.Zero;
        MessagesUtility.Invoke(MessageType.DragHold, Drag());    // holding is not tested at drag end
        Assert.Empty(events);
        MessagesUtility.Invoke(MessageType.DragEnd, Drag());
        MessagesUtility.Invoke(MessageType.DragEnd, Drag());
        Assert.Equal(new[] { "dragOverAim" }, events);
        Assert.Equal(new[] { true }, _signals);

        c.Release();
        _signals.Clear();
        // The aim still covers the target, so the first drag end after the restart fires again;
        // without the reset in Release the condition would stay silent.
        Start(c);
        MessagesUtility.Invoke(MessageType.DragEnd, Drag());
        Assert.Equal(new[] { "dragOverAim", "dragOverAim" }, events);
        Assert.Equal(new[] { true }, _signals);
        c.Release();
    }

    [Fact]
    public void Delayed_condition_hears_nothing_during_its_delay_then_its_inner_conditions_fulfil_it()
    {
        _f.StartLevel();
        var c = Start(new DelayedCondition(0.5f, new ClickCondition(), new LevelEventCondition("go")));
        // Both inner conditions are triggered inside the 0.5 s delay, and neither may be
        // remembered. After 0.6 s the event alone is not enough, and the press then completes the
        // pair without another frame.
        _f.Input.Press(Vector2.Zero);
        MessagesUtility.InvokeEvent("go");
        _f.Host.RunSeconds(0.6f);
        Assert.False(c.Fulfilled.Value);
        MessagesUtility.InvokeEvent("go");
        Assert.False(c.Fulfilled.Value);
        _f.Input.Press(Vector2.Zero);
        Assert.True(c.Fulfilled.Value);
        Assert.Equal(new[] { true }, _signals);
        // Once fulfilled, the condition has also let go of its inner click listener.
        Assert.Equal(0, _f.Input.PressListeners);
    }

    [Fact]
    public void Delayed_condition_released_before_its_delay_never_arms()
    {
        _f.StartLevel();
        var c = Start(new DelayedCondition(0.5f, new ClickCondition()));
        c.Release();
        _f.CancelLevelToken();
        // The wait runs well past the 0.5 s delay, so a delay still pending would have subscribed
        // the inner click condition by now and left a press listener.
        _f.Host.RunSeconds(1f);
        Assert.Equal(0, _f.Input.PressListeners);
    }
}
