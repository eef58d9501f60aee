namespace Engine;

/// <summary>
/// The main thread's synchronization context: work posted from anywhere runs at the next update step.
/// Work posted while pumping runs in the next frame.
/// </summary>
public sealed class FrameSyncContext : SynchronizationContext
{
    readonly Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
    readonly object _gate = new();

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (Current == this) d(state);
        else throw new NotSupportedException("Synchronous send to the main thread is not supported; post instead");
    }

    public override SynchronizationContext CreateCopy() => this;

    public int PendingCount { get { lock (_gate) return _queue.Count; } }

    internal void Pump(Logger log)
    {
        int n;
        lock (_gate) n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            (SendOrPostCallback Callback, object? State) w;
            lock (_gate) w = _queue.Dequeue();
            try { w.Callback(w.State); }
            catch (Exception e) { log.Exception(e, "Main-thread continuation"); }
        }
    }
}
