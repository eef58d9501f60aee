using BenchmarkDotNet.Attributes;
using Engine;
using Engine.DI;
using Quillfen.Services;
using Sdk.Analytics;
using Sdk.Platform;

namespace Bench;

/// <summary>
/// One analytics event with a prepared dictionary: straight to the first back end's stand-in (the baseline), through
/// the initialized facade (allocates nothing more: a pooled writer, no text built), and through a facade still
/// waiting for its AB group (allocates only its copy of the dictionary).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    HeadlessHost _host = null!;
    string _dir = "";
    FirstAnalytics _client = null!;
    AnalyticsService _initialized = null!;
    AnalyticsService _waiting = null!;
    readonly Dictionary<string, object> _params = new() { ["level"] = "5", ["cycle"] = "0", ["value"] = 3 };

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "analytics-bench-" + Guid.NewGuid().ToString("N"));
        _host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        PlatformStandIn.Attach(_host.World, new PlatformSettings(), Path.Combine(_dir, PlatformOutputs.FolderName));
        _host.InstallContext();
        var progress = new ProgressService();
        Run(((IInitializable)progress).InitializeAsync(CancellationToken.None));
        var ab = new ABTestingService();
        var container = new DiContainer();
        container.Bind<IABTestingService>().FromInstance(ab);
        container.Bind<IProgressService>().FromInstance(progress);
        _initialized = Facade(container, progress);
        Run(((IInitializable)ab).InitializeAsync(CancellationToken.None));
        _host.RunFrames(3);
        if (!_initialized.IsInitialized) throw new InvalidOperationException("the facade never initialized");
        // A second facade on a container whose AB service never announces: it keeps holding.
        var silent = new DiContainer();
        silent.Bind<IABTestingService>().FromInstance(new ABTestingService());
        silent.Bind<IProgressService>().FromInstance(progress);
        _waiting = Facade(silent, progress);
        _client = FirstAnalytics.For(_host.World);
        // Grow the record buffer and the held queue once, as a running game's first events do.
        Direct_to_the_back_end();
        Through_the_initialized_facade();
        Held_by_the_facade();
    }

    void Run(Task task)
    {
        if (!_host.RunUntil(() => task.IsCompleted, 60)) throw new InvalidOperationException("a start did not finish");
        task.GetAwaiter().GetResult();
    }

    AnalyticsService Facade(DiContainer container, IProgressService progress)
    {
        var facade = new AnalyticsService(AnalyticsType.Amplitude, "bench-key");
        facade.Construct(container, progress);
        Run(((IInitializable)facade).InitializeAsync(CancellationToken.None));
        return facade;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void Direct_to_the_back_end() => _client.LogEvent("Level_started", _params);

    [Benchmark]
    public void Through_the_initialized_facade() => _initialized.LogEvent("Level_started", _params);

    [Benchmark]
    public void Held_by_the_facade() => _waiting.LogEvent("Level_started", _params);
}
