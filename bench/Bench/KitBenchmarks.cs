using BenchmarkDotNet.Attributes;
using Engine;
using Sdk.Platform;

namespace Bench;

/// <summary>
/// The kit's per-frame dispatcher check when nothing is queued, one output record of the SDK stand-ins, and a drain
/// of 1,000 queued callbacks. None allocates: the callbacks are made once, outside the measured work.
/// </summary>
[MemoryDiagnoser]
public class KitBenchmarks
{
    const int Items = 1_000;

    HeadlessHost _host = null!;
    ThreadDispatcher.Queues _queues = null!;
    PlatformOutputs _outputs = null!;
    string _dir = "";
    Action[] _items = null!;
    int _ran;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _queues = ThreadDispatcher.For(_host.World);
        _dir = Path.Combine(Path.GetTempPath(), "kit-bench-" + Guid.NewGuid().ToString("N"));
        _outputs = new PlatformOutputs(_dir, static () => new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        _items = new Action[Items];
        for (int i = 0; i < Items; i++) _items[i] = () => _ran++;
        // Grow the queues and the record buffer once, as a running game's first frames do.
        Drain_of_1000_items();
        Write_output_record();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _outputs.Dispose();
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark(Baseline = true)]
    public void Idle_dispatcher_check() => _queues.Drain();

    [Benchmark]
    public void Write_output_record() =>
        _outputs.Write(PlatformOutputs.Haptics, "pattern", 3, static (r, n) => r.String("pattern", "LightImpact").Number("count", n).Bool("suppressed", false));

    [Benchmark]
    public void Drain_of_1000_items()
    {
        for (int i = 0; i < Items; i++) _queues.Enqueue(_items[i]);
        _queues.Drain();
    }
}
