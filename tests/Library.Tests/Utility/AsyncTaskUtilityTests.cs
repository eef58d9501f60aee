/*
 * Checks when AsyncTaskUtility's helpers run their callbacks and how they pass on failure and
 * cancellation. The clock moves only when a test runs frames, so a delay can be pinned to an exact
 * frame number. Other tests feed in tasks that have already failed, been cancelled or will never
 * end, and look at the state of the returned task. The host's log sink shows what was reported,
 * which separates a quiet cancellation from a logged failure. The SafeExecuteAsync tests install
 * the host's context first and then step it before they look.
 */
using Engine;
using Quillfen.Utility;

namespace Library.Tests.Utility;

public sealed class AsyncTaskUtilityTests : IDisposable
{
    readonly HeadlessHost _host = new(); // 30 frames per second

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The due frame is seconds × 30, so 0.1 gives frame 3, and rounding in the summed frame times
    /// must not push it to 4. Nothing may have run one frame earlier, and ten more frames show that
    /// the callback does not repeat.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 15)]
    [InlineData(0.1f, 3)]
    [InlineData(1f, 30)]
    public void ExecuteAfterSeconds_runs_the_callback_on_an_exact_update(float seconds, int frame)
    {
        var calls = new List<long>();
        var task = AsyncTaskUtility.ExecuteAfterSeconds(seconds, () => calls.Add(Time.FrameCount), CancellationToken.None);
        _host.RunFrames(frame - 1);
        Assert.Empty(calls);
        _host.RunFrames(10);
        Assert.Equal([(long)frame], calls);
        Assert.True(task.IsCompletedSuccessfully);
    }

    /// <summary>
    /// NaN belongs here because NaN &gt; 0 is false. The callback runs inside the call, before the
    /// cancelled token could matter, so no frame is stepped.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_delay_not_above_zero_runs_synchronously_even_with_a_cancelled_token(float seconds)
    {
        int calls = 0;
        var task = AsyncTaskUtility.ExecuteAfterSeconds(seconds, () => calls++, new CancellationToken(true));
        Assert.Equal(1, calls);
        Assert.True(task.IsCompletedSuccessfully);
    }

    /// <summary>
    /// Cancels from the fixed step of one chosen frame, which comes before that frame's update
    /// step, where the delay would fire.
    /// </summary>
    sealed class CancelsInFixedStep : Behaviour
    {
        public CancellationTokenSource? Source;
        public long AtFrame;
        public override void FixedUpdate() { if (Time.FrameCount == AtFrame) Source?.Cancel(); }
    }

    [Fact]
    public void A_token_cancelled_before_the_update_step_of_the_due_frame_prevents_the_callback()
    {
        using var cts = new CancellationTokenSource();
        var canceller = new GameObject("c").AddComponent<CancelsInFixedStep>();
        canceller.Source = cts;
        // 0.5 seconds × 30 frames: the cancel lands in the very frame in which the callback is
        // due.
        canceller.AtFrame = 15;
        int calls = 0;
        var task = AsyncTaskUtility.ExecuteAfterSeconds(0.5f, () => calls++, cts.Token);
        _host.RunFrames(20);
        Assert.Equal(0, calls);
        Assert.True(task.IsCanceled);
        // The cancellation shows in the task's state only; nothing is logged for it.
        Assert.Empty(_host.LogSink.Entries);
    }

    [Fact]
    public void A_token_cancelled_earlier_or_a_stopped_clock_keeps_the_callback_from_running()
    {
        int calls = 0;
        // Unlike a zero delay, a positive one looks at the token straight away: the task is
        // already cancelled on return, without a frame.
        var preCancelled = AsyncTaskUtility.ExecuteAfterSeconds(0.5f, () => calls++, new CancellationToken(true));
        Assert.True(preCancelled.IsCanceled);

        Time.TimeScale = 0f;
        var frozen = AsyncTaskUtility.ExecuteAfterSeconds(0.5f, () => calls++, CancellationToken.None);
        // Ten seconds' worth of frames, but at scale 0 they add no scaled time, so the delay stays
        // pending instead of failing.
        _host.RunFrames(300);
        Assert.Equal(0, calls);
        Assert.False(frozen.IsCompleted);
    }

    /// <summary>
    /// The zero delay calls back inside ExecuteAfterSeconds itself, yet its exception has to end up
    /// in the returned task. The other is due at frame 3. Task.Exception wraps what was thrown,
    /// hence InnerException.
    /// </summary>
    [Fact]
    public void A_throwing_callback_fails_the_task_on_both_paths_without_throwing_into_the_caller()
    {
        var now = AsyncTaskUtility.ExecuteAfterSeconds(0f, () => throw new InvalidOperationException("now"), default);
        var later = AsyncTaskUtility.ExecuteAfterSeconds(0.1f, () => throw new InvalidOperationException("later"), default);
        _host.RunFrames(3);
        Assert.IsType<InvalidOperationException>(now.Exception!.InnerException);
        Assert.IsType<InvalidOperationException>(later.Exception!.InnerException);
    }

    /// <summary>
    /// A delay of 0 runs at once in frame 0, even with a cancelled token. "1" and "next" share
    /// frame 1 and run in the order they were requested, and the fourth frame shows that nothing
    /// fires again.
    /// </summary>
    [Fact]
    public void Frame_delays_count_updates_and_the_next_frame_is_never_now()
    {
        var calls = new List<string>();
        AsyncTaskUtility.ExecuteAfterFrames(0, () => calls.Add($"0@{Time.FrameCount}"), new CancellationToken(true));
        AsyncTaskUtility.ExecuteAfterFrames(1, () => calls.Add($"1@{Time.FrameCount}"), default);
        AsyncTaskUtility.ExecuteAfterFrames(3, () => calls.Add($"3@{Time.FrameCount}"), default);
        AsyncTaskUtility.ExecuteNextFrame(() => calls.Add($"next@{Time.FrameCount}"), default);
        Assert.Equal(["0@0"], calls);
        _host.RunFrames(4);
        Assert.Equal(["0@0", "1@1", "next@1", "3@3"], calls);
    }

    [Fact]
    public void ExecuteAfter_runs_only_after_success_and_passes_failure_or_cancellation_on()
    {
        // The steps 1, 10 and 100 let the sum tell which callbacks ran: 1 means only the one
        // behind the successful task.
        int calls = 0;
        var failure = new FormatException("first");
        var ok = AsyncTaskUtility.ExecuteAfter(Wait.Frames(2), () => calls++);
        var failed = AsyncTaskUtility.ExecuteAfter(Task.FromException(failure), () => calls += 10);
        var cancelled = AsyncTaskUtility.ExecuteAfter(Task.FromCanceled(new CancellationToken(true)), () => calls += 100);
        _host.RunFrames(2);
        Assert.Equal(1, calls);
        Assert.True(ok.IsCompletedSuccessfully);
        Assert.Same(failure, failed.Exception!.InnerException);
        Assert.True(cancelled.IsCanceled);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SafeExecuteAsync_turns_the_token_into_a_quiet_success(bool logCancel, int lines)
    {
        _host.InstallContext();
        using var cts = new CancellationTokenSource();
        // Nobody completes this task, so only the token can end the wait.
        var never = new TaskCompletionSource().Task;
        var safe = AsyncTaskUtility.SafeExecuteAsync(never, cts.Token, logCancel);
        _host.Step();
        cts.Cancel();
        _host.Step();
        Assert.True(safe.IsCompletedSuccessfully);
        Assert.Equal(lines, _host.LogSink.Entries.Count(e => e.Level == LogLevel.Info && e.Message == "Token cancelled"));
        // The total equals the number of Info lines, so nothing else was written, at whatever
        // level.
        Assert.Equal(lines, _host.LogSink.Entries.Count);
    }

    /// <summary>
    /// Both calls pass CancellationToken.None, so the cancelled task did not end because of the
    /// helper's token. It therefore counts as a failure and gets an error line just like the
    /// exception.
    /// </summary>
    [Fact]
    public void SafeExecuteAsync_logs_and_passes_on_other_failures_including_a_cancellation_of_its_own()
    {
        _host.InstallContext();
        var boom = new InvalidOperationException("boom");
        var failed = AsyncTaskUtility.SafeExecuteAsync(Task.FromException(boom), CancellationToken.None, true);
        var ownCancel = AsyncTaskUtility.SafeExecuteAsync(Task.FromCanceled(new CancellationToken(true)), CancellationToken.None, true);
        _host.Step();
        Assert.Same(boom, failed.Exception!.InnerException);
        // Cancelled or faulted will both do; what must not happen is that the task reports
        // success.
        Assert.True(ownCancel.IsCanceled || ownCancel.IsFaulted);
        var errors = _host.LogSink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("An error occurred: boom", errors);
        Assert.All(errors, m => Assert.StartsWith("An error occurred: ", m));
    }

    /// <summary>
    /// The actions run one after the other during the call, and the exception from the second
    /// neither stops the third nor escapes to the caller. It is found in the combined task.
    /// </summary>
    [Fact]
    public void ToAsyncTask_and_WhenAll_run_every_action_now_and_carry_failures()
    {
        var order = new List<int>();
        var failed = AsyncTaskUtility.ToAsyncTask(() => throw new InvalidOperationException());
        Assert.True(failed.IsFaulted);

        var all = AsyncTaskUtility.WhenAll(
            () => order.Add(1),
            () => { order.Add(2); throw new FormatException(); },
            () => order.Add(3));
        Assert.Equal([1, 2, 3], order);
        Assert.True(all.IsFaulted);
        Assert.IsType<FormatException>(all.Exception!.InnerException);
    }

    /// <summary>
    /// Two calls are forgotten: one throws in frame 3, the other is cancelled before it is due.
    /// Five frames cover both and leave a single entry, so Forget reports the failure and stays
    /// silent about the cancellation.
    /// </summary>
    [Fact]
    public void A_forgotten_delayed_call_whose_callback_throws_is_logged_once()
    {
        AsyncTaskUtility.ExecuteAfterSeconds(0.1f, () => throw new InvalidOperationException("late"), default).Forget();
        using var cts = new CancellationTokenSource();
        AsyncTaskUtility.ExecuteAfterSeconds(0.1f, () => { }, cts.Token).Forget();
        cts.Cancel();
        _host.RunFrames(5);
        Assert.Single(_host.LogSink.Entries);
        Assert.IsType<InvalidOperationException>(_host.LogSink.Entries[0].Exception);
    }
}
