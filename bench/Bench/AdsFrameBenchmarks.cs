using BenchmarkDotNet.Attributes;
using Engine;
using Engine.DI;
using Quillfen.Services;
using Sdk.Platform;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;

namespace Bench;

/// <summary>
/// A running-level frame with 3 tumbling ragdolls and the kit started by the ads service (both networks, the
/// mediation banner on screen with its refresh scheduled, the rewarded-ready poll running) beside the same frame
/// with the placeholder ads service: the kit's share of a frame must allocate nothing. The third case refreshes the
/// banner every second (the shipped period is 30 s): each refresh is a load and a paid impression, whose revenue
/// report allocates, so its figure is that report's cost spread over 50 frames.
/// </summary>
[MemoryDiagnoser]
public class AdsFrameBenchmarks
{
    LevelLoop? _placeholder, _kit, _refreshing;

    [GlobalSetup]
    public void Setup()
    {
        _placeholder = new LevelLoop(RagdollStartState.Physics);
        _kit = new LevelLoop(RagdollStartState.Physics, ads: (h, c) => StartKit(h, c, 3600));
        _refreshing = new LevelLoop(RagdollStartState.Physics, ads: (h, c) => StartKit(h, c, 1));
        // Past the kit's start, its first ready polls and a few refreshes, so every pool and buffer has grown.
        using (_kit.Host.World.MakeCurrent()) _kit.Host.RunSeconds(5f);
        using (_refreshing.Host.World.MakeCurrent()) _refreshing.Host.RunSeconds(5f);
    }

    static IAdsService StartKit(HeadlessHost host, DiContainer container, double bannerRefreshSec)
    {
        var settings = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        settings.Ads.InitDelayMs = 0;
        settings.Mediation.InitDelayMs = 0;
        settings.Mediation.BannerRefreshSec = bannerRefreshSec;
        PlatformStandIn.Attach(host.World, settings, null);
        host.World.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        container.Bind<IAnalyticsService>().FromInstance(new SilentAnalytics());
        var template = host.World.Content.LoadTemplate("templates/services/AdsManager")!.GetComponent<AdsManager>()!;
        var ads = new AdsService(template, SettingsAsset.CreateInstance<AdsSettings>());
        ads.Construct(container);
        return ads;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _placeholder?.Dispose();
        _kit?.Dispose();
        _refreshing?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Running level frame, placeholder ads")]
    public void PlaceholderFrame()
    {
        using (_placeholder!.Host.World.MakeCurrent()) _placeholder.Frame();
    }

    [Benchmark(Description = "Running level frame, kit started, banner on, ready poll")]
    public void KitFrame()
    {
        using (_kit!.Host.World.MakeCurrent()) _kit.Frame();
    }

    [Benchmark(Description = "The same with the banner refreshing every second")]
    public void KitFrameRefreshingEverySecond()
    {
        using (_refreshing!.Host.World.MakeCurrent()) _refreshing.Frame();
    }

    sealed class SilentAnalytics : Initializable, IAnalyticsService
    {
        public void LogEvent(string eventName, Dictionary<string, object>? eventParams) { }
        public void SetUserProperty(string propertyName, int value) { }
        public void SetUserProperty(string propertyName, string? value) { }
        public void SetUserProperties(IDictionary<string, object?> properties) { }
        public void FlushEvents() { }
        public void LogEvent(string eventName, int value) { }
        public void LogProgressionEvent(ProgressionState state, string progression01, string? progression02, string? progression03) { }
    }
}
