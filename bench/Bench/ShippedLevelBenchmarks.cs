using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using VuvIrer.CoreSystems;
using TestSupport;
using VuvIrer.Testing;

namespace Bench;

/// <summary>The shipped game launched headless from its data files, as the executable starts it, up to its first level.</summary>
sealed class LaunchedGame : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "launch-bench-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly ILevelExecutionCoreSystem Loop;

    public LaunchedGame()
    {
        Host = ShippedGame.Boot(_data, new BootOptions { ReleaseBuild = true });
        // The auto-player's overlay answers stay attached, as in every run the benchmarks compare against.
        _ = new AutoPlayer(Host);
        Loop = ShippedGame.ReachLevelLoop(Host);
    }

    /// <summary>Starts the level at that place in the play order and runs the frame that removes the last one.</summary>
    public void Start(int index) => ShippedGame.StartLevel(Host, index);

    /// <summary>How many levels ship: the entries of the level table, read without starting a game.</summary>
    public static IEnumerable<int> ShippedLevels()
    {
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentFiles.Root, "settings", "LevelsTable.json")));
        return Enumerable.Range(0, table.RootElement.GetProperty("_levels").GetArrayLength());
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

/// <summary>One launched game per process and the shipped level to start, for the warm and the cold runs.</summary>
public abstract class ShippedLevelStartBase
{
    LaunchedGame _game = null!;

    [ParamsSource(nameof(Levels))]
    public int Level { get; set; }

    public static IEnumerable<int> Levels() => LaunchedGame.ShippedLevels();

    [GlobalSetup]
    public void Setup() => _game = new LaunchedGame();

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    protected void StartLevel() => _game.Start(Level);
}

/// <summary>
/// Each shipped level started again and again in one launched game (warm: its data already read once in this
/// process), with the frame that removes the level before it.
/// </summary>
[MemoryDiagnoser]
public class ShippedLevelWarmStartBenchmarks : ShippedLevelStartBase
{
    [Benchmark(Description = "Level start, warm")]
    public void StartWarm() => StartLevel();
}

/// <summary>
/// Each shipped level started once in a freshly launched process (cold: the first start of that level in the
/// process, after launch has started the first level of the play order). Each launch is its own process.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 3, warmupCount: 0, iterationCount: 1)]
public class ShippedLevelColdStartBenchmarks : ShippedLevelStartBase
{
    [Benchmark(Description = "Level start, cold")]
    public void StartCold() => StartLevel();
}

/// <summary>
/// A steady frame of the booted game (HUD up) in each shipped level, headless: the level started and run for ten
/// seconds of game time first, so pools have grown and start-up work is done. The allocated column is the figure:
/// a steady frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class BootedGameFrameBenchmarks
{
    LaunchedGame _game = null!;

    [ParamsSource(nameof(Levels))]
    public int Level { get; set; }

    public static IEnumerable<int> Levels() => LaunchedGame.ShippedLevels();

    [GlobalSetup]
    public void Setup()
    {
        _game = new LaunchedGame();
        _game.Start(Level);
        for (int i = 0; i < 500; i++) _game.Host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();

    [Benchmark(Description = "Booted game frame")]
    public void Frame() => _game.Host.Step();
}
