namespace Engine;

/// <summary>
/// Pending frame-loop waits, checked at every update step in the order they were made.
/// Checking costs no allocation; a cancelled token is noticed at the next update step.
/// </summary>
public sealed class FrameScheduler
{
    readonly World _world;
    SchedulerEntry?[] _waits = new SchedulerEntry?[64];
    int _count;
    bool _pumping;
    long _passes;

    internal FrameScheduler(World world) { _world = world; }

    public int PendingCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++) if (_waits[i] is not null) n++;
            return n;
        }
    }

    internal Task Add(FrameWait wait)
    {
        Add((SchedulerEntry)wait);
        return wait.Task;
    }

    internal void Add(SchedulerEntry entry)
    {
        if (_count == _waits.Length) Array.Resize(ref _waits, _waits.Length * 2);
        _waits[_count++] = entry;
    }

    /// <summary>Update-step passes begun so far; a wait made now that must not end in this pass needs a higher one.</summary>
    internal long Passes => _passes;

    internal void Pump()
    {
        if (_pumping) return;
        _pumping = true;
        _passes++;
        try
        {
            // Waits added by continuations during this pass are checked in this pass too.
            for (int i = 0; i < _count; i++)
            {
                var w = _waits[i];
                if (w is null) continue;
                bool done;
                try { done = w.Check(_world); }
                catch (Exception e)
                {
                    // The fault travels with the task to whoever awaits or forgets it, so it is logged once there.
                    w.Fail(e);
                    done = true;
                }
                if (done) _waits[i] = null;
            }
        }
        finally
        {
            _pumping = false;
            Compact();
        }
    }

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var x = _waits[r];
            if (x is null) continue;
            _waits[w++] = x;
        }
        Array.Clear(_waits, w, _count - w);
        _count = w;
    }
}

/// <summary>Something the scheduler checks at every update step until it reports that it is over.</summary>
internal abstract class SchedulerEntry
{
    /// <summary>True when the entry is over (and has resumed whoever waited on it).</summary>
    public abstract bool Check(World world);

    public abstract void Fail(Exception e);
}

internal abstract class FrameWait : SchedulerEntry
{
    readonly TaskCompletionSource _tcs = new();
    readonly CancellationToken _token;

    protected FrameWait(CancellationToken token) { _token = token; }

    public Task Task => _tcs.Task;

    /// <summary>True when the wait is over (completed, cancelled or failed).</summary>
    public override bool Check(World world)
    {
        if (_token.IsCancellationRequested) { _tcs.TrySetCanceled(_token); return true; }
        if (!IsDone(world)) return false;
        _tcs.TrySetResult();
        return true;
    }

    public override void Fail(Exception e) => _tcs.TrySetException(e);

    protected abstract bool IsDone(World world);
}

internal sealed class ScaledDelayWait(double due, CancellationToken token) : FrameWait(token)
{
    protected override bool IsDone(World world) => world.Time.TimeAsDouble + 1e-7 >= due;
}

internal sealed class UnscaledDelayWait(double due, CancellationToken token) : FrameWait(token)
{
    protected override bool IsDone(World world) => world.Time.UnscaledTimeAsDouble + 1e-7 >= due;
}

/// <summary>
/// Ends at the next update-step pass, also when made by a continuation during a pass: otherwise a loop awaiting a
/// zero delay would never leave that pass.
/// </summary>
internal sealed class NextPassWait(long pass, CancellationToken token) : FrameWait(token)
{
    protected override bool IsDone(World world) => world.Scheduler.Passes >= pass;
}

/// <summary>Ends at a later physics-step pass: one made during a step ends at the next step, not in the same one.</summary>
internal sealed class PhysicsStepWait(long pass, CancellationToken token) : FrameWait(token)
{
    protected override bool IsDone(World world) => world.PhysicsStepScheduler.Passes >= pass;
}

internal sealed class FrameCountWait(long targetFrame, CancellationToken token) : FrameWait(token)
{
    protected override bool IsDone(World world) => world.Time.FrameCount >= targetFrame;
}

internal sealed class PredicateWait(Func<bool> predicate, bool expected, CancellationToken token) : FrameWait(token)
{
    protected override bool IsDone(World world) => predicate() == expected;
}
