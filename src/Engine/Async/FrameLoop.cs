using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A reusable wait for per-frame loops: unlike <see cref="Wait.NextFrame"/>, awaiting it again allocates nothing,
/// so a loop that runs every frame keeps frames at zero bytes. It is meant for one loop at a time: an await while
/// another is still pending (a cancelled loop not yet woken, say) falls back to an ordinary wait, which allocates.
/// The continuation runs at the update step, inline, like the other waits.
/// </summary>
public sealed class FrameLoop
{
    readonly LoopEntry _entry;

    public FrameLoop() { _entry = new LoopEntry(); }

    /// <summary>Resumes at the update step of the next frame; an ended token throws the cancellation at that step.</summary>
    public FrameLoopAwaitable NextFrame(CancellationToken token = default) => Seconds(0f, token);

    /// <summary>
    /// Resumes after that many scaled seconds; an interval that is not above zero (NaN included) still yields to
    /// the next frame, so a loop at a zero interval steps once per frame instead of spinning inside one.
    /// </summary>
    public FrameLoopAwaitable Seconds(float seconds, CancellationToken token = default) => new(this, seconds, token);

    internal void Schedule(float seconds, CancellationToken token, Action continuation)
    {
        if (_entry.Continuation is not null)
        {
            var task = seconds > 0f ? Wait.Seconds(seconds, token) : Wait.NextFrame(token);
            task.GetAwaiter().UnsafeOnCompleted(continuation);
            return;
        }
        var w = World.Current;
        _entry.Arm(w, seconds, token, continuation);
        w.Scheduler.Add(_entry);
    }

    sealed class LoopEntry : SchedulerEntry
    {
        long _frame;
        double _due;
        CancellationToken _token;
        public Action? Continuation;

        public void Arm(World world, float seconds, CancellationToken token, Action continuation)
        {
            _frame = world.Time.FrameCount + 1;
            _due = seconds > 0f ? world.Time.TimeAsDouble + seconds : double.NegativeInfinity;
            _token = token;
            Continuation = continuation;
        }

        public override bool Check(World world)
        {
            if (!_token.IsCancellationRequested && (world.Time.FrameCount < _frame || world.Time.TimeAsDouble + 1e-7 < _due)) return false;
            Resume();
            return true;
        }

        public override void Fail(Exception e) => Resume();

        void Resume()
        {
            var c = Continuation;
            Continuation = null;
            c?.Invoke();
        }
    }
}

/// <summary>What <see cref="FrameLoop"/> hands to <c>await</c>; a value, so awaiting allocates nothing.</summary>
public readonly struct FrameLoopAwaitable : ICriticalNotifyCompletion
{
    readonly FrameLoop _loop;
    readonly float _seconds;
    readonly CancellationToken _token;

    internal FrameLoopAwaitable(FrameLoop loop, float seconds, CancellationToken token)
    {
        _loop = loop;
        _seconds = seconds;
        _token = token;
    }

    public FrameLoopAwaitable GetAwaiter() => this;

    /// <summary>An already ended token ends the wait at once, as the other waits do.</summary>
    public bool IsCompleted => _token.IsCancellationRequested;

    /// <summary>The wait resumes early only for its token, so an ended token at resumption means cancelled.</summary>
    public void GetResult()
    {
        if (_token.IsCancellationRequested) throw new OperationCanceledException(_token);
    }

    public void OnCompleted(Action continuation) => _loop.Schedule(_seconds, _token, continuation);

    public void UnsafeOnCompleted(Action continuation) => _loop.Schedule(_seconds, _token, continuation);
}
