// Measuring how long a block took is the one job of this type and needs the high-resolution timer, which library
// code is otherwise kept away from so that game logic reads time from the engine only.
#pragma warning disable RS0030
using System.Diagnostics;

namespace Quillfen.Utility;

/// <summary>Lends a pooled stopwatch (not started) for one block; disposing resets it and returns it.</summary>
public readonly struct StopwatchScope : IDisposable
{
    readonly Stopwatch _stopwatch;

    StopwatchScope(Stopwatch stopwatch) { _stopwatch = stopwatch; }

    public static StopwatchScope Create(out Stopwatch stopwatch)
    {
        stopwatch = PoolUtility<Stopwatch>.Pull();
        return new StopwatchScope(stopwatch);
    }

    public void Dispose()
    {
        if (_stopwatch is null) return;
        _stopwatch.Reset();
        PoolUtility<Stopwatch>.Push(_stopwatch);
    }
}
