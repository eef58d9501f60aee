/*
 * Exercises the actions that work frame after frame (follow, freeze and the dead loop) and the two
 * that change a parent. A test adds named props to the fixture's view, starts the level,
 * initializes the action with Begin and then invokes it. From there each host step lets the action
 * write its transforms, until End, a cancel event or its own finish stops it. Props come before
 * Start and Begin after it, since Begin reads the started level.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using static VuvIrer.LevelsModules.CancelData;

namespace Game.Tests.Scripting;

public sealed class FollowLoopActionsTests : IDisposable
{
    readonly MotionFixture _m = new();

    public void Dispose() => _m.Dispose();

    [Fact]
    public void Follow_with_zero_offsets_keeps_a_rigid_offset_from_the_first_frame()
    {
        // The follower starts at (1, 2, 3) and the point at zero, so the offset to be kept is (1,
        // 2, 3).
        var follower = _m.Prop("Follower", new Vector3(1, 2, 3)).Transform;
        var point = _m.Prop("Point", Vector3.Zero).Transform;
        _m.Start();
        var follow = _m.Begin(new FollowTargetAction(MotionFixture.One("Follower"), MotionFixture.One("Point")));
        follow.Invoke(_m.Level);
        Assert.False(follow.IsBlending);
        for (int i = 0; i < 20; i++)
        {
            point.Position += new Vector3(0.3f, -0.1f, 0.2f);
            _m.Host.Step();
            VectorAssert.Near(point.Position + new Vector3(1, 2, 3), follower.Position);
        }
        _m.End(follow);
        Assert.False(follow.IsFollowing);
        point.Position += Vector3.One;
        _m.Host.Step();
        // The point moved by one after End, so the follower must still be at the point's previous
        // position plus the offset.
        VectorAssert.Near(point.Position - Vector3.One + new Vector3(1, 2, 3), follower.Position);
    }

    [Fact]
    public void Follow_with_an_overridden_offset_eases_in_over_its_blend_time_then_holds()
    {
        var follower = _m.Prop("Follower", new Vector3(5, 0, 0)).Transform;
        var point = _m.Prop("Point", Vector3.Zero).Transform;
        _m.Start();
        var follow = _m.Begin(new FollowTargetAction(MotionFixture.One("Follower"), MotionFixture.One("Point"),
            overridenOffset: new Vector3(0, 1, 0), blendTime: 0.5f, smoothBlendFactor: 0.2f));
        follow.Invoke(_m.Level);
        _m.Host.Step();
        // The goal is the point plus the offset, (0, 1, 0). A factor of 0.2 from (5, 0, 0) gives 5
        // - 0.2 * 5 = 4 on X and 0.2 * 1 = 0.2 on Y.
        var first = follower.Position;
        // One fifth of the way toward the point plus the offset, not a jump.
        VectorAssert.Near(new Vector3(4f, 0.2f, 0f), first);
        _m.Host.RunSeconds(0.6f);
        Assert.False(follow.IsBlending);
        // Easing by a fraction leaves a small remainder, hence the 0.05 tolerance. The offset is
        // measured here because it is this one, remainder included, that must stay fixed when the
        // point jumps.
        var held = follower.Position - point.Position;
        VectorAssert.Near(new Vector3(0, 1, 0), held, 0.05f);
        point.Position = new Vector3(-3, 2, 1);
        _m.Host.Step();
        VectorAssert.Near(point.Position + held, follower.Position);
    }

    [Theory]
    [InlineData(new[] { 2 }, true, false, true)] // physics-step only, kinematic body: held
    [InlineData(new int[0], true, true, false)] // no tick kinds: nothing held
    [InlineData(new[] { 0, 1 }, false, true, false)] // kinematic body, only simulated ones held
    public void Freeze_holds_the_chosen_axes_in_the_chosen_ticks_while_the_body_is_in_the_chosen_mode(int[] ticks,
        bool atKinematic, bool atSimulated, bool held)
    {
        // The body is kinematic in all cases, so holding needs both atKinematic and at least one
        // tick kind. The third case has tick kinds but asks only for simulated bodies, so nothing
        // is held.
        var go = _m.Prop("Crate", new Vector3(0, 1, 0), typeof(Rigidbody));
        go.GetComponent<Rigidbody>()!.IsKinematic = true;
        go.GetComponent<ComponentsProviderView>()!.SerializeComponents();
        _m.Start();
        var freeze = _m.Begin(new FreezeTransformOverTimeAction(new ComponentsByIdProvider("Crate"), atKinematic, atSimulated,
            freezeX: false, freezeY: true, freezeZ: false, ticks.Select(t => (FreezeTransformOverTimeAction.TickType)t).ToArray()));
        freeze.Invoke(_m.Level);
        // IsFreezing is true even in the case without tick kinds. It tells that the action was
        // started, not that an axis is being held.
        Assert.True(freeze.IsFreezing);
        go.Transform.Position = new Vector3(2, 5, 0);
        _m.Host.Step();
        // Only Y is frozen, at the 1 it had when the action was invoked. A held crate therefore
        // keeps the new X of 2 while its Y goes from 5 back to 1.
        Assert.Equal(held ? new Vector3(2, 1, 0) : new Vector3(2, 5, 0), go.Transform.Position);
        _m.End(freeze);
        go.Transform.Position = new Vector3(2, 5, 0);
        _m.Host.Step();
        Assert.Equal(new Vector3(2, 5, 0), go.Transform.Position);
    }

    [Fact]
    public void Freeze_without_a_body_logs_and_does_not_start()
    {
        _m.Prop("Plain", Vector3.Zero);
        _m.Start();
        var freeze = _m.Begin(new FreezeTransformOverTimeAction(new ComponentsByIdProvider("Plain"), true, true, true, true, true,
            new[] { FreezeTransformOverTimeAction.TickType.Tick }));
        freeze.Invoke(_m.Level);
        Assert.False(freeze.IsFreezing);
        Assert.Equal(new[] { "Error invoking FreezeTransformOverTimeAction" }, _m.Errors());
    }

    [Fact]
    public void Re_parenting_keeps_the_world_pose_and_the_tapped_object_can_be_re_parented()
    {
        var child = _m.Prop("Child", new Vector3(1, 1, 1));
        var parent = _m.Prop("Parent", new Vector3(-2, 0, 0)).Transform;
        // The turned and shifted parent makes the check meaningful: if the child kept its local
        // position instead of its world one, it would land somewhere else.
        parent.Rotation = MathUtil.Euler(0, 45, 0);
        var tapped = _m.Prop("Tapped", new Vector3(0, 3, 0), typeof(BoxCollider));
        _m.Start();
        _m.Begin(new ChangeParentAction(MotionFixture.One("Child"), MotionFixture.One("Parent"))).Invoke(_m.Level);
        Assert.Same(parent, child.Transform.Parent);
        VectorAssert.Near(new Vector3(1, 1, 1), child.Transform.Position);

        var byTap = _m.Begin(new ChangeParentInteractionAction(MotionFixture.One("Parent")));
        // Nothing has been tapped yet, so this invocation must leave the parent alone.
        // HandleInteraction then supplies the collider whose object the second invocation moves.
        byTap.Invoke(_m.Level);
        Assert.NotSame(parent, tapped.Transform.Parent);
        _m.Level.HandleInteraction(tapped.GetComponent<BoxCollider>(), Vector3.Zero);
        byTap.Invoke(_m.Level);
        Assert.Same(parent, tapped.Transform.Parent);
        VectorAssert.Near(new Vector3(0, 3, 0), tapped.Transform.Position);
    }

    /// <summary>
    /// Prepares a loop that starts at the origin with its glide target 6 m along Z, and returns it
    /// initialized but not invoked. It also starts the level, so a test calls it once and adds no
    /// props afterwards. The event "stop" cancels the loop.
    /// </summary>
    DeadLoopAction Loop(float radius, float duration, float eventAt, bool looping = false)
    {
        _m.Prop("Plane", Vector3.Zero);
        _m.Prop("Runway", new Vector3(0, 0, 6));
        _m.Start();
        return _m.Begin(new DeadLoopAction(MotionFixture.One("Plane"), MotionFixture.One("Runway"), radius, duration, eventAt, "half",
            looping, cancelData: new CancelData(CancelReason.Event, "stop")));
    }

    [Fact]
    public void A_single_lap_sends_one_event_at_half_a_lap_then_glides_to_the_target_and_stops()
    {
        var loop = Loop(radius: 2f, duration: 1f, eventAt: 0.5f);
        var plane = _m.View.ProvidersContainer.SerializedProviders["Plane"].Transform;
        loop.Invoke(_m.Level);
        float highest = 0f;
        int eventFrame = -1;
        // 48 frames are 0.96 s, just short of the full lap of 50 frames, so the glide cannot
        // affect the measured height. The top is twice the radius, 4 m.
        for (int frame = 1; frame <= 48; frame++)
        {
            _m.Host.Step();
            highest = MathF.Max(highest, plane.Position.Y);
            if (eventFrame < 0 && _m.Events.Count > 0) eventFrame = frame;
        }
        Assert.Equal(new[] { "half" }, _m.Events);
        // Frames of 0.02 s: half of a one-second lap is frame 25, at the top of the loop.
        Assert.Equal(25, eventFrame);
        Assert.Equal(4f, highest, 2);
        // Back at the bottom after the lap, then along the ground at the loop's speed (4π m/s) to the target 6 m away.
        _m.Host.RunSeconds(0.1f);
        Assert.True(loop.IsGliding);
        // The lap ends at 1 s and 6 m at 4π m/s take about 0.48 s, so the glide is over near 1.48
        // s. The frames run so far plus this half second reach about 1.56 s.
        _m.Host.RunSeconds(0.5f);
        Assert.False(loop.IsActive);
        Assert.Equal(new Vector3(0, 0, 6), plane.Position);
        Assert.Single(_m.Events);
    }

    [Fact]
    public void A_looping_loop_sends_its_event_once_per_lap_until_its_cancel_event()
    {
        var loop = Loop(radius: 1f, duration: 0.5f, eventAt: 0.25f, looping: true);
        loop.Invoke(_m.Level);
        // 1.5 s hold three laps of 0.5 s, hence three events. The further second after the cancel
        // would have held two more.
        _m.Host.RunSeconds(1.5f);
        Assert.Equal(3, _m.Events.Count(e => e == "half"));
        MessagesUtility.InvokeEvent("stop");
        Assert.False(loop.IsActive);
        _m.Host.RunSeconds(1f);
        Assert.Equal(3, _m.Events.Count(e => e == "half"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_loop_without_a_positive_lap_time_is_refused(float duration)
    {
        var loop = Loop(radius: 2f, duration: duration, eventAt: 0.5f);
        loop.Invoke(_m.Level);
        Assert.False(loop.IsActive);
        Assert.Single(_m.Errors());
        Assert.Contains("DeadLoopAction", _m.Errors()[0], StringComparison.Ordinal);
        _m.Host.RunFrames(3);
        Assert.Empty(_m.Events);
    }

    [Fact]
    public void A_loop_of_zero_radius_never_writes_a_NaN_rotation()
    {
        var loop = Loop(radius: 0f, duration: 0.2f, eventAt: 0.5f, looping: true);
        var plane = _m.View.ProvidersContainer.SerializedProviders["Plane"].Transform;
        loop.Invoke(_m.Level);
        // With no radius the plane never moves, so there is no direction of travel from which to
        // build a rotation. Twenty frames cover 0.4 s, two whole laps, so the start of a new lap
        // is included.
        for (int i = 0; i < 20; i++)
        {
            _m.Host.Step();
            var q = plane.Rotation;
            Assert.True(float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W), q.ToString());
            Assert.Equal(Vector3.Zero, plane.Position);
        }
        Assert.Empty(_m.Errors());
    }
}
