using BenchmarkDotNet.Attributes;
using Engine;
using Quillfen.Services;
using TestSupport;
using VuvIrer.Testing;

namespace Bench;

/// <summary>
/// A frame of a shipped contact level from launch, while its mechanism waits for the player: the hanging man on his
/// two drawn ropes (lines redrawn, springs, the sway repetition) and the punch level's shaken spring glove under
/// raised gravity. Frames between the pushes should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ContactLevelBenchmarks
{
    HeadlessHost _hanging = null!, _punch = null!;
    string[] _data = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        _data = new[] { Temp(), Temp() };
        _hanging = Launch(_data[0], "HangingMan");
        _punch = Launch(_data[1], "Spikes");
    }

    static string Temp() => Path.Combine(Path.GetTempPath(), "contact-bench-" + Guid.NewGuid().ToString("N"));

    static HeadlessHost Launch(string data, string levelId)
    {
        var host = ShippedGame.Boot(data, new BootOptions { ReleaseBuild = true });
        _ = new AutoPlayer(host);
        ShippedGame.ReachLevelLoop(host);
        ShippedGame.StartLevel(host, levelId, settleFrames: 59);
        return host;
    }

    [Benchmark]
    public void HangingManFrame() => _hanging.Step();

    [Benchmark]
    public void PunchLevelFrame() => _punch.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _hanging.Dispose();
        _punch.Dispose();
        foreach (var d in _data)
            try { Directory.Delete(d, true); } catch (IOException) { }
    }
}
