using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;
using Quillfen.Services;
using TestSupport;
using VuvIrer.Testing;

namespace Bench;

/// <summary>
/// Whole frames (step, scene, passes, HUD) of each shipped level in the window backend at the default window size,
/// unpaced, the game booted from the "Entry" scene as the executable boots it. Needs a display: run under
/// xvfb-run -a. The drawn-only frame is the baseline, so the ratio shows what the game step adds.
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
public class ShippedLevelDrawBenchmarks
{
    WindowHost _host = null!;

    [ParamsSource(nameof(Levels))]
    public int Level { get; set; }

    public static IEnumerable<int> Levels() => LaunchedGame.ShippedLevels();

    [GlobalSetup]
    public void Setup()
    {
        _host = new WindowHost(new WindowOptions { TargetFrameRate = 0, ConsoleLog = false, FixedDelta = 1f / 30f, DataDirectory = Path.Combine(Path.GetTempPath(), "level-draw-bench-" + Guid.NewGuid().ToString("N")) });
        _host.Open();
        ShippedGame.Load(_host, new BootOptions { ReleaseBuild = true });
        ShippedGame.ReachLevelLoop(_host);
        ShippedGame.StartLevel(_host, Level);
        _host.RunFrames(29);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "Level drawn, no step")]
    public double DrawOnly() => _host.DrawSceneOnly();

    [Benchmark(Description = "Level frame: step and draw")]
    public void WholeFrame() => _host.StepFrame();
}
