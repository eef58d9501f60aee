/*
 * Measures one engine step while 250 objects each carry four looping animations, 1,000 in all;
 * Setup builds them once and Frame keeps stepping that same host.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Bench;

/// <summary>One frame with 1,000 running tweens (moves, scales, float tweens and sequences); steady state allocates nothing.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var values = new float[250];
        for (int i = 0; i < 250; i++)
        {
            var t = new GameObject("t" + i).Transform;
            // The lambdas run after the loop, when the shared i is already 250 and past the
            // array's end, so each pass captures its own copy.
            int k = i;
            t.TweenMove(new System.Numerics.Vector3(i, 1, 0), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            t.TweenScale(2f, 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart);
            Tweens.To(() => values[k], v => values[k] = v, 1f, 0.7f).SetLoops(-1, LoopType.Incremental).OnUpdate(() => { });
            Tweens.Sequence().Append(t.TweenLocalRotate(new System.Numerics.Vector3(0, 90, 0), 0.4f)).AppendInterval(0.1f).SetLoops(-1, LoopType.Restart);
        }
        // Gets start-up work done before the first measured step.
        _host.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame_with_1000_tweens() => _host.Step();
}
