using BenchmarkDotNet.Attributes;
using Engine;
using Quillfen.Services;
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
        var host = new HeadlessHost(new HostOptions { DataDirectory = data });
        host.World.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        host.World.Application.IsDebugBuild = false;
        SceneNameExtensions.RegisterScenes(host.World.Content.Scenes);
        SceneLoader.LoadSceneAsync(host.World, "Entry");
        var player = new AutoPlayer(host);
        if (!player.WaitForFirstLevel()) throw new InvalidOperationException("the game did not start");
        var loop = player.FindLevelLoop()!;
        loop.StartLevel(Array.FindIndex(loop.Levels, l => l.Id == levelId));
        host.RunFrames(60);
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
