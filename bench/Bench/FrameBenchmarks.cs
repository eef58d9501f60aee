using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>The frame loop's own cost: an empty world, and one busy with behaviours and pending waits.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    HeadlessHost _empty = null!;
    HeadlessHost _busy = null!;

    sealed class Spinner : Behaviour
    {
        public float Angle;
        public override void Update() => Angle += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _empty = new HeadlessHost();
        _busy = new HeadlessHost();
        using (_busy.World.MakeCurrent())
        {
            for (int i = 0; i < 1000; i++) new GameObject("spinner").AddComponent<Spinner>();
            // Far enough away never to end while the benchmark runs.
            for (int i = 0; i < 100; i++) _ = Wait.Seconds(1e9f);
        }
        _empty.RunFrames(3);
        _busy.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _busy.Dispose();
        _empty.Dispose();
    }

    [Benchmark]
    public void EmptyFrame() => _empty.Step();

    [Benchmark]
    public void ThousandBehavioursHundredDelays() => _busy.Step();
}
