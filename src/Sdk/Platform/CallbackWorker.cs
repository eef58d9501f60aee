using Engine;

namespace Sdk.Platform;

/// <summary>
/// One SDK's callback thread: work posted here runs in order on a dedicated background thread, with the SDK's world
/// current there (so code that queues for the main thread finds it). In inline mode work runs on the calling thread.
/// </summary>
public sealed class CallbackWorker : IDisposable
{
    readonly World _world;
    readonly string _name;
    readonly Queue<Action> _queue = new();
    readonly object _gate = new();
    Thread? _thread;
    bool _stopped;

    public CallbackWorker(World world, string name, bool inline)
    {
        _world = world;
        _name = name;
        Inline = inline;
    }

    public bool Inline { get; }

    /// <summary>The worker thread's managed id once started; 0 before, and always in inline mode.</summary>
    public int ThreadId { get; private set; }

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Inline)
        {
            Run(work);
            return;
        }
        lock (_gate)
        {
            if (_stopped) return;
            _queue.Enqueue(work);
            if (_thread is null)
            {
                _thread = new Thread(Loop) { IsBackground = true, Name = _name };
                _thread.Start();
            }
            Monitor.Pulse(_gate);
        }
    }

    void Loop()
    {
        ThreadId = Environment.CurrentManagedThreadId;
        using var current = _world.MakeCurrent();
        while (true)
        {
            Action work;
            lock (_gate)
            {
                while (_queue.Count == 0 && !_stopped) Monitor.Wait(_gate);
                if (_stopped) return;
                work = _queue.Dequeue();
            }
            Run(work);
        }
    }

    void Run(Action work)
    {
        try { work(); }
        catch (Exception e) { _world.Logger.Exception(e, _name); }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopped = true;
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
    }
}
