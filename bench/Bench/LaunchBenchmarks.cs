using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection.PortableExecutable;
using System.Text.Json;
using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Engine;

namespace Bench;

/// <summary>
/// Launch, each figure from a fresh process of the Release executable, its code compiled ahead of time, beside the
/// same executable told to ignore that code in the app's own assemblies (the JIT build, the baseline). Every
/// launch is headless with a fresh data folder, so every figure is cold:
/// <list type="bullet">
/// <item>process start to the loading view's first frame (the measured time, and the executable's own figure in the
/// column "Loading view");</item>
/// <item>process start to the first playable frame (the measured time), and the executable's own figure of what
/// that costs beyond the loading view's pacing (the column "Beyond pacing": headless frames are not paced, so a
/// frame's time past its 1/30 s is what a paced run would wait beyond the pacing);</item>
/// <item>the first level start after launch, the auto-player having won the first level: the executable's own
/// figure for the frame that starts it and the one after (the column "Switch"), and the methods the JIT compiled
/// over those two frames (the column "Compiled"). The measured time is the whole run up to it.</item>
/// </list>
/// The columns come from the lines the executable writes into its log file, so this class runs in process (it only
/// starts processes). The executable must be built first: dotnet build -c Release src/App.
/// </summary>
[Config(typeof(LaunchConfig))]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LaunchBenchmarks
{
    const string FirstFrame = "Launch to the loading view's first frame";
    const string Playable = "Launch to the first playable frame";
    const string LevelStart = "First level start after launch";

    // The executable's own lines (src/App/LaunchTimings.cs).
    static readonly Regex LoadingViewFigures = new(@"launch: loading view's first frame \d+: ([\d.]+) ms after process start", RegexOptions.CultureInvariant);
    static readonly Regex PlayableFigures = new(@"launch: first playable frame \d+: [\d.]+ ms after process start, [\d.]+ s of game time, ([\d.]+) ms beyond the frames' pacing; (\d+) methods compiled", RegexOptions.CultureInvariant);
    static readonly Regex LevelStartFigures = new(@"launch: first level start after launch: \S+ in ([\d.]+) ms, (\d+) methods compiled", RegexOptions.CultureInvariant);

    string _app = null!;
    string _compiledAssemblies = null!;
    Process? _run;
    string? _data;

    [GlobalSetup]
    public void Setup()
    {
        var repo = Path.GetDirectoryName(ContentFiles.Root.TrimEnd(Path.DirectorySeparatorChar))!;
        var folder = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0");
        _app = Path.Combine(folder, OperatingSystem.IsWindows() ? "App.exe" : "App");
        if (!File.Exists(_app)) throw new FileNotFoundException("build the executable first: dotnet build -c Release src/App", _app);
        var compiled = AppAssemblies(Path.Combine(folder, "App.deps.json"))
            .Where(name => HasCodeCompiledAheadOfTime(Path.Combine(folder, name + ".dll"))).ToArray();
        if (compiled.Length == 0) throw new InvalidOperationException($"the executable in {folder} has no code compiled ahead of time: dotnet build -c Release src/App");
        _compiledAssemblies = string.Join(';', compiled);
    }

    /// <summary>The assemblies of our projects and packages the executable runs: the framework's are left out.</summary>
    static IEnumerable<string> AppAssemblies(string depsFile)
    {
        using var deps = JsonDocument.Parse(File.ReadAllBytes(depsFile));
        var libraries = deps.RootElement.GetProperty("libraries");
        foreach (var target in deps.RootElement.GetProperty("targets").EnumerateObject())
            foreach (var library in target.Value.EnumerateObject())
            {
                if (!libraries.TryGetProperty(library.Name, out var info)
                    || info.GetProperty("type").GetString() is not ("project" or "package")
                    || !library.Value.TryGetProperty("runtime", out var runtime)) continue;
                foreach (var asset in runtime.EnumerateObject()) yield return Path.GetFileNameWithoutExtension(asset.Name);
            }
    }

    static bool HasCodeCompiledAheadOfTime(string dll)
    {
        if (!File.Exists(dll)) return false;
        using var stream = File.OpenRead(dll);
        using var pe = new PEReader(stream);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    [IterationCleanup]
    public void EndRun()
    {
        if (_run is not null)
        {
            try { if (!_run.HasExited) _run.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            _run.WaitForExit();
            _run.Dispose();
            _run = null;
        }
        if (_data is not null)
        {
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
            _data = null;
        }
    }

    [Benchmark(Baseline = true), BenchmarkCategory(FirstFrame)]
    public void LoadingViewJit() => RunToLoadingView(nameof(LoadingViewJit), aheadOfTime: false);

    [Benchmark, BenchmarkCategory(FirstFrame)]
    public void LoadingViewAheadOfTime() => RunToLoadingView(nameof(LoadingViewAheadOfTime), aheadOfTime: true);

    [Benchmark(Baseline = true), BenchmarkCategory(Playable)]
    public void FirstPlayableJit() => RunToPlayable(nameof(FirstPlayableJit), aheadOfTime: false);

    [Benchmark, BenchmarkCategory(Playable)]
    public void FirstPlayableAheadOfTime() => RunToPlayable(nameof(FirstPlayableAheadOfTime), aheadOfTime: true);

    [Benchmark(Baseline = true), BenchmarkCategory(LevelStart)]
    public void FirstLevelStartJit() => RunToLevelStart(nameof(FirstLevelStartJit), aheadOfTime: false);

    [Benchmark, BenchmarkCategory(LevelStart)]
    public void FirstLevelStartAheadOfTime() => RunToLevelStart(nameof(FirstLevelStartAheadOfTime), aheadOfTime: true);

    void RunToLoadingView(string benchmark, bool aheadOfTime)
    {
        _run = Start(aheadOfTime, "--headless");
        var m = WaitForLine(LoadingViewFigures);
        LaunchFigures.Add(benchmark, LaunchFigures.LoadingView, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    void RunToPlayable(string benchmark, bool aheadOfTime)
    {
        // The auto-player presses the consent form's and the app-open ad's buttons as soon as they take a press.
        _run = Start(aheadOfTime, "--headless", "--autoplay", "1");
        var m = WaitForLine(PlayableFigures);
        LaunchFigures.Add(benchmark, LaunchFigures.BeyondPacing, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        LaunchFigures.Add(benchmark, LaunchFigures.Compiled, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    void RunToLevelStart(string benchmark, bool aheadOfTime)
    {
        _run = Start(aheadOfTime, "--headless", "--autoplay", "2");
        var m = WaitForLine(LevelStartFigures);
        LaunchFigures.Add(benchmark, LaunchFigures.Switch, double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        LaunchFigures.Add(benchmark, LaunchFigures.Compiled, double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    Process Start(bool aheadOfTime, params string[] args)
    {
        _data = Path.Combine(Path.GetTempPath(), "launch-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        var start = new ProcessStartInfo(_app) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(_data);
        // The runtime then compiles the app's assemblies on first use, as a build without ahead-of-time code does;
        // the framework keeps its own precompiled code in both.
        if (!aheadOfTime) start.Environment["DOTNET_ReadyToRunExcludeList"] = _compiledAssemblies;
        var p = Process.Start(start)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Waits, woken by the log file's changes, until it holds a line the pattern matches.</summary>
    Match WaitForLine(Regex pattern)
    {
        var log = Path.Combine(_data!, "log.txt");
        using var changed = new AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(_data!, "log.txt") { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName };
        watcher.Changed += (_, _) => changed.Set();
        watcher.Created += (_, _) => changed.Set();
        watcher.EnableRaisingEvents = true;
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            if (File.Exists(log))
            {
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                var m = pattern.Match(reader.ReadToEnd());
                if (m.Success) return m;
            }
            if (_run!.HasExited) throw new InvalidOperationException($"the executable ended (exit code {_run.ExitCode}) before writing the line '{pattern}'");
            if (DateTime.UtcNow > until) throw new TimeoutException($"the executable wrote no line '{pattern}' within a minute");
            // A watcher can miss a write: a short wait bounds each one.
            changed.WaitOne(TimeSpan.FromMilliseconds(20));
        }
    }
}

/// <summary>The executable's own figures of each launch benchmark, read by the columns when the summary is drawn.</summary>
static class LaunchFigures
{
    public const string LoadingView = "Loading view";
    public const string BeyondPacing = "Beyond pacing";
    public const string Switch = "Switch";
    public const string Compiled = "Compiled";

    static readonly ConcurrentDictionary<(string Benchmark, string Figure), List<double>> Values = new();

    public static void Add(string benchmark, string figure, double value)
    {
        var list = Values.GetOrAdd((benchmark, figure), _ => new List<double>());
        lock (list) list.Add(value);
    }

    public static string Median(string benchmark, string figure, string unit)
    {
        if (!Values.TryGetValue((benchmark, figure), out var list)) return "-";
        double[] sorted;
        lock (list) sorted = list.Order().ToArray();
        if (sorted.Length == 0) return "-";
        double median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return median.ToString("F1", CultureInfo.InvariantCulture) + unit;
    }
}

/// <summary>A column with the median of one of the executable's own figures over a benchmark's launches.</summary>
sealed class LaunchFigureColumn(string figure, string unit, string legend) : IColumn
{
    public string Id => nameof(LaunchFigureColumn) + figure;
    public string ColumnName => figure;
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => legend;
    public bool IsAvailable(Summary summary) => true;
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => LaunchFigures.Median(benchmarkCase.Descriptor.WorkloadMethod.Name, figure, unit);
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) => GetValue(summary, benchmarkCase);
}

/// <summary>Each iteration one launch, in this process (the launches are other processes); the executable's figures beside.</summary>
sealed class LaunchConfig : ManualConfig
{
    public LaunchConfig()
    {
        AddJob(Job.Default.WithStrategy(RunStrategy.ColdStart).WithLaunchCount(1).WithWarmupCount(0).WithIterationCount(5)
            .WithInvocationCount(1).WithUnrollFactor(1).WithToolchain(InProcessEmitToolchain.Instance));
        AddColumn(
            new LaunchFigureColumn(LaunchFigures.LoadingView, " ms", "Executable's own figure: process start to the frame the loading view is first up in"),
            new LaunchFigureColumn(LaunchFigures.BeyondPacing, " ms", "Executable's own figure: process start to the first playable frame, less each headless frame's 1/30 s"),
            new LaunchFigureColumn(LaunchFigures.Switch, " ms", "Executable's own figure: the frame that starts the first level after launch and the one after"),
            new LaunchFigureColumn(LaunchFigures.Compiled, "", "Methods the JIT compiled on the main thread: up to the first playable frame, or over the switch's two frames"));
    }
}

/// <summary>
/// The game booted in process from the "Entry" scene to its first running level, frames back to back (unpaced). The
/// bench process compiles its code on first use, so the first iteration is the JIT build's cold boot.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 5)]
public class InProcessBootBenchmarks
{
    [Benchmark(Description = "Boot to the first running level, in process, unpaced")]
    public void BootToFirstLevel()
    {
        using var game = new LaunchedGame();
    }
}
