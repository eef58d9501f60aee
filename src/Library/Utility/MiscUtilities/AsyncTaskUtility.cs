using Engine;

namespace Quillfen.Utility;

/// <summary>
/// Delayed calls on the frame loop. Callbacks run on the main thread at the update step; a callback that throws
/// fails the returned task instead of throwing into the caller; a cancelled wait ends the task as cancelled.
/// </summary>
public static class AsyncTaskUtility
{
    /// <summary>
    /// Runs the callback after that many scaled seconds; a delay not above zero (NaN included) runs it inside this
    /// call without looking at the token.
    /// </summary>
    public static Task ExecuteAfterSeconds(float seconds, Action callback, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!(seconds > 0f)) return ToAsyncTask(callback);
        return RunAfter(Wait.Seconds(seconds, token), callback);
    }

    /// <summary>Runs the callback after that many frames; 0 or fewer runs it inside this call.</summary>
    public static Task ExecuteAfterFrames(int frames, Action callback, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (frames <= 0) return ToAsyncTask(callback);
        return RunAfter(Wait.Frames(frames, token), callback);
    }

    /// <summary>Runs the callback at the next update step, never inside this call.</summary>
    public static Task ExecuteNextFrame(Action callback, CancellationToken token = default)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return RunAfter(Wait.NextFrame(token), callback);
    }

    /// <summary>Runs the callback once the task succeeded; its failure or cancellation passes on and skips the callback.</summary>
    public static Task ExecuteAfter(Task task, Action callback)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(callback);
        return RunAfter(task, callback);
    }

    static async Task RunAfter(Task task, Action callback)
    {
        await task;
        callback();
    }

    /// <summary>
    /// Awaits the task under the token: the token ending the wait is a quiet success ("Token cancelled" when
    /// <paramref name="logCancel"/>), any other failure is logged and passed on.
    /// </summary>
    public static async Task SafeExecuteAsync(Task task, CancellationToken token, bool logCancel)
    {
        ArgumentNullException.ThrowIfNull(task);
        try
        {
            await task.WaitAsync(token);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            if (logCancel) Log.Info("Token cancelled");
        }
        catch (Exception e)
        {
            Log.Error("An error occurred: " + e.Message);
            throw;
        }
    }

    /// <summary>Runs the action now; the result is a finished task carrying its outcome (nothing is thrown).</summary>
    public static Task ToAsyncTask(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            action();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>Runs every action now, in order (a throwing one does not stop the rest), then awaits them all.</summary>
    public static Task WhenAll(params Action[] actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        var tasks = new Task[actions.Length];
        for (int i = 0; i < actions.Length; i++) tasks[i] = ToAsyncTask(actions[i]);
        return Wait.All(tasks);
    }
}
