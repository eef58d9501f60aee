namespace Engine;

/// <summary>
/// Task-based waits on the frame loop. They resume on the main thread at the update step; an already cancelled
/// token ends a wait at once, a token cancelled later is noticed at the next update step.
/// </summary>
public static class Wait
{
    static FrameScheduler Scheduler => Main().Scheduler;

    /// <summary>
    /// The current world, with its context installed on this thread, so that an await after the wait resumes inline
    /// at the update step (a foreign context, such as a test runner's, would post it to a later frame). Outer awaits of
    /// code started outside the frame loop still capture their own context: tests install the world's first.
    /// </summary>
    static World Main()
    {
        var w = World.Current;
        if (SynchronizationContext.Current != w.SyncContext) SynchronizationContext.SetSynchronizationContext(w.SyncContext);
        return w;
    }

    /// <summary>
    /// Waits for scaled game time (a time scale of 0 never lets it end). A delay that is not above zero ends at the
    /// next update step.
    /// </summary>
    public static Task Seconds(float seconds, CancellationToken token = default)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var w = Main();
        if (!(seconds > 0f)) return NextPass(w, token);
        return w.Scheduler.Add(new ScaledDelayWait(w.Time.TimeAsDouble + seconds, token));
    }

    public static Task SecondsUnscaled(float seconds, CancellationToken token = default)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var w = Main();
        if (!(seconds > 0f)) return NextPass(w, token);
        return w.Scheduler.Add(new UnscaledDelayWait(w.Time.UnscaledTimeAsDouble + seconds, token));
    }

    // Zero, negative and NaN (whose due time would be unreachable) all end at the next update step.
    static Task NextPass(World w, CancellationToken token) => w.Scheduler.Add(new NextPassWait(w.Scheduler.Passes + 1, token));

    /// <summary>Resumes at the update step of the next frame.</summary>
    public static Task NextFrame(CancellationToken token = default) => Frames(1, token);

    /// <summary>
    /// Resumes at the start of the next physics step, before its fixed-step behaviours, ticks and the simulation, so
    /// a force applied after the wait acts in that step. A frame without a physics step does not resume it; a
    /// cancelled token is noticed at the next physics step.
    /// </summary>
    public static Task NextPhysicsStep(CancellationToken token = default)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var w = Main();
        return w.PhysicsStepScheduler.Add(new PhysicsStepWait(w.PhysicsStepScheduler.Passes + 1, token));
    }

    /// <summary>Resumes at the update step <paramref name="frames"/> frames later (at least one).</summary>
    public static Task Frames(int frames, CancellationToken token = default)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var w = Main();
        return w.Scheduler.Add(new FrameCountWait(w.Time.FrameCount + Math.Max(1, frames), token));
    }

    /// <summary>Resumes at the first update step at which the predicate holds.</summary>
    public static Task Until(Func<bool> predicate, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        return Scheduler.Add(new PredicateWait(predicate, true, token));
    }

    public static Task While(Func<bool> predicate, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(predicate);
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        return Scheduler.Add(new PredicateWait(predicate, false, token));
    }

    /// <summary>Ends when every task has ended; fails with their failures, or is cancelled when one was cancelled.</summary>
    public static Task All(params Task[] tasks) => Task.WhenAll(tasks);
    public static Task All(IEnumerable<Task> tasks) => Task.WhenAll(tasks);
    public static Task<T[]> All<T>(params Task<T>[] tasks) => Task.WhenAll(tasks);
}

public static class TaskExtensions
{
    /// <summary>Starts and forgets: a fault is logged once on the world's logger, a cancellation is silent.</summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var log = Log.Current;
        if (task.IsCompleted) { Observe(task, log); return; }
        task.ContinueWith(static (t, state) => Observe(t, (Logger)state!), log,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static void Observe(Task t, Logger log)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        if (e is OperationCanceledException) return;
        log.Exception(e, "Unobserved task failure");
    }
}
