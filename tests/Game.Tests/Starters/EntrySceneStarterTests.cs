/*
 * Follows EntrySceneStarter from waking to its request for the core scene: it puts up the loading
 * screen, starts the services, waits for them and then loads the scene. Make wires a starter to a
 * recording scene loader and to a service whose start is held by a gate, and returns once the
 * object has been woken. A test then runs frames, opens the gate when the services should finish,
 * and reads the recorded calls and the log.
 */
using Engine;
using Engine.DI;
using Quillfen;
using Quillfen.Game;
using Quillfen.Services;
using VuvIrer.Starters;
using EntrySceneStarter = VuvIrer.Starters.EntrySceneStarter;

namespace Game.Tests.Starters;

/// <summary>The entry starter alone, with services that it starts and a scene loader stand-in that records.</summary>
public sealed class EntrySceneStarterTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    sealed class RecordingSceneManagement : Initializable, ISceneManagementService
    {
        /// <summary>
        /// The recorder's own tasks are complete at once, so it is the gated service that holds the
        /// starter up.
        /// </summary>
        public readonly List<string> Calls = new();
        public Task CreateLoadingScreen(CancellationToken cancellationToken) { Calls.Add("loading screen"); return Task.CompletedTask; }
        public Task CloseLoadingScreen(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task LoadSceneAsync(SceneName sceneName, CancellationToken cancellationToken, bool manualLoadingClose)
        {
            Calls.Add($"load {sceneName} manual={manualLoadingClose}");
            return Task.CompletedTask;
        }
    }

    sealed class GatedService : Initializable, IService
    {
        /// <summary>
        /// Keeps the service's start pending until a test calls SetResult. Fail is read only after
        /// that, so the failure reaches the starter through the awaited task and not from the call
        /// itself.
        /// </summary>
        public readonly TaskCompletionSource Gate = new();
        public bool Fail;
        protected override async Task OnInitializeAsync(CancellationToken cancellationToken)
        {
            await Gate.Task;
            if (Fail) throw new InvalidOperationException("the store is unreachable");
        }
    }

    (EntrySceneStarter Starter, RecordingSceneManagement Scenes) Make(GatedService service, bool debug)
    {
        var container = new DiContainer();
        container.Bind<ITicksContainer>().FromInstance(new TicksContainer());
        container.Bind<TickableManager>().FromInstance(new TickableManager(_host.World));
        var callbacks = new GameObject("Callbacks").AddComponent<ApplicationCallbacks>();
        container.Bind<IGameEventsContainer>().FromInstance(callbacks);
        var services = new ServicesContainer(container);
        services.AddToRuntimeList(service);
        var scenes = new RecordingSceneManagement();

        var go = new GameObject("EntrySceneStarter");
        // Kept inactive until settings and services are in place, since waking starts the
        // sequence.
        go.SetActive(false);
        var starter = go.AddComponent<EntrySceneStarter>();
        var settings = SettingsAsset.CreateInstance<GameStartSettings>();
        settings.Debug = debug;
        starter._startSettings = settings;
        starter.Construct(services, scenes);
        // Woken the way the scene loader wakes it: on the frame loop's context.
        _host.InstallContext();
        go.SetActive(true);
        return (starter, scenes);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_core_scene_loads_once_the_services_start_is_over_even_when_it_failed(bool fail)
    {
        var service = new GatedService { Fail = fail };
        var (starter, scenes) = Make(service, debug: false);
        _host.RunFrames(10);

        // The loading screen is up while the services still wait; nothing loads yet.
        Assert.Equal(new[] { "loading screen" }, scenes.Calls);
        Assert.Equal(EntrySceneStarter.TargetFrameRate, _host.World.Application.TargetFrameRate);

        service.Gate.SetResult();
        _host.RunFrames(3);
        Assert.True(starter.IsInitialized);
        Assert.Equal(new[] { "loading screen", "load Core manual=False" }, scenes.Calls);
        // The error must appear exactly when the service failed, while the scene load above is
        // expected in both cases.
        Assert.Equal(fail, _host.LogSink.Entries.Any(e => e.Level >= LogLevel.Error && e.Message.Contains("Starting the services failed", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(false, false, LogFilter.ErrorsOnly)]
    [InlineData(false, true, LogFilter.All)]
    [InlineData(true, false, LogFilter.All)]
    public void The_log_filter_lets_everything_through_only_in_debug(bool debugBuild, bool debugSetting, LogFilter expected)
    {
        // Set before Make, so that it is in place when the starter wakes. Either flag alone is
        // enough for the full log.
        _host.World.Application.IsDebugBuild = debugBuild;
        var service = new GatedService();
        // Opened in advance, so that the service does not hold up the sequence.
        service.Gate.SetResult();
        Make(service, debugSetting);
        _host.RunFrames(2);
        Assert.Equal(expected, _host.World.Logger.Filter);

        // One message per level shows that the filter really acts and is not merely set:
        // ErrorsOnly drops the first two and keeps the error.
        Log.Info("plain message");
        Log.Warning("a warning");
        Log.Error("an error");
        Assert.Equal(expected == LogFilter.All, _host.LogSink.Entries.Any(e => e.Message == "plain message"));
        Assert.Equal(expected == LogFilter.All, _host.LogSink.Entries.Any(e => e.Message == "a warning"));
        Assert.Contains(_host.LogSink.Entries, e => e.Message == "an error");
    }

    [Fact]
    public void Destroying_the_starter_while_the_services_wait_stops_the_sequence_silently()
    {
        var service = new GatedService();
        var (starter, scenes) = Make(service, debug: false);
        _host.RunFrames(3);
        EngineObject.Destroy(starter.GameObject);
        _host.RunFrames(2);
        // The gate opens only after the starter is gone, so the pending wait gets its chance to
        // resume. Even then no scene may be loaded, and the interruption itself must not be logged
        // as an error.
        service.Gate.SetResult();
        _host.RunFrames(3);
        Assert.Equal(new[] { "loading screen" }, scenes.Calls);
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
