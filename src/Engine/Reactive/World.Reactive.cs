using Engine.Reactive;
using R3;

namespace Engine;

public sealed partial class World
{
    /// <summary>R3's frame provider for this world, ticked at the update step.</summary>
    public LoopFrameProvider ReactiveFrames => _reactiveFrames ??= new LoopFrameProvider(this);

    /// <summary>R3's time provider for this world: scaled game time, timers fired at the update step.</summary>
    public LoopTimeProvider ReactiveTime => _reactiveTime ??= new LoopTimeProvider(this);

    LoopFrameProvider? _reactiveFrames;
    LoopTimeProvider? _reactiveTime;

    /// <summary>Due reactive work, right after the due waits: both are the frame's pending continuations.</summary>
    void TickReactive()
    {
        _reactiveFrames?.Tick();
        _reactiveTime?.Tick();
    }

    static int _reactiveInstalled;

    /// <summary>
    /// R3's defaults are process-wide, while worlds run side by side (one per test thread): the defaults route to the
    /// world current on the calling thread.
    /// </summary>
    static void InstallReactiveDefaults()
    {
        if (Interlocked.Exchange(ref _reactiveInstalled, 1) != 0) return;
        ObservableSystem.DefaultFrameProvider = CurrentWorldFrameProvider.Instance;
        ObservableSystem.DefaultTimeProvider = CurrentWorldTimeProvider.Instance;
        ObservableSystem.RegisterUnhandledExceptionHandler(static e => Log.Exception(e, "Reactive"));
    }
}
