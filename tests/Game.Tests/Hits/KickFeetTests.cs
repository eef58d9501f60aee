using System.Numerics;
using Engine;
using Engine.Tweening;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;
using VuvIrer.UI;

namespace Game.Tests.Hits;

public sealed class KickFeetTests : IDisposable
{
    readonly SetPieceFixture _f = new();
    readonly ScaleStandIn _ui = new();
    readonly List<string> _events = new();
    readonly Action<LevelEventMessageData> _onEvent;
    RagdollRuntimeData _ragdoll = null!;
    Transform _foot = null!;
    CollisionHandler _handler = null!;

    public KickFeetTests()
    {
        _f.Di.Bind<IUIService>().FromInstance(_ui);
        // A missing key is stored as an empty string, so an event without one still counts in the
        // list.
        _onEvent = m => _events.Add(m.EventKey ?? "");
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
    }

    public void Dispose()
    {
        // Unsubscribe gets the same delegate instance that was subscribed, which is why the
        // constructor keeps it in a field.
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onEvent);
        _f.Dispose();
    }

    /// <summary>A level with a ragdoll and a foot (box, kinematic body, handler) listed under "Foot".</summary>
    KickFeetModule Start(float startZ = 10f, float target = 350f, bool clockwise = false, float minSpeed = 20f, float maxSpeed = 100f,
        bool withHandler = true, bool hitEvent = false, Ease ease = Ease.Unset)
    {
        // The ragdoll stands at x = 3 and the foot at x = -3, well apart, so the knock tests rely
        // on Contact to report a touch.
        _ragdoll = _f.Ragdoll(new Vector3(3f, 0f, 0f));
        _f.StartLevel(_ragdoll);
        var view = _f.Named("Foot", new Vector3(-3f, 1f, 0f));
        _foot = view.Transform;
        _foot.LocalRotation = Engine.MathUtil.Euler(0f, 0f, startZ);
        view.GameObject.AddComponent<BoxCollider>();
        view.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        // Without the handler, nothing is added to the view's listed components and _handler stays
        // null, so Contact is of use only after a start with a handler.
        if (withHandler)
        {
            _handler = view.GameObject.AddComponent<CollisionHandler>();
            view.SerializedComponents.Add(_handler);
        }
        // With these speeds and multipliers, zones 1 to 5 spread evenly: zone 3 is halfway, giving
        // 20 + 0.5 × 80 = 60°/s and a multiplier of 1 + 0.5 × 4 = 3. The vector (4, 0, 0) is the
        // knock before the multiplier.
        return _f.Start(new KickFeetModule(new ComponentsByIdProvider("Foot"), null, new Vector3(4f, 0f, 0f), target, minSpeed, maxSpeed, clockwise, ease,
            minForceMultiplier: 1f, maxForceMultiplier: 5f, delayBeforeHit: 1f, delayBeforeCloseUIAfterHit: 0.5f, sendHitStartEvent: hitEvent));
    }

    static void Press() => MessagesUtility.Invoke(MessageType.InputStart, new InputMessageData(Vector2.Zero));

    /// <summary>
    /// The angle is compared as a value within one turn, so a foot that turned from 10° by -20° is
    /// expected to read 350, not -10.
    /// </summary>
    float FootZ() => _foot.LocalEulerAngles.Z;

    void Contact()
    {
        var hips = _ragdoll.View!.RootJointView!;
        _f.RaiseContact(new RagdollCollisionData(_ragdoll, _handler, hips, hips.Transform.Position, 1f));
    }

    /// <summary>
    /// Results are signed degrees. From 10 to 350 the plain difference is 340; the short way is 340
    /// - 360 = -20, while clockwise keeps 340. From 350 to 10 the difference of -340 becomes 20.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, false, -20f)]
    [InlineData(10f, 350f, true, 340f)]
    [InlineData(350f, 10f, false, 20f)]
    [InlineData(0f, 180f, false, 180f)]      // a tie turns the positive way
    [InlineData(90f, -90f, false, 180f)]     // a negative target is taken modulo 360
    [InlineData(30f, 30f, true, 0f)]
    [InlineData(30f, 390f, false, 0f)]
    public void The_kick_turns_the_shorter_way_unless_clockwise(float current, float target, bool clockwise, float expected) =>
        Assert.Equal(expected, KickFeetModule.Turn(current, target, clockwise), 3);

    [Theory]
    [InlineData(false, 350f)]
    [InlineData(true, 350f)]
    public void The_foot_ends_at_the_target_angle_having_turned_the_asked_way(bool clockwise, float expectedEnd)
    {
        // Equal limits make the speed 200°/s whatever the zone. The long turn of 340° then takes
        // 1.7 s and the short one of 20° takes 0.1 s, so both are over 3.05 s after the press.
        var module = Start(startZ: 10f, target: 350f, clockwise: clockwise, minSpeed: 200f, maxSpeed: 200f);
        _ui.Zone = 3;
        Press();
        _f.Host.RunSeconds(1.05f);
        float first = FootZ();
        // Halfway through a clockwise turn the foot is far past 180°; the short way never leaves 350..10.
        if (clockwise) Assert.InRange(first, 15f, 345f);
        else Assert.True(first >= 349f || first <= 10.01f, $"{first}");
        _f.Host.RunSeconds(2f);
        Assert.Equal(expectedEnd, FootZ(), 1);
        // Both directions end at the same angle, so the end value alone can't tell them apart; the
        // sample taken during the turn does that.
        Assert.False(module.HitInProgress);
    }

    [Fact]
    public void The_scale_opens_at_start_with_the_indicator_moving_and_a_press_sends_one_empty_interaction()
    {
        var module = Start(hitEvent: true);
        Assert.Single(_ui.Open);
        Assert.Equal(1, _ui.Starts);
        Assert.Same(module.ScaleModel, _ui.Open[0]);
        Assert.Empty(_f.Interactions);

        // The zone is set after the scale opened, so the value of 4 shows that the module reads it
        // at the press.
        _ui.Zone = 4;
        Press();
        Assert.Equal(4, module.DynanometerValue);
        Assert.Equal(new[] { "<none>" }, _f.Interactions);
        Assert.Equal(new[] { "dynanometerHit" }, _events);
    }

    [Fact]
    public void Presses_are_ignored_until_the_hit_ends_and_the_scale_closes_half_a_second_after_the_hit_starts()
    {
        // 340° at 100°/s (zone 5): the turn lasts 3.4 s, well past the close.
        var module = Start(startZ: 10f, target: 350f, clockwise: true);
        _ui.Zone = 5;
        Press();
        // The zone changes after the accepted press, so if a later press were taken,
        // DynanometerValue would become 1 instead of staying 5.
        _ui.Zone = 1;
        _f.Host.RunSeconds(0.9f);
        Press();
        // Only 0.9 s have passed, less than the 1 s delay, so the foot hasn't left its start
        // angle.
        Assert.Equal(10f, FootZ(), 2);
        _f.Host.RunSeconds(0.4f);
        Press();
        // At 1.3 s the foot is turning but the scale is still open, as it closes at 1.5 s; the
        // next wait reaches 1.6 s.
        Assert.Single(_ui.Open);
        _f.Host.RunSeconds(0.3f);
        Assert.Empty(_ui.Open);
        Assert.Null(module.ScaleModel);
        Press();
        Assert.True(module.HitInProgress);
        Assert.Equal(5, module.DynanometerValue);
        Assert.Single(_f.Interactions);

        // The turn runs from 1 s to 4.4 s after the press, and this wait ends at 4.6 s.
        _f.Host.RunSeconds(3f);
        Assert.False(module.HitInProgress);
        // The scale is gone: the mechanic is spent for the rest of the level.
        Press();
        Assert.Single(_f.Interactions);
    }

    [Theory]
    [InlineData(1, 20f, 1f)]
    [InlineData(3, 60f, 3f)]
    [InlineData(5, 100f, 5f)]
    [InlineData(0, 20f, 1f)]   // outside every zone: the weakest
    [InlineData(9, 100f, 5f)]
    public void The_zone_sets_the_kick_speed_and_the_knock_once(int zone, float speed, float multiplier)
    {
        // A linear ease keeps the speed constant, so half a second can be measured anywhere in the
        // turn. Even at 100°/s, 90° takes 0.9 s, so the foot is still moving when the sample ends.
        Start(startZ: 0f, target: 90f, ease: Ease.Linear);
        _ui.Zone = zone;
        Press();
        // This waits out the delay before the hit, so the following half second measures turning
        // alone.
        _f.Host.RunSeconds(1f);
        float before = FootZ();
        _f.Host.RunSeconds(0.5f);
        Assert.Equal(speed * 0.5f, FootZ() - before, 0);

        var hips = _ragdoll.View!.RootJointView!.Rigidbody!;
        // A kinematic body wouldn't respond to the knock, and gravity would add to the velocity.
        // With both off, the velocity is the impulse over the mass: zone 3 gives 4 × 3 = 12
        // divided by the mass.
        hips.IsKinematic = false;
        hips.UseGravity = false;
        hips.Velocity = Vector3.Zero;
        Contact();
        Assert.Equal(4f * multiplier / hips.Mass, hips.Velocity.X, 3);
        // Clearing the velocity makes a second knock visible; it must stay zero because one kick
        // knocks only once.
        hips.Velocity = Vector3.Zero;
        Contact();
        Assert.Equal(0f, hips.Velocity.X, 5);
    }

    [Fact]
    public void A_contact_before_the_press_does_nothing()
    {
        Start();
        var hips = _ragdoll.View!.RootJointView!.Rigidbody!;
        hips.IsKinematic = false;
        hips.UseGravity = false;
        hips.Velocity = Vector3.Zero;
        Contact();
        Assert.Equal(Vector3.Zero, hips.Velocity);
    }

    [Fact]
    public void A_speed_of_zero_logs_an_error_and_the_foot_turns_at_once()
    {
        // Both limits are zero, so any zone gives a speed from which no turning time can be worked
        // out. The foot is expected at its target just after the 1 s delay.
        Start(startZ: 10f, target: 350f, minSpeed: 0f, maxSpeed: 0f);
        _ui.Zone = 2;
        Press();
        _f.Host.RunSeconds(1.1f);
        Assert.Contains("Kick speed must be above 0", _f.Errors());
        Assert.Equal(350f, FootZ(), 1);
    }

    [Fact]
    public void A_weapon_without_a_handler_is_an_error_and_the_module_stays_inert()
    {
        var module = Start(withHandler: false);
        Assert.Contains("Error initializing DynanometerModule", _f.Errors());
        Assert.Empty(_ui.Open);
        Assert.Equal(0, _f.Contacts.WatchedHandlerCount);
        Press();
        Assert.Empty(_f.Interactions);
        // Stopping a module whose start failed must also work without throwing.
        _f.Stop(module);
    }

    [Fact]
    public void A_level_end_before_the_press_closes_the_scale_and_the_next_start_opens_a_new_one()
    {
        var module = Start();
        var first = module.ScaleModel;
        _f.Stop(module);
        _f.Host.Step();
        Assert.Empty(_ui.Open);
        Assert.Equal(0, _f.Contacts.WatchedHandlerCount);
        Press();
        Assert.Empty(_f.Interactions);

        // The same module object starts again, so a run must leave no state that blocks the next
        // press or reuses the closed scale.
        _f.Start(module);
        Assert.Single(_ui.Open);
        Assert.NotSame(first, module.ScaleModel);
        Press();
        Assert.Single(_f.Interactions);
    }

    [Fact]
    public void A_level_end_during_the_kick_stops_the_foot_and_leaves_no_tween()
    {
        // The longest way at the lowest speed takes 340 / 20 = 17 s, so 1.5 s after the press the
        // foot is certain to be mid-turn.
        var module = Start(startZ: 10f, target: 350f, clockwise: true);
        _ui.Zone = 1;
        Press();
        _f.Host.RunSeconds(1.5f);
        Assert.True(_f.Host.World.Tweens.IsTweening(_foot));
        _f.Stop(module);
        float stopped = FootZ();
        // The extra second gives a leftover tween time to show itself by moving the foot.
        _f.Host.RunSeconds(1f);
        Assert.False(_f.Host.World.Tweens.IsTweening(_foot));
        Assert.Equal(stopped, FootZ(), 3);
        Assert.False(module.HitInProgress);
        Assert.Null(module.DynanometerValue);
        Assert.Empty(_ui.Open);
    }
}
