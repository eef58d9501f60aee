using Engine;
using Engine.DI;
using Quillfen.Services;
using TestSupport;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>
/// The executable's launch figures, which the launch benchmarks read from its log file. The game boots in this
/// process, beside tests that start and kill child processes and make window hosts: it runs alone, after them.
/// </summary>
[Collection(InProcessBootCollection.Name)]
public sealed class LaunchTimingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "launch-timings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public void The_loading_view_the_first_playable_frame_and_the_next_level_start_are_written_once_each_past_the_release_filter()
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _dir });
        var sink = new MemoryLogSink();
        LaunchTimings.Attach(host.World, sink);
        ShippedGame.Load(host, new BootOptions { ReleaseBuild = true, PlatformStandIns = true });
        // The consent form and the app-open ad wait for a player's press; the auto-player's answers give it at once.
        _ = new AutoPlayer(host);

        Assert.True(host.RunUntil(() => Lines(sink, LaunchTimings.LoadingViewLine).Length > 0, ShippedGame.StartBudget), "no loading view was written");
        var shown = Assert.Single(Lines(sink, LaunchTimings.LoadingViewLine));
        Assert.StartsWith($"{LaunchTimings.LoadingViewLine} {host.Frame}:", shown, StringComparison.Ordinal);
        Assert.True(ApplicationContext.Find(host.World)!.Container.TryResolve<ISceneManagementService>(out var scenes));
        Assert.True(((SceneManagementService)scenes!).IsLoadingScreenOpen);
        Assert.Empty(Lines(sink, LaunchTimings.PlayableLine));

        Assert.True(host.RunUntil(() => Lines(sink, LaunchTimings.PlayableLine).Length > 0, ShippedGame.StartBudget), "no first playable frame was written");
        var playable = Assert.Single(Lines(sink, LaunchTimings.PlayableLine));
        // Written in the frame the level first ran with the loading view closed, not before.
        Assert.StartsWith($"{LaunchTimings.PlayableLine} {host.Frame}:", playable, StringComparison.Ordinal);
        var loop = ShippedGame.LevelLoop(host.World)!;
        Assert.NotNull(loop.ExecutionData.CurrentValue?.LevelView);
        Assert.False(((SceneManagementService)scenes).IsLoadingScreenOpen);
        Assert.Equal(LogFilter.ErrorsOnly, host.World.Logger.Filter);

        // The level's own start at boot is not the switch; the next one is, over its frame and the one after.
        Assert.Empty(Lines(sink, LaunchTimings.LevelStartLine));
        ShippedGame.StartLevel(host, 1);
        Assert.Empty(Lines(sink, LaunchTimings.LevelStartLine));
        host.Step();
        var start = Assert.Single(Lines(sink, LaunchTimings.LevelStartLine));
        Assert.Contains($": {loop.Levels[1].Id} in ", start, StringComparison.Ordinal);

        // Later starts are a played session's own: nothing more is written.
        ShippedGame.StartLevel(host, 2);
        host.RunFrames(5);
        Assert.Single(Lines(sink, LaunchTimings.LoadingViewLine));
        Assert.Single(Lines(sink, LaunchTimings.PlayableLine));
        Assert.Single(Lines(sink, LaunchTimings.LevelStartLine));
    }

    static string[] Lines(MemoryLogSink sink, string prefix) =>
        sink.Entries.Where(e => e.Message.StartsWith(prefix, StringComparison.Ordinal)).Select(e => e.Message).ToArray();
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessBootCollection
{
    public const string Name = "In-process boot, alone";
}
