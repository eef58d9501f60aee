using BenchmarkDotNet.Attributes;
using Perfolizer.Mathematics.OutlierDetection;
using Engine;
using Engine.Raylib;
using Quillfen.Services;
using TestSupport;
using VuvIrer.Testing;

namespace Bench;

/// <summary>
/// Whole frames (step, scene, passes, HUD, swap) of each shipped level in the window backend at the default window
/// size, unpaced, the game booted from the "Entry" scene as the executable boots it: their mean and 90th percentile
/// (60 frames per second holds when P90 is under 16.7 ms). Beside them the level's scene drawn alone, and as the
/// baseline the same drawn with the whole-screen fill it had before (normals cleared by a full-screen quad, the
/// outline's shader over the whole screen, the gradient blended over a cleared target). Every shipped level by
/// default; a few with RAGDOLL_BENCH_LEVELS (e.g. "0,1" or "0-3"). Needs a display: run under xvfb-run -a.
/// </summary>
[MemoryDiagnoser]
[MaxColumn]
[Config(typeof(P90Config))]
// One frame an iteration, so that P90 and Max are of single frames, not of averages; these counts hold under --job short too.
[InvocationCount(1)]
[WarmupCount(15)]
[IterationCount(60)]
// A slow frame is what P90 is for: none is dropped as an outlier.
[Outliers(OutlierMode.DontRemove)]
public class ShippedLevelDrawBenchmarks
{
    WindowHost _host = null!;

    [ParamsSource(nameof(Levels))]
    public int Level { get; set; }

    public static IEnumerable<int> Levels() => Pick(LaunchedGame.ShippedLevels(), Environment.GetEnvironmentVariable("RAGDOLL_BENCH_LEVELS"));

    /// <summary>The shipped levels named by a list of numbers and ranges ("0,3-5"); all of them for no list.</summary>
    internal static IEnumerable<int> Pick(IEnumerable<int> shipped, string? list)
    {
        var all = shipped.ToList();
        if (string.IsNullOrWhiteSpace(list)) return all;
        var picked = new SortedSet<int>();
        foreach (var part in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var ends = part.Split('-', 2, StringSplitOptions.TrimEntries);
            if (!int.TryParse(ends[0], out int from)) continue;
            int to = from;
            if (ends.Length == 2 && !int.TryParse(ends[1], out to)) continue;
            for (int l = from; l <= to; l++) if (all.Contains(l)) picked.Add(l);
        }
        return picked.Count > 0 ? picked : throw new ArgumentException($"RAGDOLL_BENCH_LEVELS '{list}' names no shipped level (0 to {all.Count - 1})");
    }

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

    [Benchmark(Baseline = true, Description = "Level drawn, whole-screen fill (before)")]
    public double DrawWholeScreenFill() => _host.DrawSceneOnly(fullScreenFill: true);

    [Benchmark(Description = "Level drawn, no step")]
    public double DrawOnly() => _host.DrawSceneOnly();

    [Benchmark(Description = "Level frame: step and draw")]
    public void WholeFrame() => _host.StepFrame();
}
