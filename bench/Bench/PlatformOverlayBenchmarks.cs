using BenchmarkDotNet.Attributes;
using Engine;
using Sdk.Overlays;
using VuvIrer.Level;

namespace Bench;

/// <summary>
/// A running level's frame with the first network's banner on screen and the overlay layer otherwise idle (laid
/// out, pointer capture asked nothing), beside the same frame with no overlay. Both must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class PlatformOverlayBenchmarks
{
    LevelLoop? _plain, _banner;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new LevelLoop(RagdollStartState.Physics);
        _banner = new LevelLoop(RagdollStartState.Physics);
        var world = _banner.Host.World;
        using (world.MakeCurrent())
        {
            ThreadDispatcher.Initialize();
            KitSettings.Use(new KitSettings { TestAds = true });
            var network = new GameObject("first network").AddComponent<AdNetworkAdmob>();
            network.Initialize(false);
            _banner.Host.RunUntil(() => network.isInitialized, 200);
            network.ShowBanner();
            _banner.Host.RunUntil(() => OverlayLayer.For(world).Shown.Count > 0, 200);
            if (OverlayLayer.For(world).Shown.Count == 0) throw new InvalidOperationException("the banner did not show");
            _banner.Host.RunFrames(30);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain?.Dispose();
        _banner?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Running level frame, no overlay")]
    public void Plain()
    {
        using (_plain!.Host.World.MakeCurrent()) _plain.Frame();
    }

    [Benchmark(Description = "Running level frame, banner shown, overlay layer idle")]
    public void Banner()
    {
        using (_banner!.Host.World.MakeCurrent()) _banner.Frame();
    }
}
