/*
 * Tests four modules that answer a hit: one swaps pins to a knocked-down preview, one disables
 * objects on contact, one makes them vanish in a puff, and one launches and steers a bowling ball.
 * Pin, StartCatcher and StartLane build the scenes. Most contacts are passed straight to OnContact
 * or Handle instead of being produced by physics, so positions and layers can be chosen freely.
 * Level events sent by the modules are collected in _events, and _f supplies the level, the host
 * and its clock.
 */
using System.Numerics;
using Engine;
using Game.Tests.Dismember;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.LevelsModules.PhysicsModule;
using VuvIrer.Messages;
using VuvIrer.Props;

namespace Game.Tests.Hits;

public sealed class HitReactionTests : IDisposable
{
    /// <summary>
    /// The modules take a mask, not a layer number: 1 &lt;&lt; 16 is 65536.
    /// </summary>
    const int BallLayer = 16;
    readonly SetPieceFixture _f = new();
    readonly List<string?> _events = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate. The bus is static, and a
    /// forgotten listener would outlive its test.
    /// </summary>
    readonly Action<LevelEventMessageData> _onEvent;

    public HitReactionTests()
    {
        _onEvent = m => _events.Add(m.EventKey);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
    }

    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onEvent);
        _f.Dispose();
    }

    (PropView Pin, GameObject Standing, GameObject Knocked, ParticleSystem Effect) Pin(string name, Vector3 at, bool preview = true)
    {
        // Builds a pin whose knocked-down look starts hidden and whose effect does not play by
        // itself, so a visible preview or a playing effect can come only from the contact. Without
        // the preview flag the _preview field is left unset.
        var pin = SetPieceFixture.Prop(name, at, 0, new Vector3(0.2f, 0.6f, 0.2f));
        var standing = new GameObject(name + "Standing");
        standing.Transform.SetParent(pin.Transform, false);
        var knocked = new GameObject(name + "Knocked");
        knocked.Transform.SetParent(pin.Transform, false);
        knocked.SetActive(false);
        var effect = new GameObject(name + "Puff").AddComponent<ParticleSystem>();
        effect.PlayOnAwake = false;
        if (preview) DismemberFixture.SetField(pin, "_preview", knocked);
        DismemberFixture.SetField(pin, "_effect", effect);
        return (pin, standing, knocked, effect);
    }

    /// <summary>
    /// An object on layer 16 matches the mask; one on layer 0 has bit 1, and 1 &amp; 65536 is 0, so
    /// its contact is ignored and nothing about the pin changes.
    /// </summary>
    [Theory]
    [InlineData(BallLayer, true)]
    [InlineData(0, false)]
    public void A_masked_contact_swaps_the_pin_to_its_preview_with_effect_and_event(int otherLayer, bool counts)
    {
        var (pin, _, knocked, effect) = Pin("Pin", new Vector3(1f, 0.3f, 0f));
        _f.StartLevel(Array.Empty<VuvIrer.CoreSystems.RagdollRuntimeData>(), ("pins", new CollisionHandlersReferenceArray(pin.CollisionHandler!)));
        var module = _f.Start(new CollisionWithObjectsModule("pins", 1 << BallLayer, "PinDown", isActivePreview: true));
        var ball = SetPieceFixture.Box("Ball", Vector3.Zero, otherLayer);

        module.OnContact(pin.Collider, ball);

        Assert.Equal(counts, knocked.ActiveSelf);
        Assert.Equal(counts, pin.Rigidbody!.IsKinematic);
        Assert.Equal(!counts, pin.Collider!.Enabled);
        Assert.Equal(counts, effect.IsPlaying);
        Assert.Equal(counts ? new[] { "PinDown" } : Array.Empty<string>(), _events);
        // The effect was created away from the pin, which stands at (1, 0.3, 0), so equal
        // positions mean that the module moved it there.
        if (counts) Assert.Equal(pin.Transform.Position, effect.Transform.Position);
    }

    [Fact]
    public void A_pin_without_a_prop_view_logs_and_sends_nothing_and_one_without_a_preview_still_sends_the_event()
    {
        var (bare, _, _, _) = Pin("Bare", new Vector3(1f, 0.3f, 0f), preview: false);
        var plain = SetPieceFixture.Box("Plain", new Vector3(2f, 0.3f, 0f), 0);
        // This box has a collision handler but no prop view, so the module finds nothing to swap:
        // it logs and sends no event.
        plain.GameObject.AddComponent<CollisionHandler>();
        _f.StartLevel(Array.Empty<VuvIrer.CoreSystems.RagdollRuntimeData>(), ("pins", new CollisionHandlersReferenceArray(bare.CollisionHandler!)));
        var module = _f.Start(new CollisionWithObjectsModule("pins", 1 << BallLayer, "PinDown", true));
        var ball = SetPieceFixture.Box("Ball", Vector3.Zero, BallLayer);
        module.OnContact(plain, ball);
        Assert.Empty(_events);
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Message == "No prop view at collision view");
        module.OnContact(bare.Collider, ball);
        Assert.Equal(new[] { "PinDown" }, _events);
        // Without a preview there is no swap, so the pin's body is left as it was, although the
        // event has been sent.
        Assert.False(bare.Rigidbody!.IsKinematic);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_after_a_contact_acts_once_in_single_mode_and_on_every_contact_otherwise(bool single)
    {
        var a = SetPieceFixture.Prop("BalloonA", new Vector3(0f, 2f, 0f), 0);
        var b = SetPieceFixture.Prop("BalloonB", new Vector3(1f, 2f, 0f), 0);
        _f.StartLevel(Array.Empty<VuvIrer.CoreSystems.RagdollRuntimeData>(),
            ("balloons", new CollisionHandlersReferenceArray(a.CollisionHandler!, b.CollisionHandler!)));
        var module = _f.Start(new DisableAfterCollisionModule("balloons", single, "Pop"));
        var spike = SetPieceFixture.Box("Spike", Vector3.Zero, 0);
        // In single mode the first contact also ends the listening, so balloon B stays visible and
        // one event is sent. Otherwise both balloons vanish and two events are sent.
        module.OnContact(a.Collider, spike);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.Equal(!single, module.IsListening);
        module.OnContact(b.Collider, spike);
        Assert.Equal(single, b.GameObject.ActiveSelf);
        Assert.Equal(single ? 1 : 2, _events.Count);
    }

    [Fact]
    public void An_animated_disable_without_its_effect_does_nothing()
    {
        var a = SetPieceFixture.Prop("Balloon", new Vector3(0f, 2f, 0f), 0);
        _f.StartLevel(Array.Empty<VuvIrer.CoreSystems.RagdollRuntimeData>(), ("balloons", new CollisionHandlersReferenceArray(a.CollisionHandler!)));
        var module = _f.Start(new DisableAfterCollisionModule("balloons", true, "Pop", isAnimatedDestroy: true, destroyEffect: "no such effect"));
        // The named effect is not among the level's references, so the module gives up before
        // hiding the balloon or sending the event. The other collider may be null.
        module.OnContact(a.Collider, null);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.Empty(_events);
    }

    (DisableOnCollisionWithEffectModule Module, GameObject Pin, Transform Puffs) StartCatcher()
    {
        // The catcher's handler reaches the module through the components view, which gives the
        // single hook that the test counts. The template is inactive and does not play on awake,
        // so a playing puff has been started by the module.
        var catcher = SetPieceFixture.Prop("Catcher", new Vector3(0f, 0.5f, 4f), 0, new Vector3(3f, 1f, 1f));
        var view = catcher.GameObject.AddComponent<ComponentsProviderView>();
        view.SerializedComponents.Add(catcher.CollisionHandler);
        var puffs = new GameObject("Puffs").Transform;
        var template = new GameObject("Puff").AddComponent<ParticleSystem>();
        template.PlayOnAwake = false;
        template.GameObject.SetActive(false);
        _f.StartLevel();
        var module = _f.Start(new DisableOnCollisionWithEffectModule(new IComponentsViewProvider?[] { view }, 1 << BallLayer, template, null));
        // Set after the module has started and before any contact, so that the puffs land under a
        // parent the test can inspect.
        DismemberFixture.SetField(module, "_effectsParent", puffs);
        var pin = SetPieceFixture.Box("Pin", new Vector3(0f, 0.5f, -3f), BallLayer).GameObject;
        return (module, pin, puffs);
    }

    [Fact]
    public void A_pin_in_the_catcher_vanishes_in_a_puff_shortly_after_and_not_when_the_level_ends_first()
    {
        var (module, pin, puffs) = StartCatcher();
        Assert.Equal(1, module.HookCount);
        // The pin is still visible right after the call and gone within 0.1 s, so the work is
        // deferred. The puff appears at the given point, z 3.6, and not at the pin's own z of -3.
        module.Handle(pin, new Vector3(0f, 0.5f, 3.6f));
        Assert.True(pin.ActiveSelf);
        _f.Host.RunSeconds(0.1f);
        Assert.False(pin.ActiveSelf);
        var puff = Assert.Single(puffs.Children);
        Assert.Equal(new Vector3(0f, 0.5f, 3.6f), puff.Position);
        Assert.True(puff.GetComponent<ParticleSystem>()!.IsPlaying);

        // Shows the pin again for a second contact, which the level end cuts short: the pin stays
        // visible, and the only puff is the one from the first contact.
        pin.SetActive(true);
        module.Handle(pin, Vector3.Zero);
        _f.Stop(module);
        _f.Host.RunSeconds(0.2f);
        Assert.True(pin.ActiveSelf);
        Assert.Single(puffs.Children);
        Assert.Equal(0, module.HookCount);
    }

    (BowlingModule Module, Rigidbody Ball, Transform Target) StartLane(float corrective)
    {
        // Ball and target lie 8 apart along z. The view hands the module both the body and the
        // points provider, in which the target is found under the id "target".
        var ball = SetPieceFixture.Box("Ball", new Vector3(0f, 0.3f, -4f), 6, new Vector3(0.4f, 0.4f, 0.4f));
        var body = ball.GameObject.GetComponent<Rigidbody>()!;
        body.Mass = 5f;
        var target = new GameObject("BallTarget").Transform;
        target.Position = new Vector3(0f, 0.3f, 4f);
        var points = ball.GameObject.AddComponent<PointsWithIdProvider>();
        points.Points["target"] = target;
        var view = ball.GameObject.AddComponent<ComponentsProviderView>();
        view.SerializedComponents.Add(body);
        view.SerializedComponents.Add(points);
        _f.StartLevel();
        var module = _f.Start(new BowlingModule(new IComponentsViewProvider?[] { view }, "target", 1f, 500f, corrective));
        return (module, body, target);
    }

    /// <summary>
    /// Sends the interaction message for a tap; a null collider stands for a tap that hit nothing.
    /// </summary>
    static void Tap(Collider? collider) =>
        MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData { InteractionData = new InteractionData(collider, Vector3.Zero, null) });

    [Fact]
    public void A_tapped_ball_is_launched_toward_its_target_and_steered_until_within_the_stopping_distance()
    {
        var (module, ball, target) = StartLane(corrective: 20f);
        Assert.True(ball.IsKinematic);
        // Neither tap may launch the ball. The other box is on the ball's own layer 6, so the
        // module has to match the collider itself.
        Tap(null);
        Tap(SetPieceFixture.Box("Other", Vector3.Zero, 6));
        Assert.Equal(0, module.RunningBalls);

        Tap(ball.GetComponent<Collider>());
        Assert.False(ball.IsKinematic);
        Assert.Equal(1, module.RunningBalls);
        _f.Host.Step();
        // (target - ball) x 500 as an impulse on a body of mass 5: 8 x 100 along z.
        Assert.True(MathF.Abs(ball.Velocity.Z - 800f) < 5f, ball.Velocity.ToString());
        // Removes the launch speed and puts the ball 3 short of the target, so whatever speed it
        // then gains along z comes from the steering.
        ball.Velocity = Vector3.Zero;
        ball.Transform.Position = new Vector3(0f, 0.3f, 1f);
        _f.Host.RunSeconds(0.5f);
        Assert.True(ball.Velocity.Z > 0.5f, ball.Velocity.ToString());
        // Limited to 200 steps, so a ball that never arrives fails the next check instead of
        // hanging the test.
        for (int i = 0; i < 200 && module.RunningBalls > 0; i++) _f.Host.Step();
        Assert.Equal(0, module.RunningBalls);
        Assert.True(Vector3.Distance(ball.Transform.Position, target.Position) < 1.3f, ball.Transform.Position.ToString());
    }

    [Fact]
    public void The_level_end_stops_the_steering()
    {
        var (module, ball, _) = StartLane(corrective: 20f);
        // With gravity off and the velocity zeroed after the launch, the ball stays far from its
        // target, so the steering is still running when the level stops.
        ball.UseGravity = false;
        Tap(ball.GetComponent<Collider>());
        ball.Velocity = Vector3.Zero;
        _f.Host.Step();
        _f.Stop(module);
        _f.Host.RunFrames(3);
        Assert.Equal(0, module.RunningBalls);
        // Nothing may stay queued for later physics steps; a leftover would go on pushing a ball
        // whose level is over.
        Assert.Equal(0, _f.Host.World.PhysicsStepScheduler.PendingCount);
    }
}
