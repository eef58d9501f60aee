/*
 * Covers a catapult level: an anvil dropped on a desk's counterweight throws a seated ragdoll,
 * tilts the desk and starts a camera follow. The tested module contains a drag, a camera-follow
 * and a delayed-dismember module, and passes its own start, ticks and stop on to them. Start
 * builds the scene and the module, and the fixture then starts it. Landings and contacts are
 * reported by hand through OnPropLanded and OnRagdollCollision. Their order matters, because a
 * landing launches only a ragdoll that is still seated, and the ground dismembers only after a
 * launch.
 */
using System.Numerics;
using Engine;
using Game.Game;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.LevelsModules;
using VuvIrer.Props;

namespace Game.Tests.Drags;

public sealed class ThrowOnCounterweightTests : IDisposable
{
    const int DragLayer = 9;
    /// <summary>
    /// Not of unit length, so the impulse is this vector times the multiplier: 32 gives (16, 32,
    /// 0).
    /// </summary>
    static readonly Vector3 Direction = new(0.5f, 1f, 0f);
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    sealed class Catapult
    {
        public RagdollRuntimeData Ragdoll = null!;
        public PropView Anvil = null!;
        public BoxCollider Desk = null!;
        public CollisionHandler Ground = null!;
        public CollisionHandler Spikes = null!;
        public ThrowOnCounterweightModule Module = null!;
        public Rigidbody Hips => Ragdoll.View!.JointsDict[JointCode.Hips].Rigidbody!;
    }

    static Transform At(float x) => new GameObject("Point") { Transform = { Position = new Vector3(x, 1f, 0f) } }.Transform;

    /// <summary>
    /// A seated still ragdoll left of a desk whose counterweight runs from x 0 to x 2; multipliers 2 to 10 along it,
    /// results within 10..100, tilts of 0.2 to 1 s.
    /// </summary>
    Catapult Start(bool physicsCamera = false, bool swappedPoints = false, bool startLevel = true)
    {
        var c = new Catapult { Ragdoll = _f.Ragdoll(new Vector3(-2f, 0f, 0f)) };
        // Kinematic bones keep the ragdoll still until a launch switches it to the physics state.
        foreach (var bone in RagdollFixture.Bones(c.Ragdoll)) if (bone.Rigidbody is { } b) b.IsKinematic = true;
        c.Anvil = SetPieceFixture.Prop("Anvil", new Vector3(1.5f, 3f, 0f), DragLayer, new Vector3(0.5f, 0.4f, 0.4f));
        c.Desk = SetPieceFixture.Box("Desk", new Vector3(1f, 0.5f, 0f), 0, new Vector3(4f, 1f, 1f), body: false);
        c.Ground = SetPieceFixture.Prop("Ground", new Vector3(0f, -3f, 0f), 0).CollisionHandler!;
        c.Spikes = SetPieceFixture.Prop("Spikes", new Vector3(-6f, 1f, 0f), 0).CollisionHandler!;
        if (startLevel) _f.StartLevel(c.Ragdoll);
        // Swapping the ends hands over the high x first, to show that the result depends on where
        // the points are, not on their order.
        var (lo, hi) = swappedPoints ? (At(2f), At(0f)) : (At(0f), At(2f));
        // Two separate paths lead to dismemberment: the ground handler belongs to the outer
        // module, while the spikes belong to the inner delayed one, which starts listening when
        // the ragdoll enters physics.
        c.Module = new ThrowOnCounterweightModule(
            new VuvIrer.LevelsModules.Legacy.DragKinematicModule(new[] { c.Anvil }),
            new CameraFollowRagdollModule(isPhysicsCamera: physicsCamera),
            new DismemberAfterCollisionModule(new[] { c.Spikes }, DismemberAfterCollisionModule.StartPoint.EnablePhysics),
            c.Desk, c.Anvil, JointCode.Hips, lo, hi, (2f, 10f), (10f, 100f), Direction,
            c.Desk.Transform, new Vector3(0f, 0f, -15f), (0.2f, 1f), c.Ground, 3f, new SoundEffect(AudioID.Death));
        return c;
    }

    /// <summary>
    /// Builds a head contact for the given handler. Bone and strength stay fixed, so the handler
    /// alone decides how the module reacts.
    /// </summary>
    RagdollCollisionData Contact(Catapult c, CollisionHandler handler)
    {
        var bone = c.Ragdoll.View!.JointsDict[JointCode.Head];
        return new RagdollCollisionData(c.Ragdoll, handler, bone, bone.Transform.Position, 2f);
    }

    /// <summary>
    /// The multiplier is the place along the counterweight mapped to 2..10, times the speed, held
    /// within 10..100. At x 1.5 the fraction is 0.75, so (2 + 0.75 * 8) * 4 = 32, and the tilt
    /// takes 1 - 0.75 * 0.8 = 0.4 s. Speed 40 would give 320 and is cut to 100; x 0 at speed 1
    /// gives 2 and is raised to 10.
    /// </summary>
    [Theory]
    // contact x, prop x, impact speed, counterweight ends given high x first -> launched, multiplier, tilt seconds
    [InlineData(1.5f, 1.5f, 4f, false, true, 32f, 0.4f)]
    [InlineData(1.5f, 1.5f, 4f, true, true, 32f, 0.4f)]
    [InlineData(0.5f, 1.5f, 4f, false, true, 32f, 0.4f)]
    [InlineData(1.5f, 2.5f, 4f, false, true, 32f, 0.4f)]
    [InlineData(1.5f, 1.5f, 40f, false, true, 100f, 0.4f)]
    [InlineData(0f, 0f, 1f, false, true, 10f, 1f)]
    [InlineData(2f, 2f, 4f, false, true, 40f, 0.2f)]
    [InlineData(2.5f, 2.5f, 4f, false, false, 0f, 0f)]
    [InlineData(-0.1f, 1f, 4f, false, false, 0f, 0f)]
    public void A_landing_on_the_counterweight_launches_by_its_place_and_speed_and_tilts_the_desk_faster_toward_the_high_end(
        float contactX, float propX, float speed, bool swappedPoints, bool launched, float multiplier, float tiltSeconds)
    {
        // The contact x decides whether there is a launch: -0.1 fails even with the prop at 1. The
        // prop's x then gives the place, as with contact 0.5 and prop 1.5. If the prop is beyond
        // the end, as at 2.5, the contact's x is used instead.
        var c = Start(swappedPoints: swappedPoints);
        _f.Start(c.Module);
        c.Anvil.Transform.Position = new Vector3(propX, 1.2f, 0f);
        c.Module.OnPropLanded(c.Desk.GameObject, new Vector3(contactX, 1f, 0f), speed);

        Assert.Equal(launched, c.Module.CollidedWithProp);
        Assert.Equal(launched ? RagdollState.Physics : RagdollState.Animation, c.Ragdoll.State);
        // A landing off the counterweight leaves one log entry and no sound, tilt or state change.
        if (!launched)
        {
            Assert.Single(_f.Scripting.Infos("Collision with desk out of counterweight"));
            Assert.Empty(_f.Audio.OneShots);
            Assert.Null(c.Module.TiltTween);
            return;
        }
        // Velocity times mass recovers the impulse given to the hips, so the expected numbers do
        // not depend on the bone's mass.
        var impulse = c.Hips.Velocity * c.Hips.Mass;
        Assert.Equal(Direction.X * multiplier, impulse.X, 3);
        Assert.Equal(Direction.Y * multiplier, impulse.Y, 3);
        Assert.Equal(tiltSeconds, c.Module.TiltTween!.Duration, 4);
        Assert.Equal(AudioID.Death, Assert.Single(_f.Audio.OneShots).Id);
        // Longer than the slowest tilt of 1 s, so the desk is at its final angle in each row.
        _f.Host.RunSeconds(1.2f);
        Assert.Equal(-15f, NormalizedDegrees(c.Desk.Transform.EulerAngles.Z), 1);
    }

    /// <summary>
    /// Euler angles may be read back in 0..360, so a tilt of -15 can appear as 345; this turns it
    /// back to -15.
    /// </summary>
    static float NormalizedDegrees(float a) => a > 180f ? a - 360f : a;

    [Fact]
    public void Landings_elsewhere_or_once_the_ragdoll_is_thrown_launch_nothing()
    {
        var c = Start();
        _f.Start(c.Module);
        // The contact point used with the floor is inside the counterweight's range, so only the
        // struck object can be what rules it out.
        var floor = SetPieceFixture.Box("Floor", Vector3.Zero, 0, body: false);
        c.Module.OnPropLanded(floor.GameObject, new Vector3(1.5f, 1f, 0f), 4f);
        Assert.False(c.Module.CollidedWithProp);

        c.Module.OnPropLanded(c.Desk.GameObject, new Vector3(1.5f, 1f, 0f), 4f);
        // No host time passes between the two landings, so any change in velocity would have to
        // come from a second impulse.
        var first = c.Hips.Velocity;
        c.Module.OnPropLanded(c.Desk.GameObject, new Vector3(1.5f, 1f, 0f), 4f);
        Assert.Equal(first, c.Hips.Velocity);
        Assert.Single(_f.Audio.OneShots);
    }

    /// <summary>
    /// Three conditions are checked in turn: a ground contact before the launch does nothing, a
    /// contact of another handler after it does nothing, and two ground contacts after it give one
    /// dismember call. The force of 3 is the value Start hands to the module.
    /// </summary>
    [Fact]
    public void The_ground_dismembers_once_after_the_launch_and_not_before()
    {
        var c = Start();
        _f.Start(c.Module);
        c.Module.OnRagdollCollision(Contact(c, c.Ground));
        Assert.Empty(_f.Dismember.Calls);

        c.Module.OnPropLanded(c.Desk.GameObject, new Vector3(1.5f, 1f, 0f), 4f);
        // Another watched handler after the launch is no ground.
        c.Module.OnRagdollCollision(Contact(c, c.Anvil.CollisionHandler!));
        Assert.Empty(_f.Dismember.Calls);
        c.Module.OnRagdollCollision(Contact(c, c.Ground));
        c.Module.OnRagdollCollision(Contact(c, c.Ground));
        var call = Assert.Single(_f.Dismember.Calls);
        Assert.Equal(3f, call.Force);
        Assert.Equal(RagdollState.Dismembered, c.Ragdoll.State);
    }

    /// <summary>
    /// A strike by the anvil before any landing switches the follow off for good. Entering physics
    /// afterwards would otherwise start it, as it does on a launch.
    /// </summary>
    [Fact]
    public void The_anvil_striking_the_seated_ragdoll_first_ends_the_follow_for_the_level()
    {
        var c = Start();
        _f.Start(c.Module);
        // Contacts of other handlers before the landing leave the follow alone.
        c.Module.OnRagdollCollision(Contact(c, c.Ground));
        c.Module.OnRagdollCollision(Contact(c, c.Anvil.CollisionHandler!));
        c.Ragdoll.ApplyPhysicsState();
        Assert.False(c.Module.CameraFollow.IsFollowing);
        var start = _f.Camera.Transform.Position;
        // The root is moved so that a live follow would have a distance to cover; both ticks are
        // then tried because either one can be the follow's.
        c.Ragdoll.View!.RootJointView!.Transform.Position += new Vector3(2f, 1f, 0f);
        c.Module.LateTick();
        c.Module.FixedTick();
        Assert.Equal(start, _f.Camera.Transform.Position);
        // The ragdoll is no longer seated: a landing after the strike throws nothing.
        c.Module.OnPropLanded(c.Desk.GameObject, new Vector3(1.5f, 1f, 0f), 4f);
        Assert.False(c.Module.CollidedWithProp);
    }

    /// <summary>
    /// A physics camera follows in FixedTick and the other kind in LateTick. The wrong tick runs
    /// first and must leave the camera alone; the right one then shifts it by the same 1 in x as
    /// the root.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Inside_the_catapult_the_follow_moves_in_the_tick_of_its_kind(bool physicsCamera)
    {
        var c = Start(physicsCamera);
        _f.Start(c.Module);
        c.Module.OnPropLanded(c.Desk.GameObject, new Vector3(1.5f, 1f, 0f), 4f);
        Assert.True(c.Module.CameraFollow.IsFollowing);
        var start = _f.Camera.Transform.Position;
        c.Ragdoll.View!.RootJointView!.Transform.Position += new Vector3(1f, 0.5f, 0f);
        if (physicsCamera) c.Module.LateTick(); else c.Module.FixedTick();
        Assert.Equal(start, _f.Camera.Transform.Position);
        if (physicsCamera) c.Module.FixedTick(); else c.Module.LateTick();
        Assert.Equal(start.X + 1f, _f.Camera.Transform.Position.X, 4);
    }

    [Fact]
    public void The_inner_records_are_injected_and_run_the_drag_and_the_delayed_dismember()
    {
        var c = Start();
        _f.Start(c.Module);
        Assert.True(c.Anvil.Rigidbody!.IsKinematic);
        _f.PressAt(c.Anvil.Transform.Position);
        Assert.Same(c.Anvil.Rigidbody, c.Module.DragModule.SelectedBody);
        _f.Input.InputPosition = _f.ScreenOf(new Vector3(1f, 2f, 0f));
        c.Module.Tick();
        Assert.Equal(1f, c.Anvil.Transform.Position.X, 2);
        _f.Input.End(_f.Input.InputPosition);

        // The delayed dismember listens only from the ragdoll's entry into physics, which the
        // landing causes.
        Assert.False(c.Module.DelayedDismember.IsListening);
        c.Module.OnPropLanded(c.Desk.GameObject, new Vector3(1.5f, 1f, 0f), 4f);
        Assert.True(c.Module.DelayedDismember.IsListening);
        c.Module.DelayedDismember.OnRagdollCollision(Contact(c, c.Spikes));
        // The inner module acts after a delay, so host time has to run before the call can be
        // counted.
        _f.Host.RunSeconds(0.3f);
        Assert.Single(_f.Dismember.Calls);
    }

    [Fact]
    public void Initialized_again_it_waits_for_a_landing_and_a_release_mid_flight_leaves_nothing_behind()
    {
        var c = Start();
        // Both counts are taken before the start, so the checks after Stop show that exactly the
        // added watchers and listeners are gone.
        int watched = _f.Contacts.WatchedHandlerCount;
        int presses = _f.Input.PressListeners;
        _f.Start(c.Module);
        _f.PressAt(c.Anvil.Transform.Position);
        c.Module.OnPropLanded(c.Desk.GameObject, new Vector3(1.5f, 1f, 0f), 4f);
        // The tilt at x 1.5 lasts 0.4 s and no time has run, so Stop comes in the middle of it.
        Assert.True(_f.Host.World.Tweens.IsTweening(c.Desk.Transform));

        _f.Stop(c.Module);
        Assert.Equal(watched, _f.Contacts.WatchedHandlerCount);
        Assert.Equal(presses, _f.Input.PressListeners);
        Assert.False(_f.Host.World.Tweens.IsTweening(c.Desk.Transform));
        Assert.False(c.Module.CameraFollow.IsFollowing);
        // The dismemberment's state subscription went with the follow's.
        c.Ragdoll.ApplyAnimationState();
        // Going through animation into physics again would wake any state subscription that
        // outlived Stop.
        c.Ragdoll.ApplyPhysicsState();
        Assert.False(c.Module.DelayedDismember.IsListening);
        Assert.False(c.Module.CameraFollow.IsFollowing);

        // The ragdoll must be seated again before the second start, because a landing counts only
        // in that state.
        c.Ragdoll.ApplyAnimationState();
        _f.Start(c.Module);
        Assert.False(c.Module.CollidedWithProp);
        c.Module.OnRagdollCollision(Contact(c, c.Ground));
        Assert.Empty(_f.Dismember.Calls);
        _f.Stop(c.Module);
        Assert.Empty(_f.Errors());
    }
}
