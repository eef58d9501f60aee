/*
 * Covers the life of a single tween: timing, delay, loops, killing, callbacks, awaiting and error
 * handling. Tests create tweens through Tweens or the transform extensions, then advance a
 * headless host, whose tween phase is the point in a frame where values are written and callbacks
 * run. Expected frame numbers follow from 30 frames per second, so 0.5 s ends at frame 15. Most
 * values live in a captured local that the getter and setter lambdas share. Each test gets its own
 * host, so frame counts start afresh.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    readonly HeadlessHost _host = new();
    /// <summary>
    /// Length of one host frame in seconds, used to size tolerances.
    /// </summary>
    const float Frame = 1f / 30f;

    public void Dispose() => _host.Dispose();

    static bool Near(float a, float b, float tolerance = 1e-4f) => MathF.Abs(a - b) <= tolerance;

    [Fact]
    public void Linear_alpha_reads_half_at_a_quarter_second_and_exactly_one_at_the_end()
    {
        float alpha = 0f;
        var tween = Tweens.To(() => alpha, v => alpha = v, 1f, 0.5f).SetEase(Ease.Linear);
        // The small margin keeps float error in the summed time from costing an extra frame. A
        // quarter second is 7.5 frames, so the check happens at frame 8, where alpha is about
        // 0.533; a frame is worth 2 * Frame.
        _host.RunUntil(() => Time.TimeSinceStart >= 0.25f - 1e-4f);
        Assert.InRange(alpha, 0.5f - 2 * Frame, 0.5f + 2 * Frame);
        _host.RunSeconds(0.3f);
        // Exact, because the last update must write the end value itself and not a nearly finished
        // fraction.
        Assert.Equal(1f, alpha);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Tween_made_before_a_frame_ends_with_a_wait_of_the_same_length()
    {
        float v = 0f;
        long tweenDone = -1, waitDone = -1;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).OnComplete(() => tweenDone = Time.FrameCount);
        // An async method runs synchronously up to its first await, so the wait is registered
        // before frame 1, just like the tween.
        async Task Run() { await Wait.Seconds(0.5f); waitDone = Time.FrameCount; }
        Run().Forget();
        _host.RunFrames(20);
        Assert.Equal(15, tweenDone);
        // Code that mixes waits and tweens of equal length relies on both ending in the same
        // frame.
        Assert.Equal(waitDone, tweenDone);
    }

    /// <summary>
    /// 1.8 s is 54 frames and 0.7 s is 21. Neither has an exact float form, so a delay that sums
    /// time differently from a wait would end a frame apart.
    /// </summary>
    [Theory]
    [InlineData(1.8f)]
    [InlineData(0.7f)]
    public void A_delay_ends_in_the_frame_a_wait_of_the_same_length_ends(float delay)
    {
        float v = 0f;
        long started = -1, waitDone = -1;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetDelay(delay).OnStart(() => started = Time.FrameCount);
        async Task Run() { await Wait.Seconds(delay); waitDone = Time.FrameCount; }
        Run().Forget();
        _host.RunFrames(90);
        Assert.Equal((long)MathF.Round(delay * 30f), waitDone);
        Assert.Equal(waitDone, started);
    }

    [Fact]
    public void Zero_length_tween_lands_in_the_tween_phase_not_in_the_call()
    {
        var go = new GameObject("a");
        go.Transform.TweenMove(new Vector3(1, 2, 3), 0f);
        bool called = false;
        Tweens.DelayedCall(0f, () => called = true);
        // Nothing may happen inside the creating call, even at length zero, so a caller can finish
        // configuring the tween first.
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.False(called);
        _host.Step();
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);
        Assert.True(called);
    }

    [Fact]
    public void Kill_with_complete_mid_move_lands_on_the_end_and_runs_on_complete_once()
    {
        var t = new GameObject("a").Transform;
        int completes = 0, kills = 0;
        var tween = t.TweenMove(new Vector3(10, 0, 0), 1f).OnComplete(() => completes++).OnKill(() => kills++);
        _host.RunFrames(10);
        Assert.InRange(t.Position.X, 0.1f, 9.9f);
        tween.Kill(complete: true);
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
        // A second kill on a dead tween has no effect, and the 40 further frames show that no late
        // completion follows; both counters stay at 1.
        tween.Kill(complete: true);
        _host.RunFrames(40);
        Assert.Equal((1, 1), (completes, kills));
        Assert.Equal(new Vector3(10, 0, 0), t.Position);
    }

    [Fact]
    public void Kill_without_complete_leaves_the_value_and_skips_on_complete()
    {
        float v = 0f;
        int completes = 0, kills = 0;
        var tween = Tweens.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completes++).OnKill(() => kills++);
        _host.RunFrames(15);
        float mid = v;
        tween.Kill();
        _host.RunFrames(30);
        Assert.Equal(mid, v);
        // Without completion OnKill still runs, but OnComplete does not.
        Assert.Equal((0, 1), (completes, kills));
    }

    /// <summary>
    /// Type, loop count and expected final value for a tween from 0 to 1. Yoyo ends at the start
    /// after an even count and at the end after an odd one, and Incremental adds the full distance
    /// per loop, so 3 loops end at 3.
    /// </summary>
    public static TheoryData<LoopType, int, float> LoopCases => new()
    {
        { LoopType.Yoyo, 2, 0f },
        { LoopType.Yoyo, 3, 1f },
        { LoopType.Restart, 3, 1f },
        { LoopType.Incremental, 3, 3f },
        { LoopType.Incremental, 1, 1f },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void Loops_end_where_their_type_says(LoopType type, int loops, float expected)
    {
        float v = 0f;
        var tween = Tweens.To(() => v, x => v = x, 1f, 0.3f).SetEase(Ease.Linear).SetLoops(loops, type);
        // The extra 0.1 s carries the run safely past the last loop.
        _host.RunSeconds(0.3f * loops + 0.1f);
        Assert.False(tween.IsActive);
        Assert.True(Near(expected, v), $"{type} x{loops}: {v}");
    }

    [Fact]
    public void Incremental_loops_accumulate_while_running()
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 2f, 0.2f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Incremental);
        _host.RunSeconds(1f);
        // Five loops of 0.2 s add 2 each, giving 10. One frame is worth 0.33, which fits the
        // margin.
        Assert.InRange(v, 10f - 0.5f, 10f + 0.5f);
    }

    [Fact]
    public void Yoyo_runs_back_through_the_middle()
    {
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // 0.75 s is halfway through the second loop, on the way back from 1 to 0.
        _host.RunSeconds(0.75f);
        Assert.InRange(v, 0.5f - 2 * Frame, 0.5f + 2 * Frame);
    }

    [Fact]
    public void Destroyed_target_stops_its_tween_without_an_error_or_callbacks()
    {
        var go = new GameObject("a");
        bool completed = false, killed = false;
        var tween = go.Transform.TweenMove(Vector3.One, 1f).OnComplete(() => completed = true).OnKill(() => killed = true);
        // The task is taken before the target goes away, to show that an awaiting caller is
        // released and not left hanging.
        var awaited = tween.WaitForCompletion();
        _host.RunFrames(5);
        Assert.Equal(1, _host.World.Tweens.ActiveCount);
        EngineObject.Destroy(go);
        _host.Step();
        // Gone with its target at the end of that frame, although it dies only at the next tween phase.
        Assert.Equal(0, _host.World.Tweens.ActiveCount);
        Assert.False(Tweens.IsTweening(go.Transform));
        _host.RunFrames(40);
        Assert.False(tween.IsActive);
        Assert.False(completed || killed);
        // The task ends successfully, not cancelled, although neither OnComplete nor OnKill ran.
        Assert.True(awaited.IsCompletedSuccessfully);
        Assert.Empty(_host.LogSink.Errors);
    }

    [Fact]
    public void Throwing_setter_is_logged_and_the_tween_dies_while_others_go_on()
    {
        float other = 0f;
        // The setter throws on its first write. The error must stay with this tween: it is logged
        // and the other one still reaches its end.
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tweens.To(() => other, x => other = x, 1f, 0.2f);
        _host.RunFrames(10);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, other);
        Assert.Contains(_host.LogSink.Errors, e => e.Exception?.Message == "boom");
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_tweens_but_not_unscaled_ones()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.To(() => scaled, x => scaled = x, 1f, 0.5f);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 0.5f).SetIgnoreTimeScale();
        // Set before the first frame, so the scaled tween gets no time at all. Twenty frames are
        // enough for the unscaled one, which needs 15.
        Time.TimeScale = 0f;
        _host.RunFrames(20);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void Delay_waits_before_reading_the_start_value()
    {
        float v = 0f;
        var tween = Tweens.To(() => v, x => v = x, 1f, 0.2f).SetEase(Ease.Linear).SetDelay(0.5f);
        _host.RunSeconds(0.3f);
        // At 0.3 s the 0.5 s delay is still running, so the tween has not read its start value and
        // the write below can still change it.
        Assert.False(tween.HasStarted);
        v = 0.5f; // the start value is read when the delay is over
        _host.RunSeconds(0.3f);
        Assert.True(tween.HasStarted);
        Assert.Equal(0.5f, tween.StartValue);
        _host.RunSeconds(0.2f);
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Relative_move_adds_to_the_start()
    {
        var t = new GameObject("a").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.TweenMove(new Vector3(2, 0, 0), 0.2f).SetRelative();
        _host.RunSeconds(0.3f);
        // The end is start plus offset, (1, 1, 1) + (2, 0, 0), whereas an absolute move would have
        // ended at (2, 0, 0).
        Assert.Equal(new Vector3(3, 1, 1), t.Position);
    }

    [Fact]
    public void On_update_runs_every_frame_and_on_complete_before_on_kill()
    {
        var order = new List<string>();
        int updates = 0;
        float v = 0f;
        Tweens.To(() => v, x => v = x, 1f, 0.5f).OnUpdate(() => updates++).OnComplete(() => order.Add("complete")).OnKill(() => order.Add("kill"));
        _host.RunFrames(20);
        // 0.5 s is 15 frames. The finishing frame counts as an update, and the five frames after
        // it add none.
        Assert.Equal(15, updates);
        Assert.Equal(new[] { "complete", "kill" }, order);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        a.TweenMove(Vector3.One, 1f);
        a.TweenScale(2f, 1f);
        b.TweenMove(Vector3.One, 1f);
        // Returns how many tweens were stopped, here the move and the scale of a.
        Assert.Equal(2, a.KillTweens());
        Assert.False(Tweens.IsTweening(a));
        Assert.True(Tweens.IsTweening(b));
        _host.RunSeconds(1.1f);
        // No frame ran before the kill, so a never left its start, while b finished undisturbed.
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal(Vector3.One, b.Position);
        Assert.Equal(0, _host.World.Tweens.ActiveCount);
    }

    [Fact]
    public void Kill_by_target_with_complete_lands_every_tween_on_its_end()
    {
        var a = new GameObject("a").Transform;
        a.TweenScale(3f, 1f);
        Tweens.Kill(a, complete: true);
        // No frame has run, so completing must work on a tween that has not started yet.
        Assert.Equal(new Vector3(3f), a.LocalScale);
    }

    [Fact]
    public async Task Awaiting_a_tween_resumes_when_it_completes()
    {
        float v = 0f;
        long resumed = -1;
        async Task Run()
        {
            await Tweens.To(() => v, x => v = x, 1f, 0.2f).WaitForCompletion();
            resumed = Time.FrameCount;
        }
        var task = Run();
        _host.RunFrames(10);
        // Rethrows anything that failed inside Run, which would otherwise show up only as a wrong
        // frame number.
        await task;
        // 0.2 s is 6 frames, and the awaiting code resumes within that same frame, not one later.
        Assert.Equal(6, resumed);
    }

    [Fact]
    public void Cancelling_the_await_token_kills_the_tween_and_cancels_the_task()
    {
        float v = 0f;
        using var cts = new CancellationTokenSource();
        var tween = Tweens.To(() => v, x => v = x, 1f, 1f);
        var task = tween.WaitForCompletion(cts.Token);
        _host.RunFrames(5);
        cts.Cancel();
        // One frame after Cancel both sides must agree: the task is cancelled and the tween is
        // dead without counting as complete.
        _host.Step();
        Assert.True(task.IsCanceled);
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);

        var second = Tweens.To(() => v, x => v = x, 1f, 1f);
        // With a token that is already cancelled the kill happens inside the call, with no frame
        // in between.
        Assert.True(second.WaitForCompletion(cts.Token).IsCanceled);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void Delayed_call_fires_once_after_its_delay()
    {
        int calls = 0;
        long at = -1;
        Tweens.DelayedCall(0.5f, () => { calls++; at = Time.FrameCount; });
        _host.RunFrames(30);
        Assert.Equal(1, calls);
        Assert.Equal(15, at);
    }

    [Fact]
    public void Unscaled_delayed_call_ignores_the_time_scale()
    {
        bool fired = false;
        Time.TimeScale = 0f;
        Tweens.DelayedCall(0.1f, () => fired = true, ignoreTimeScale: true);
        // 0.1 s is 3 frames of unscaled time, so 4 are enough even though scaled time stands
        // still.
        _host.RunFrames(4);
        Assert.True(fired);
    }

    [Fact]
    public void Tween_made_in_a_callback_starts_at_the_next_frame()
    {
        float v = 0f;
        ValueTween<float>? inner = null;
        // The inner tween has length zero, so if the running tween phase picked it up, v would
        // already be 1 after the first step. It must wait for the next one.
        Tweens.DelayedCall(0f, () => inner = Tweens.To(() => v, x => v = x, 1f, 0f));
        _host.Step();
        Assert.NotNull(inner);
        Assert.Equal(0f, v);
        _host.Step();
        Assert.Equal(1f, v);
    }

    [Fact]
    public void Throwing_callback_is_logged_and_the_tween_still_completes()
    {
        float v = 0f;
        bool killed = false;
        Tweens.To(() => v, x => v = x, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("cb")).OnKill(() => killed = true);
        _host.RunFrames(5);
        // An exception in OnComplete must not stop the rest of the ending, so OnKill still runs
        // and exactly one error is logged.
        Assert.True(killed);
        Assert.Single(_host.LogSink.Errors);
    }
}
