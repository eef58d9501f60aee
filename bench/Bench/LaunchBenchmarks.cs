using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;

namespace Bench;

/// <summary>
/// Launch: the executable from process start to the end of its first frame (headless, so no window or GL start-up),
/// and, in process, the game booted from the "Entry" scene to its first running level. Headless frames run back to
/// back without pacing, so the in-process time is what the first playable frame costs beyond the loading view's own
/// pacing (which is game time, not counted here). Each launch is a fresh process: every figure is cold.
/// The executable must be built first: dotnet build -c Release src/App.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 1, warmupCount: 0, iterationCount: 5)]
public class LaunchBenchmarks
{
    string _app = null!;
    string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        var repo = Path.GetDirectoryName(ContentFiles.Root.TrimEnd(Path.DirectorySeparatorChar))!;
        _app = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "App.exe" : "App");
        if (!File.Exists(_app)) throw new FileNotFoundException("build the executable first: dotnet build -c Release src/App", _app);
        _data = Path.Combine(Path.GetTempPath(), "launch-bench-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Description = "Process start to the end of the first frame, headless")]
    public int ProcessToFirstFrame()
    {
        var start = new ProcessStartInfo(_app) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--headless", "--frames", "1", "--data-dir", _data }) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    [Benchmark(Description = "Boot to the first running level, in process, unpaced")]
    public void BootToFirstLevel()
    {
        using var game = new LaunchedGame();
    }
}
