using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>The benchmark's set of 1,000 running tweens, checked here so that a per-frame allocation fails the build.</summary>
public sealed class TweenAllocationTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_thousand_running_tweens_advance_without_allocating_in_steady_state()
    {
        var values = new float[250];
        var transforms = new Transform[250];
        int updates = 0;
        Action onUpdate = () => updates++;
        for (int i = 0; i < 250; i++)
        {
            var t = new GameObject("t" + i).Transform;
            transforms[i] = t;
            int k = i;
            t.TweenMove(new Vector3(i, 1, 0), 1f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            // Every other object shakes instead of scaling, so the shake's random offsets are in the frame too.
            if (i % 2 == 0) t.TweenScale(2f, 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Restart);
            else t.TweenShakeRotation(0.5f, new Vector3(10f)).SetLoops(-1, LoopType.Restart);
            Tweens.To(() => values[k], v => values[k] = v, 1f, 0.7f).SetLoops(-1, LoopType.Incremental).OnUpdate(onUpdate);
            Tweens.Sequence().Append(t.TweenLocalRotate(new Vector3(0, 90, 0), 0.4f)).AppendInterval(0.1f).SetLoops(-1, LoopType.Restart);
        }
        Assert.Equal(1000, _host.World.Tweens.ActiveCount);

        // Warm up past every loop's first turn (the longest tween lasts 1.6 s).
        _host.RunFrames(120);
        var before = transforms[3].Position;
        long start = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.Equal(1000, _host.World.Tweens.ActiveCount);
        Assert.Equal(240 * 250, updates);
        Assert.NotEqual(before, transforms[3].Position);
        Assert.True(values[0] > 4f, $"incremental loops accumulate: {values[0]}");
    }
}
