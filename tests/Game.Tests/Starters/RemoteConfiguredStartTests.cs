/*
 * Starts the game through the executable's boot path and checks how remote configuration shapes
 * the running game, or fails to. Each test first writes its JSON files into the data folder and
 * only then calls Boot, since the start reads them. Boot waits for the core scene and returns the
 * number of frames it took, which the failure test compares with the fetch timeout.
 */
using Engine;
using Quillfen.Services;
using Sdk.Platform;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace Game.Tests.Starters;

/// <summary>
/// The shipped game booted as the executable boots it (platform stand-ins started from the data folder) with a
/// remote-configuration server file in that folder.
/// </summary>
public sealed class RemoteConfiguredStartTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("remote-start").FullName;
    HeadlessHost? _host;

    public void Dispose()
    {
        if (_host is { } host) ShippedGame.Shutdown(host);
        Directory.Delete(_dir, true);
    }

    string LogText() => string.Join("\n", _host!.LogSink.Entries.Select(e => $"[{e.Level}] {e.Message}"));

    /// <summary>Boots from "Entry" until the core scene is installed; the frames it took.</summary>
    int Boot(int budget)
    {
        // Stored before the wait, so that LogText can report on a start that never finishes and
        // Dispose can still shut the host down.
        _host = ShippedGame.BootAsExecutable(_dir);
        var world = _host.World;
        // Counting begins after the boot call has returned, so the result covers only the frames
        // run by the wait.
        long start = _host.Frame;
        Assert.True(_host.RunUntil(() => ShippedGame.FindCoreStarter(world) is { IsInstalled: true }, budget), "the core scene never finished installing:\n" + LogText());
        return (int)(_host.Frame - start);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_remote_sort_table_in_the_data_folder_reorders_the_running_game(bool withPlatformFile)
    {
        File.WriteAllText(Path.Combine(_dir, "remote-config.json"), """{"ConfigName":"b","LevelSortTable":{"Order":[2,1]},"FatalitySettings":{"Enable":false,"FatalityLevels":[4]}}""");
        // With this file the fetch has a 50 ms delay; without it the platform's defaults apply.
        // The outcome must be the same.
        if (withPlatformFile) File.WriteAllText(Path.Combine(_dir, PlatformSettings.FileName), """{ "callbackThread": "inline", "remoteConfig": { "fetchDelayMs": 50 } }""");
        Boot(900);

        var app = Engine.DI.ApplicationContext.Find(_host!.World)!.Container;
        Assert.Equal("b", app.Resolve<IProgressService>().GetRemoteConfigName());
        // The table comes back as the JSON text of that one member, not of the whole file.
        Assert.Equal("""{"Order":[2,1]}""", app.Resolve<ISerializationService>().GetSerializedConfig("LevelSortTable"));
        var table = _host.World.Content.Load<LevelsTable>("settings/LevelsTable")!;
        var loop = VuvIrer.Testing.AutoPlayer.LevelLoopOf(_host.World)!;
        // The core scene can be installed before a level is running, so this waits for the first
        // execution data.
        Assert.True(_host.RunUntil(() => loop.ExecutionData.CurrentValue is not null, 300));
        // Order holds one-based level numbers: its first entry, 2, selects UnsortedLevels[1] as
        // the first level played.
        Assert.Same(table.UnsortedLevels[1], loop.ExecutionData.CurrentValue!.LevelSettings);
        // The game's own companions, bound beside the services installer, apply too.
        Assert.Equal(new List<int> { 4 }, _host.World.Content.Load<FatalitySettings>("settings/FatalitySettings")!.Fatalities);
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData("""{ "remoteConfig": { "fetchResult": "Hang" } }""", "[FirebaseManager] Fetch incomplete")]
    [InlineData("""{ "remoteConfig": { "activateThrows": true } }""", "[FirebaseManager] Remote data not activated")]
    [InlineData("""{ "remoteConfig": { "dependency": "UnavailableMissing" } }""", "Could not resolve all Firebase dependencies: UnavailableMissing")]
    public void A_hanging_or_failing_remote_configuration_still_reaches_the_core_scene_within_the_timeout(string platform, string error)
    {
        File.WriteAllText(Path.Combine(_dir, PlatformSettings.FileName), platform);
        int frames = Boot(900);
        // The failure has to be logged as an error, yet the start must go on. Only the beginning
        // of the message is compared, so details may follow it.
        Assert.Contains(_host!.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith(error, StringComparison.Ordinal));
        var app = Engine.DI.ApplicationContext.Find(_host.World)!.Container;
        // The service reports itself loaded after a failure too, and the configuration name falls
        // back to "default".
        Assert.True(app.Resolve<IFirebaseService>().IsLoaded.CurrentValue);
        Assert.Equal("default", app.Resolve<IProgressService>().GetRemoteConfigName());
        // The fetch gives up after 10 s (300 frames); the rest of the start takes what it took before.
        Assert.True(frames < 300 + 400, $"the core scene took {frames} frames");
    }
}
