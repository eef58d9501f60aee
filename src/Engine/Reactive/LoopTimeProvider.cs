/*
 * Runs timers on a world's scaled game time, counted in TimeSpan ticks. CreateTimer makes a
 * LoopTimer whose Change computes a due time and enters it in the provider's list; Tick then fires
 * what is due, and Fire either moves the due time on or unschedules the timer. Active says a timer
 * should fire, InList that the list holds it; the two differ only while a tick runs.
 */
namespace Engine.Reactive;

/// <summary>
/// Time provider of one world: timestamps are scaled game time, timers fire at the update step once scaled time
/// reaches them (a time scale of 0 holds them). Wall-clock time comes from the world's clock.
/// </summary>
public sealed class LoopTimeProvider : TimeProvider
{
    readonly World _world;
    readonly List<LoopTimer> _timers = new();
    bool _ticking;

    internal LoopTimeProvider(World world) { _world = world; }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => Now;

    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(_world.UtcClock(), DateTimeKind.Utc));

    public int ActiveTimerCount { get { int n = 0; foreach (var t in _timers) if (t.Active) n++; return n; } }

    internal long Now => (long)(_world.Time.TimeAsDouble * TimeSpan.TicksPerSecond);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new LoopTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal void Schedule(LoopTimer t)
    {
        t.Active = true;
        // A timer stopped and restarted within one tick is still listed; a second entry could fire
        // it twice per pass.
        if (t.InList) return;
        t.InList = true;
        _timers.Add(t);
    }

    internal void Unschedule(LoopTimer t)
    {
        if (!t.Active) return;
        t.Active = false;
        // Removing it here would shift the list under Tick's index loop, skipping a timer or
        // running past the end.
        if (_ticking) return; // the running tick drops it
        _timers.Remove(t);
        t.InList = false;
    }

    internal void Tick()
    {
        if (_ticking || _timers.Count == 0) return;
        _ticking = true;
        long now = Now;
        try
        {
            // Timers that callbacks add land at or past n and wait for the next tick, even when
            // due at once.
            int n = _timers.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _timers[i];
                if (!t.Active || t.Due > now) continue;
                t.Fire(now);
            }
        }
        finally
        {
            _ticking = false;
            _timers.RemoveAll(static t =>
            {
                if (t.Active) return false;
                t.InList = false;
                return true;
            });
        }
    }

    internal void ReportTimerFailure(Exception e) => _world.Logger.Exception(e, "Reactive timer");
}

internal sealed class LoopTimer : ITimer
{
    readonly LoopTimeProvider _owner;
    readonly TimerCallback _callback;
    readonly object? _state;
    long _period;
    bool _disposed;

    internal LoopTimer(LoopTimeProvider owner, TimerCallback callback, object? state)
    {
        _owner = owner;
        _callback = callback;
        _state = state;
    }

    internal bool Active, InList;
    internal long Due;

    public bool Change(TimeSpan dueTime, TimeSpan period)
    {
        if (_disposed) return false;
        if (dueTime == Timeout.InfiniteTimeSpan)
        {
            _owner.Unschedule(this);
            return true;
        }
        Due = _owner.Now + Math.Max(0, dueTime.Ticks);
        // 0 marks a one-shot timer; infinite, zero and negative periods all become it.
        _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.Ticks;
        _owner.Schedule(this);
        return true;
    }

    internal void Fire(long now)
    {
        if (_period > 0)
        {
            // One call per tick at most, however many periods the frame covered.
            Due += _period;
            // With period 10, due 100 and now 135, 110 has already passed, so the next due time is
            // 145; at now 105 it stays 110, keeping the rhythm.
            if (Due <= now) Due = now + _period;
        }
        else _owner.Unschedule(this);
        // Rescheduling or unscheduling is settled before the callback runs, so a Change or Dispose
        // made inside it has the last word.
        try { _callback(_state); }
        catch (Exception e) { _owner.ReportTimerFailure(e); }
    }

    public void Dispose()
    {
        _disposed = true;
        _owner.Unschedule(this);
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
