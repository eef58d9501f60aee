/*
 * Checks the level actions that turn, scale or move objects over time, by stepping a
 * MotionFixture's host and then reading transforms, events and logs. A test adds its props, calls
 * Start, and then passes an action through Begin and Invoke; End releases an action, while
 * cancelling the level token stands for the level ending. Track builds the spline that the spline
 * tests use, and Sled adds a follower to it and calls Start itself. Times are chosen so that a run
 * that should have stopped would still visibly change the result if it went on.
 */
using System.Numerics;
using Engine;
using Engine.Splines;
using Game.Tests.Ragdoll;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Game.Tests.Scripting;

public sealed class BlendSplineActionsTests : IDisposable
{
    readonly MotionFixture _m = new();

    public void Dispose() => _m.Dispose();

    /// <summary>
    /// DeltaAngle wraps the result to the range from -180 to 180, so a yaw of 270 reads as -90 and
    /// a turn to the left comes out negative. A half turn may come out with either sign.
    /// </summary>
    static float Yaw(Transform t) => Mathf.DeltaAngle(0f, t.EulerAngles.Y);

    [Fact]
    public void A_look_at_blend_aims_at_the_start_position_of_the_point_and_ends_exactly_on_it()
    {
        var turret = _m.Prop("Turret", Vector3.Zero).Transform;
        var point = _m.Prop("Point", new Vector3(5, 0, 0)).Transform;
        _m.Start();
        var blend = _m.Begin(new BlendToLookAtAction(MotionFixture.One("Turret"), MotionFixture.One("Point"), 0.5f));
        blend.Invoke(_m.Level);
        Assert.Equal(0f, Yaw(turret), 2);
        // The point jumps to the opposite side after Invoke. A blend that followed it would head
        // for -90 degrees, so a positive yaw here and 90 at the end show that the aim was taken at
        // the start.
        point.Position = new Vector3(-5, 0, 0);
        // 0.26 s is about half of the 0.5 s blend, so the yaw should be near 45. The later 0.3 s
        // brings the total to 0.56 s, past the end.
        _m.Host.RunSeconds(0.26f);
        Assert.InRange(Yaw(turret), 30f, 60f);
        _m.Host.RunSeconds(0.3f);
        Assert.Equal(90f, Yaw(turret), 1);
    }

    [Fact]
    public void A_zero_length_blend_turns_at_once_and_a_blend_ended_by_the_level_stays_halfway()
    {
        var turret = _m.Prop("Turret", Vector3.Zero).Transform;
        _m.Prop("Point", new Vector3(0, 0, -5));
        _m.Start();
        // No frame is stepped between Invoke and the assertion, so a zero duration has to finish
        // the turn inside Invoke. The point lies straight behind, where 180 and -180 are the same
        // heading, hence the absolute value.
        _m.Begin(new BlendToLookAtAction(MotionFixture.One("Turret"), MotionFixture.One("Point"), 0f)).Invoke(_m.Level);
        Assert.Equal(180f, MathF.Abs(Yaw(turret)), 1);

        turret.Rotation = Quaternion.Identity;
        var rotate = _m.Begin(new BlendToRotationAction(MotionFixture.One("Turret"), new Vector3(0, 90, 0), 1f));
        rotate.Invoke(_m.Level);
        _m.Host.RunSeconds(0.5f);
        // The cancel comes at 0.5 s of a 1 s turn to 90 degrees, hence a yaw near 45. One frame is
        // stepped before the yaw is read, so the run may react to the cancel on its next frame;
        // after that, the yaw must not change at all.
        _m.F.CancelLevelToken();
        _m.Host.Step();
        float halfway = Yaw(turret);
        Assert.InRange(halfway, 40f, 50f);
        _m.Host.RunSeconds(1f);
        Assert.Equal(halfway, Yaw(turret));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Re_invoking_a_blend_stops_the_first_run_so_only_the_new_one_turns(bool release)
    {
        var turret = _m.Prop("Turret", Vector3.Zero).Transform;
        _m.Start();
        var rotate = _m.Begin(new BlendToRotationAction(MotionFixture.One("Turret"), new Vector3(0, 90, 0), 1f));
        rotate.Invoke(_m.Level);
        _m.Host.RunSeconds(0.5f);
        // The second run starts from about 45 degrees, not from 0. With an even turn over 1 s it
        // has covered 0.62 s at the last check, giving 45 + 45 * 0.62, or about 73 degrees;
        // starting from 0 would give about 56 and miss the range.
        rotate.Invoke(_m.Level);
        _m.Host.Step();
        // In the release case End comes after the second Invoke, so it has to stop the newer run
        // as well; one still going would change the yaw during the next 0.3 s.
        if (release) _m.End(rotate);
        float after = Yaw(turret);
        _m.Host.RunSeconds(0.3f);
        if (release) Assert.Equal(after, Yaw(turret));
        else
        {
            // A first run still going would land on 90 degrees at 1 s and fight the second from there on.
            _m.Host.RunSeconds(0.3f);
            Assert.InRange(Yaw(turret), 60f, 85f);
        }
        // This only tests the release case; with release false the expression is false whatever
        // IsRunning says.
        Assert.False(release && rotate.IsRunning);
    }

    [Fact]
    public void Scale_actions_shrink_to_their_end_scale_and_a_release_stops_them_where_they_are()
    {
        var one = _m.Prop("One", Vector3.Zero).Transform;
        var two = _m.Prop("Two", Vector3.Zero).Transform;
        var three = _m.Prop("Three", Vector3.Zero).Transform;
        _m.Start();
        // This action is not released, so it passes its 1 s duration (0.5 + 0.6 s) and reaches
        // exactly zero, while the group beside it is stopped halfway. Ending one action must not
        // touch the other.
        _m.Begin(new SetScaleOverTimeAction(MotionFixture.One("One"), endScale: 0f, duration: 1f)).Invoke(_m.Level);
        var group = _m.Begin(new SetScalesOverTimeAction(MotionFixture.Many("Two", "Three"), endScale: 2f, duration: 1f));
        group.Invoke(_m.Level);
        _m.Host.RunSeconds(0.5f);
        _m.End(group);
        // The group grows from 1 towards 2, so it is near 1.5 when released. The same value is
        // later compared with both Two and Three, which shows that the members move in step and
        // that both stop.
        var stopped = two.LocalScale;
        Assert.InRange(stopped.X, 1.1f, 1.95f);
        _m.Host.RunSeconds(0.6f);
        Assert.Equal(Vector3.Zero, one.LocalScale);
        Assert.Equal(stopped, two.LocalScale);
        Assert.Equal(stopped, three.LocalScale);
    }

    /// <summary>
    /// Lays a straight line from the origin along +X. With the default length of 1, a speed in
    /// units per second equals the share of the track covered per second. Call it before Start, as
    /// the tests do, because actions look the prop up by the id "Track".
    /// </summary>
    SplineComputer Track(float length = 1f)
    {
        var go = _m.Prop("Track", Vector3.Zero, typeof(SplineComputer));
        var spline = go.GetComponent<SplineComputer>()!;
        spline.Type = SplineType.Linear;
        spline.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(length, 0, 0)) });
        go.GetComponent<ComponentsProviderView>()!.SerializeComponents();
        return spline;
    }

    (SplineFollower Follower, FollowSplineAction Action) Sled(float speed = 2f)
    {
        var spline = Track(length: 1f);
        // The sled stands 5 units above the track, so finding it on the track later proves that
        // the action moved it.
        var sled = _m.Prop("Sled", new Vector3(0, 5, 0), typeof(SplineFollower));
        var follower = sled.GetComponent<SplineFollower>()!;
        follower.Spline = spline;
        // Both switches start off, so a test that finds them on after Invoke knows that the action
        // set them.
        follower.Follow = false;
        follower.Enabled = false;
        sled.GetComponent<ComponentsProviderView>()!.SerializeComponents();
        // The level starts here, once both props exist, so callers go straight to Invoke without
        // calling Start again.
        _m.Start();
        var action = _m.Begin(new FollowSplineAction(new ComponentsByIdProvider("Track"), new ComponentsByIdProvider("Sled"), speed, "sled_end"));
        return (follower, action);
    }

    [Fact]
    public void Spline_follow_reaches_the_end_sends_its_event_once_and_disables_the_follower()
    {
        var (follower, action) = Sled(speed: 2f);
        action.Invoke(_m.Level);
        Assert.True(follower.Enabled && follower.Follow);
        // At speed 2 the track of length 1 takes 0.5 s, so the run is over well within this
        // second.
        _m.Host.RunSeconds(1f);
        Assert.Equal(new[] { "sled_end" }, _m.Events);
        Assert.False(follower.Enabled);
        Assert.False(follower.Follow);
        VectorAssert.Near(new Vector3(1, 0, 0), follower.Transform.Position);
        _m.Host.RunSeconds(1f);
        // Releasing an action that has already finished must neither repeat the end event nor log
        // a cancel.
        _m.End(action);
        Assert.Single(_m.Events);
        Assert.Empty(_m.F.Infos("Spline movement was canceled."));
    }

    [Fact]
    public void A_release_before_the_end_logs_the_cancel_and_sends_no_event()
    {
        var (follower, action) = Sled(speed: 0.5f);
        action.Invoke(_m.Level);
        // After 0.5 s at speed 0.5 the sled is a quarter of the way along and needs another 1.5 s.
        // The 3 s wait after the release would be enough for a surviving run to reach the end and
        // send its event.
        _m.Host.RunSeconds(0.5f);
        _m.End(action);
        _m.Host.RunSeconds(3f);
        Assert.Empty(_m.Events);
        Assert.Single(_m.F.Infos("Spline movement was canceled."));
        Assert.False(follower.Follow);
    }

    [Fact]
    public void Re_invoking_a_spline_follow_cancels_the_first_run_and_restarts_from_the_start()
    {
        var (follower, action) = Sled(speed: 1f);
        action.Invoke(_m.Level);
        _m.Host.RunSeconds(0.6f);
        action.Invoke(_m.Level);
        // Percent is read before any frame is stepped, so Invoke itself must put the follower back
        // at the start; the first run had reached about 0.6.
        Assert.Equal(0.0, follower.Percent);
        _m.Host.Step();
        Assert.Single(_m.F.Infos("Spline movement was canceled."));
        // The second run needs 1 s for the whole track, and a first run still alive would need
        // only 0.4 s more. Both would fit into 1.2 s, so a single event shows that the first one
        // is gone.
        _m.Host.RunSeconds(1.2f);
        Assert.Equal(new[] { "sled_end" }, _m.Events);
    }

    [Fact]
    public void A_follow_without_a_follower_logs_and_does_not_start()
    {
        Track();
        _m.Prop("Empty", Vector3.Zero);
        _m.Start();
        // "Empty" has no SplineFollower. Invoke must report this through one logged error and must
        // not throw.
        var action = _m.Begin(new FollowSplineAction(new ComponentsByIdProvider("Track"), new ComponentsByIdProvider("Empty"), 1f, "end"));
        action.Invoke(_m.Level);
        Assert.Equal(new[] { "No SplineFollower found in SplineProvider for FollowSplineAction" }, _m.Errors());
    }

    [Theory]
    [InlineData(SplineDirection.Forward, true, 2f)]
    [InlineData(SplineDirection.Backward, true, 0.02f)]
    [InlineData(SplineDirection.Forward, false, -1f)]
    public void Move_along_spline_at_half_a_spline_per_second_ends_in_about_two_seconds(SplineDirection direction, bool enabled, float seconds)
    {
        // Forward at 0.5 per second over a length of 1 takes 2 s, or about 100 frames of 0.02 s.
        // Backward is expected to complete almost at once, so the two seconds in the test's name
        // apply to the forward case alone. The -1 of the disabled case is never compared.
        Track(length: 1f);
        var target = _m.Prop("Cart", new Vector3(0, 3, 0)).Transform;
        _m.Start();
        var move = _m.Begin(new MoveAlongSplineAction(new ComponentsByIdProvider("Track"), MotionFixture.One("Cart"), 0.5f, direction, enabled: enabled));
        move.Invoke(_m.Level);
        if (!enabled)
        {
            _m.Host.RunSeconds(1f);
            // A disabled action leaves RunTask null, so code that waits on it has to allow for
            // that.
            Assert.Null(move.RunTask);
            Assert.Equal(new Vector3(0, 3, 0), target.Position);
            return;
        }
        int frames = 0;
        // The cap of 500 frames, or 10 s, keeps a run that never completes from hanging the test;
        // the time comparison then fails instead.
        while (!move.RunTask!.IsCompleted && frames < 500)
        {
            _m.Host.Step();
            frames++;
        }
        // The comparison rounds to one decimal, so the expected 0.02 becomes 0.0 and matches a
        // finish within the first two frames.
        Assert.Equal(seconds, frames * 0.02f, 1);
        Assert.True(move.RunTask.IsCompletedSuccessfully);
    }

    [Fact]
    public void Re_invoking_a_move_along_spline_ends_the_first_run_and_a_level_end_ends_the_second()
    {
        Track(length: 1f);
        _m.Prop("Cart", Vector3.Zero);
        _m.Start();
        var move = _m.Begin(new MoveAlongSplineAction(new ComponentsByIdProvider("Track"), MotionFixture.One("Cart"), 0.5f));
        move.Invoke(_m.Level);
        // The task is kept because the next Invoke puts a new one into RunTask. A full run takes 2
        // s, so neither run can complete by itself within this test.
        var first = move.RunTask!;
        _m.Host.RunSeconds(0.3f);
        move.Invoke(_m.Level);
        _m.Host.Step();
        Assert.True(first.IsCompleted);
        Assert.False(move.RunTask!.IsCompleted);
        _m.F.CancelLevelToken();
        _m.Host.RunFrames(2);
        Assert.True(move.RunTask.IsCompleted);
    }

    [Fact]
    public void Steady_frames_of_50_move_tweens_and_a_spline_follower_allocate_nothing()
    {
        var spline = Track(length: 6f);
        // Closing the spline and looping the follower keep the movement from reaching an end, so
        // the follow action is still running when frames are measured.
        spline.Close();
        var sled = _m.Prop("Sled", Vector3.Zero, typeof(SplineFollower));
        var follower = sled.GetComponent<SplineFollower>()!;
        follower.Spline = spline;
        follower.WrapMode = SplineWrapMode.Loop;
        sled.GetComponent<ComponentsProviderView>()!.SerializeComponents();
        var ids = Enumerable.Range(0, 50).Select(i => "P" + i).ToArray();
        foreach (var id in ids) _m.Prop(id, Vector3.Zero);
        _m.Start();
        _m.Begin(new VuvIrer.LevelsModules.ComponentsProviders.MoveObjectAction(MotionFixture.Many(ids), new Vector3(0, 3, 0), 1.3f, loops: -1, Engine.Tweening.LoopType.Yoyo))
            .Invoke(_m.Level);
        var follow = _m.Begin(new FollowSplineAction(new ComponentsByIdProvider("Track"), new ComponentsByIdProvider("Sled"), 2f, "end"));
        follow.Invoke(_m.Level);
        // Sixty frames, or 1.2 s, let one-time allocations happen before the count. The 30
        // measured frames then run from 1.2 to 1.8 s and so cross the first Yoyo turn at 1.3 s.
        _m.Host.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _m.Host.RunFrames(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // These two checks show that the follower and the 50 tweens were still at work, since a
        // count of zero would mean nothing if they had stopped.
        Assert.True(follow.IsRunning);
        Assert.Equal(50, _m.LiveTweens);
    }
}
