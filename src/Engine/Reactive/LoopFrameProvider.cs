using R3;

namespace Engine.Reactive;

/// <summary>
/// Frame provider of one world, ticked at the update step. Work items registered during a tick first run at the next.
/// </summary>
public sealed class LoopFrameProvider : FrameProvider
{
    readonly World _world;
    IFrameRunnerWorkItem?[] _items = new IFrameRunnerWorkItem?[16];
    int _count;
    bool _ticking;

    internal LoopFrameProvider(World world) { _world = world; }

    public int PendingCount => _count;

    public override long GetFrameCount() => _world.Time.FrameCount;

    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count++] = callback;
    }

    internal void Tick()
    {
        if (_ticking) return;
        _ticking = true;
        long frame = _world.Time.FrameCount;
        int n = _count, kept = 0;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var item = _items[i]!;
                bool keep;
                try { keep = item.MoveNext(frame); }
                catch (Exception e)
                {
                    _world.Logger.Exception(e, "Reactive frame work");
                    keep = false;
                }
                if (keep) _items[kept++] = item;
            }
        }
        finally
        {
            // Items added during the pass sit after n; slide them down behind the kept ones.
            for (int i = n; i < _count; i++) _items[kept++] = _items[i];
            Array.Clear(_items, kept, _count - kept);
            _count = kept;
            _ticking = false;
        }
    }
}
