/*
 * Pins down when the tasks made by Wait end, in exact frame numbers of a HeadlessHost that
 * advances 30 frames per second of game time. A test starts a wait before any step or from a
 * Behaviour, then steps the host by hand, so nothing moves between steps. Completion, cancellation
 * and work posted back from other threads are expected to take effect inside a step, ahead of the
 * behaviours' own update. The small Behaviour classes record what happened in which frame, and the
 * log sink shows what forgotten tasks reported.
 */
using Engine;

namespace Engine.Tests.Async;

public sealed class WaitTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Frame at whose update step the task ended, or -1.</summary>
    long EndFrame(Task task)
    {
        long at = -1;
        // ExecuteSynchronously makes the continuation run on the thread that ends the task, while
        // that step is in progress. Without it the continuation could run later on a pool thread
        // and read a later frame. The 40 frames that follow exceed the longest listed wait, which
        // is 30.
        task.ContinueWith(_ => at = Time.FrameCount, TaskContinuationOptions.ExecuteSynchronously);
        _host.RunFrames(40);
        return at;
    }

    /// <summary>
    /// The last value is the frame in which the wait must end, at 30 frames per second: 0.5 s gives
    /// 15 and 0.2 s gives 6. Zero and NaN delays still take one step. The combined wait ends with
    /// its slower part: 2 frames against 0.3 s, which is 9 frames.
    /// </summary>
    public static TheoryData<string, Func<Task>, long> Waits => new()
    {
        { "half a second", () => Wait.Seconds(0.5f), 15 },
        { "one second", () => Wait.Seconds(1f), 30 },
        { "zero seconds", () => Wait.Seconds(0f), 1 },
        { "not a number", () => Wait.Seconds(float.NaN), 1 },
        { "unscaled", () => Wait.SecondsUnscaled(0.2f), 6 },
        { "next frame", () => Wait.NextFrame(), 1 },
        { "three frames", () => Wait.Frames(3), 3 },
        { "until frame 7", () => Wait.Until(() => Time.FrameCount >= 7), 7 },
        { "while before frame 4", () => Wait.While(() => Time.FrameCount < 4), 4 },
        { "all of them", () => Wait.All(Wait.Frames(2), Wait.Seconds(0.3f)), 9 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Waits_end_at_the_update_step_of_an_exact_frame(string name, Func<Task> start, long frame)
    {
        var task = start();
        // No step has run yet, so even an empty delay must hand back an unfinished task.
        Assert.False(task.IsCompleted, name);
        Assert.Equal(frame, EndFrame(task));
        Assert.True(task.IsCompletedSuccessfully, name);
    }

    sealed class AwaitsInALoop : Behaviour
    {
        public Func<Task>? Wait;
        public readonly List<long> Resumed = new();

        public override void Update()
        {
            if (Wait is null) return;
            Run(Wait).Forget();
            // Clearing the field keeps later updates from starting a second loop; the running one
            // holds the delegate as its argument.
            Wait = null;
        }

        async Task Run(Func<Task> wait)
        {
            for (int i = 0; i < 5; i++)
            {
                await wait();
                Resumed.Add(Time.FrameCount);
            }
        }
    }

    public static TheoryData<string, Func<Task>> EmptyDelays => new()
    {
        { "zero", () => Wait.Seconds(0f) },
        { "negative unscaled", () => Wait.SecondsUnscaled(-1f) },
        { "not a number", () => Wait.Seconds(float.NaN) },
    };

    [Theory]
    [MemberData(nameof(EmptyDelays))]
    public void An_empty_delay_awaited_in_a_loop_resumes_once_per_update_step(string name, Func<Task> wait)
    {
        // Each later await is made while the update step resumes the loop; it must still wait for the next one.
        var looper = new GameObject("loop").AddComponent<AwaitsInALoop>();
        looper.Wait = wait;
        _host.RunFrames(8);
        // The loop starts in the update of frame 1, so its five awaits resume in frames 2 to 6. An
        // empty delay that completed within the same step would show up here as a repeated frame
        // number.
        Assert.True(looper.Resumed.SequenceEqual([2L, 3L, 4L, 5L, 6L]), $"{name}: {string.Join(",", looper.Resumed)}");
    }

    [Fact]
    public void Scaled_waits_freeze_at_time_scale_zero_and_unscaled_ones_do_not()
    {
        Time.TimeScale = 0f;
        var scaled = Wait.Seconds(0.1f);
        var unscaled = Wait.SecondsUnscaled(0.1f);
        // The unscaled wait needs only 3 of these 100 frames, while the scaled one gains no time
        // at all.
        _host.RunFrames(100);
        Assert.False(scaled.IsCompleted);
        Assert.True(unscaled.IsCompletedSuccessfully);
        Time.TimeScale = 1f;
        // With the scale restored, 0.1 s takes 3 frames, so the frozen wait continues from where
        // it stood.
        _host.RunFrames(3);
        Assert.True(scaled.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_cancelled_token_ends_the_wait_at_the_next_update_step_and_an_already_cancelled_one_at_once()
    {
        using var cts = new CancellationTokenSource();
        var wait = Wait.Seconds(10f, cts.Token);
        _host.RunFrames(2);
        cts.Cancel();
        // Cancelling only marks the token; the task changes state when the next step looks at it.
        // The wait must then also leave the scheduler, hence the pending count of zero.
        Assert.False(wait.IsCompleted);
        _host.Step();
        Assert.True(wait.IsCanceled);
        Assert.Equal(0, _host.World.Scheduler.PendingCount);

        Assert.True(Wait.NextFrame(cts.Token).IsCanceled);
        // The cancelled token wins over a predicate that is already true.
        Assert.True(Wait.Until(() => true, cts.Token).IsCanceled);
    }

    [Fact]
    public void An_awaited_wait_resumes_inside_the_update_step_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var phases = new List<string>();
        async Task Run()
        {
            await Wait.NextFrame();
            phases.Add($"resumed {Time.FrameCount} {Environment.CurrentManagedThreadId == mainThread}");
        }
        new GameObject("u").AddComponent<UpdateMarker>().Phases = phases;
        Run().Forget();
        _host.Step();
        // The wait resumes before Update runs in the same frame, so a behaviour already sees what
        // the resumed code did.
        Assert.Equal(["resumed 1 True", "update 1"], phases);
    }

    [Fact]
    public void A_physics_step_wait_resumes_inside_each_next_step_before_the_fixed_behaviours_and_a_cancel_ends_it()
    {
        var phases = new List<string>();
        using var cts = new CancellationTokenSource();
        async Task Run()
        {
            while (true)
            {
                await Wait.NextPhysicsStep(cts.Token);
                phases.Add($"resumed {World.Current.InFixedStep}");
            }
        }
        new GameObject("f").AddComponent<FixedMarker>().Phases = phases;
        var run = Run();
        _host.RunFrames(3);
        // Three frames must hold at least three physics steps, each adding two entries. The loop
        // below then checks strict alternation, with the resumed wait at even indexes and
        // FixedUpdate at odd ones.
        Assert.True(phases.Count >= 6, string.Join(", ", phases));
        for (int i = 0; i < phases.Count; i++) Assert.Equal(i % 2 == 0 ? "resumed True" : "fixed", phases[i]);
        cts.Cancel();
        _host.Step();
        // The loop has no exit of its own: the cancelled await throws out of it, which turns the
        // whole async method's task into a cancelled one.
        Assert.True(run.IsCanceled);
        Assert.Equal(0, _host.World.PhysicsStepScheduler.PendingCount);
        Assert.True(Wait.NextPhysicsStep(cts.Token).IsCanceled);
    }

    sealed class FixedMarker : Behaviour
    {
        public List<string>? Phases;
        public override void FixedUpdate() => Phases?.Add("fixed");
    }

    sealed class UpdateMarker : Behaviour
    {
        public List<string>? Phases;
        public override void Update() => Phases?.Add($"update {Time.FrameCount}");
    }

    sealed class StartsBackgroundWork : Behaviour
    {
        public int MainThread;
        /// <summary>
        /// Stays at -1 until the await has resumed, which lets the test tell "not yet" from a real
        /// frame number.
        /// </summary>
        public long ResumedFrame = -1;
        public bool ResumedOnMain;
        public Task? Background;
        // Held shut until the frame that started the work is over, so the await cannot complete synchronously.
        public readonly ManualResetEventSlim Gate = new(false);

        public override void Start()
        {
            MainThread = Environment.CurrentManagedThreadId;
            Work().Forget();
        }

        async Task Work()
        {
            var gate = Gate;
            Background = Task.Run(() => gate.Wait());
            await Background;
            ResumedFrame = Time.FrameCount;
            ResumedOnMain = Environment.CurrentManagedThreadId == MainThread;
        }
    }

    [Fact]
    public void Work_finished_on_another_thread_resumes_on_the_main_thread_at_the_next_update()
    {
        var b = new GameObject("bg").AddComponent<StartsBackgroundWork>();
        _host.Step(); // Start launches the background work
        b.Gate.Set();
        // Generous: a loaded machine may be slow to give the background work a thread.
        Assert.True(SpinWait.SpinUntil(() => _host.World.SyncContext.PendingCount > 0 || b.ResumedFrame >= 0, TimeSpan.FromSeconds(60)));
        // The finished work has only queued its continuation on the world's context; without a
        // step it must not run.
        Assert.Equal(-1, b.ResumedFrame);
        _host.Step();
        // Start ran in frame 1, so the queued continuation belongs to frame 2.
        Assert.Equal(2, b.ResumedFrame);
        Assert.True(b.ResumedOnMain);
    }

    [Fact]
    public void A_forgotten_task_that_faults_is_logged_once_and_a_cancelled_one_not_at_all()
    {
        using var cts = new CancellationTokenSource();
        async Task Faulting()
        {
            await Wait.Frames(2);
            throw new InvalidOperationException("lost work");
        }
        async Task Cancelled()
        {
            await Wait.Seconds(5f, cts.Token);
        }
        Faulting().Forget();
        Cancelled().Forget();
        Task.FromCanceled(new CancellationToken(true)).Forget();
        // The predicate is called by the scheduler, so its exception has to end up in the wait's
        // task and reach the log through Forget.
        Wait.Until(() => throw new FormatException("bad predicate")).Forget();
        // Three frames carry Faulting past its two-frame wait, while the five-second wait is still
        // pending when it is cancelled.
        _host.RunFrames(3);
        cts.Cancel();
        _host.RunFrames(3);

        var logged = _host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).ToList();
        Assert.Equal(2, logged.Count);
        Assert.Single(logged, e => e.Exception is InvalidOperationException);
        Assert.Single(logged, e => e.Exception is FormatException);
    }

    [Fact]
    public void Waits_of_a_host_do_not_move_with_another_host()
    {
        // Made before the second host exists, so it belongs to the first host's world and only
        // that host's step may end it.
        var mine = Wait.NextFrame();
        using (var other = new HeadlessHost())
        {
            other.RunFrames(5);
            Assert.False(mine.IsCompleted);
        }
        _host.Step();
        Assert.True(mine.IsCompletedSuccessfully);
    }
}
