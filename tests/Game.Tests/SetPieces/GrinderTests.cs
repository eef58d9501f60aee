/*
 * Drives a RagdollGrinderModule with press and lift messages and checks where its carrier, handle
 * and body pieces end up. StartGrinder builds a level with named objects for the module to find by
 * id; Hold, or Press and Lift around single steps, then feeds it held time. The listeners added in
 * the constructor fill _events and _resets, which the tests read to count what was sent. Dispose
 * takes those listeners off the shared message bus before the fixture goes.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace Game.Tests.SetPieces;

public sealed class GrinderTests : IDisposable
{
    readonly SetPieceFixture _f = new();
    readonly List<string> _events = new();
    readonly List<bool> _resets = new();
    /// <summary>
    /// Kept in a field because Unsubscribe needs the same delegate that was subscribed. A fresh
    /// lambda in Dispose would not match, and the listener would stay on the bus for later tests.
    /// </summary>
    readonly Action<LevelEventMessageData> _onEvent;
    readonly Action<ResetInteractionsMessageData> _onReset;

    public GrinderTests()
    {
        _onEvent = m => _events.Add(m.EventKey ?? "");
        _onReset = m => _resets.Add(m.SkipWaiting);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
        MessagesUtility.Subscribe(MessageType.ResetInteractions, _onReset);
    }

    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onEvent);
        MessagesUtility.Unsubscribe(MessageType.ResetInteractions, _onReset);
        _f.Dispose();
    }

    /// <summary>
    /// Builds the pieces under one root, keyed by id. Their bodies are kinematic and parked at y =
    /// -30, so a piece still found at that height has not been dropped yet.
    /// </summary>
    static ComponentsProvidersContainerMono PartsSet(params string[] ids)
    {
        var root = new GameObject("Parts");
        var mono = root.AddComponent<ComponentsProvidersContainerMono>();
        foreach (var id in ids)
        {
            var piece = new GameObject(id);
            piece.Transform.SetParent(root.Transform, false);
            piece.Transform.Position = new Vector3(0f, -30f, 0f);
            piece.AddComponent<SphereCollider>().Radius = 0.1f;
            var body = piece.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            var view = piece.AddComponent<ComponentsProviderView>();
            view.SerializedComponents.Add(body);
            mono.Container.SerializedProviders[id] = view;
        }
        root.SetActive(false);
        return mono;
    }

    Transform _carrier = null!, _handle = null!, _end = null!;

    /// <summary>
    /// The level must run before Named is called, because Named hangs its objects on the level's
    /// view, and the names must equal the ids given to the module. The carrier has 4 units to go in
    /// 5 s of holding, from x = -2 to x = 2.
    /// </summary>
    RagdollGrinderModule StartGrinder(params RagdollGrinderModule.BodyPartsInstantiateData[] thresholds)
    {
        _f.StartLevel();
        _carrier = _f.Named("Carrier", new Vector3(-2f, 0f, 0f)).Transform;
        _end = _f.Named("End", new Vector3(2f, 0f, 0f)).Transform;
        _handle = _f.Named("Handle", new Vector3(0f, 2f, 0f)).Transform;
        _f.Named("Mouth", new Vector3(3f, 1f, 0f));
        _f.Named("PartsParent", Vector3.Zero);
        return _f.Start(new RagdollGrinderModule(5f, new TransformByIdProvider("Carrier"), new TransformByIdProvider("End"), PartsSet("a", "b", "c", "d"),
            new TransformByIdProvider("PartsParent"), new TransformByIdProvider("Mouth"), thresholds, new TransformByIdProvider("Handle"),
            rotationSpeed: 90f, pushMoveDirection: new Vector3(0.5f, 0f, 0f), pushMoveTime: 0.1f, pushForceDirection: new Vector3(0f, 0f, -1f)));
    }

    static void Press() => MessagesUtility.Invoke(MessageType.InputStart, new InputMessageData(Vector2.Zero));

    static void Lift() => MessagesUtility.Invoke(MessageType.InputEnd, new InputMessageData(Vector2.Zero));

    void Hold(float seconds)
    {
        Press();
        // Rounded, not cut: at 0.02 s a step 2.5 s is 125 steps, and a quotient just under 125
        // would otherwise become 124.
        int frames = (int)MathF.Round(seconds / _f.Host.Options.FixedDelta);
        for (int i = 0; i < frames; i++) _f.Host.Step();
        Lift();
    }

    /// <summary>
    /// Looks the piece up in the module's own container, so the grinder must have been started
    /// first.
    /// </summary>
    Rigidbody Piece(RagdollGrinderModule grinder, string id)
    {
        Assert.True(grinder.BodyPartsContainer!.Providers.TryGetValue(id, out var view));
        Assert.True(view!.TryGet<Rigidbody>(out var body));
        return body!;
    }

    [Fact]
    public void Two_holds_of_half_the_time_complete_the_grind_with_one_reset_and_one_end_event_while_the_handle_turns()
    {
        var grinder = StartGrinder();
        var turned = _handle.LocalRotation;
        // Half of the 5 s takes the carrier half the way: -2 + 4 * 0.5 = 0.
        Hold(2.5f);
        Assert.False(grinder.GrindComplete);
        Assert.Equal(0f, _carrier.Position.X, 2);
        Assert.NotEqual(turned, _handle.LocalRotation);
        Assert.Equal(new[] { true }, _resets);
        // The second hold goes on from where the first stopped. 2.5 s + 2.6 s = 5.1 s, a little
        // over the 5 s needed, so small errors in the summed steps cannot leave the grind short.
        Hold(2.6f);
        Assert.True(grinder.GrindComplete);
        Assert.Equal(2f, _carrier.Position.X, 3);
        Assert.Single(_resets);
        Assert.Equal(new[] { "endGrind" }, _events);
        // A press after the end counts as an interaction and changes nothing else.
        int interactions = _f.Interactions.Count;
        Hold(1f);
        Assert.Equal(interactions + 1, _f.Interactions.Count);
        Assert.Single(_events);
        Assert.Single(_resets);
        _f.Stop(grinder);
    }

    [Fact]
    public void Thresholds_are_served_in_list_order_from_the_first_held_frame_and_pieces_drop_after_their_slide()
    {
        var grinder = StartGrinder(new RagdollGrinderModule.BodyPartsInstantiateData(0f, "a"),
            new RagdollGrinderModule.BodyPartsInstantiateData(0.1f, "missing", "b"), new RagdollGrinderModule.BodyPartsInstantiateData(0.1f, "c"),
            new RagdollGrinderModule.BodyPartsInstantiateData(0.9f, "d"));
        var a = Piece(grinder, "a");
        Press();
        _f.Host.Step();
        // The entry at 0 is served on the first held step. The piece appears at the mouth, x = 3,
        // and is pushed 0.5 along x, so during its slide it lies between 3 and 3.5.
        Assert.InRange(a.Transform.Position.X, 3f, 3.5f);
        Assert.Equal(-30f, Piece(grinder, "b").Transform.Position.Y, 3);
        // 0.5 s reaches the two entries at 0.1 together.
        for (int i = 0; i < 25; i++) _f.Host.Step();
        Assert.Equal(1f, Piece(grinder, "b").Transform.Position.Y, 2);
        Assert.Equal(1f, Piece(grinder, "c").Transform.Position.Y, 2);
        Assert.Equal(-30f, Piece(grinder, "d").Transform.Position.Y, 3);
        // The slide lasts 0.1 s and is long over after 26 steps, so the body has been handed to
        // physics.
        Assert.False(a.IsKinematic);
        // The unknown id is logged and skipped; "b", listed after it in the same entry, has still
        // come out.
        Assert.Contains("No provider with id missing", _f.Errors());
        Lift();
        _f.Stop(grinder);
    }
}
