/*
 * Runs the entry, core and menu starters in a headless host and observes what they do to services,
 * application settings, core systems and scenes. The constructor fills a container with the
 * services they may need, replacing scene loading with a recorder. Each test passes through one
 * helper that adds the starter to an inactive object, supplies its fields and dependencies, and
 * then activates it; dependencies supplied after activation would come too late. Frames are then
 * run until the starter's asynchronous work has had its turn.
 */
using Engine;
using Engine.DI;
using Engine.UI;
using Game.Game;
using QFL.Services;
using Quillfen;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;
using Quillfen.UI;

namespace Library.Tests.Services;

/// <summary>The library's ready-made starters alone, with a scene loader stand-in that records what it is asked.</summary>
public sealed class LibraryStartersTests : IDisposable
{
    readonly ServiceTestHost _t = new();
    readonly DiContainer _app = new();
    readonly RecordingScenes _scenes = new();
    readonly ServicesContainer _services;
    readonly ProgressService _progress = new();
    readonly UIService _ui;

    /// <summary>
    /// Records loads and the creation of a loading screen and completes at once; closing the
    /// loading screen leaves no entry in Calls.
    /// </summary>
    sealed class RecordingScenes : Initializable, ISceneManagementService
    {
        public readonly List<string> Calls = new();
        public Task CreateLoadingScreen(CancellationToken cancellationToken) { Calls.Add("loading screen"); return Task.CompletedTask; }
        public Task CloseLoadingScreen(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task LoadSceneAsync(SceneName sceneName, CancellationToken cancellationToken, bool manualLoadingClose)
        {
            Calls.Add($"load {sceneName}");
            return Task.CompletedTask;
        }
    }

    /// <summary>
    /// Counts releases so that a test can tell one release from none or from a repeated one.
    /// </summary>
    sealed class RecordingSystem : Initializable, ICoreSystem
    {
        public int Releases;
        protected override void OnRelease() => Releases++;
    }

    public LibraryStartersTests()
    {
        _app.Bind<ITicksContainer>().FromInstance(new TicksContainer());
        _app.Bind<TickableManager>().FromInstance(new TickableManager(_t.Host.World));
        _app.Bind<IGameEventsContainer>().FromInstance(new GameObject("Callbacks").AddComponent<ApplicationCallbacks>());
        _services = new ServicesContainer(_app);
        _app.Bind<ServicesContainer>().FromInstance(_services);
        // Started here because the menu test saves and reads progress before any starter has
        // woken.
        _t.Start(_progress);
        var contexts = new SceneContextsService();
        _ui = new UIService(_t.Host.World.Content.LoadTemplate("templates/ui/UICanvas"));
        _ui.Construct(contexts);
        _t.Start(_ui);
        _app.Bind<IProgressService>().FromInstance(_progress);
        _app.Bind<ISceneManagementService>().FromInstance(_scenes);
        _app.Bind<IUIService>().FromInstance(_ui);
        _app.Bind<IAudioService>().FromInstance(new AudioService());
        _app.Bind<IHapticService>().FromInstance(new HapticService());
    }

    public void Dispose() => _t.Dispose();

    /// <summary>Adds the starter to an asleep object, lets the test set it up, then wakes it on the frame loop.</summary>
    T Wake<T>(Action<GameObject, T>? setUp = null) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name, typeof(RectTransform));
        // While the object is inactive the added starter does not wake, which leaves room to set
        // its fields first.
        go.SetActive(false);
        var starter = go.AddComponent<T>();
        setUp?.Invoke(go, starter);
        _t.Host.InstallContext();
        go.SetActive(true);
        return starter;
    }

    [Fact]
    public void The_entry_starter_without_auto_load_starts_the_services_sets_rate_and_filter_and_opens_or_loads_nothing()
    {
        // Set before the starter wakes, because the log filter expected below is the one for a
        // build that is not a debug build.
        _t.Host.World.Application.IsDebugBuild = false;
        var entry = Wake<EntrySceneStarter>((_, s) =>
        {
            // A scene name is set as well, so the empty call list shows that this switch alone
            // holds the load back.
            s._autoLoadSceneOnStart = false;
            s._sceneName = SceneName.Core;
            s.Construct(_services, _scenes);
        });
        _t.Host.RunFrames(10);
        Assert.True(entry.IsInitialized);
        Assert.Equal(EntrySceneStarter.TargetFrameRate, _t.Host.World.Application.TargetFrameRate);
        Assert.Equal(LogFilter.ErrorsOnly, _t.Host.World.Logger.Filter);
        Assert.Empty(_scenes.Calls);
    }

    [Fact]
    public void The_library_core_starter_releases_the_core_systems_when_its_scene_goes()
    {
        var systems = new CoreSystemsContainer(_app);
        var system = new RecordingSystem();
        systems.AddToRuntimeList(system);
        var core = Wake<CoreSceneStarter>((go, s) =>
        {
            // The context sits on the starter's own object, so both are destroyed together.
            s._coreSceneContext = go.AddComponent<SceneContext>();
            s.Construct(_services, systems, new SceneContextsService(), _ui, _progress, new AudioService(), new HapticService());
        });
        Assert.True(_t.Host.RunUntil(() => core.IsInstalled, 60));
        // Checked before the destruction, so the release counted below belongs to a system that
        // had really been started.
        Assert.True(((IInitializable)system).Initialized);
        // Destroys at once, so the release must have happened by the next line without another
        // frame.
        EngineObject.DestroyImmediate(core.GameObject);
        Assert.Equal(1, system.Releases);
    }

    [Theory]
    [InlineData(0, "0", "1")] // a fresh install
    [InlineData(7, "7", "8")]
    public void The_menu_starter_shows_the_completed_and_the_next_level_and_its_button_loads_the_core_scene(int completed, string previous, string current)
    {
        // For zero, nothing is saved, which leaves the service as a fresh install would; 7
        // completed levels give "7" and next "8".
        if (completed > 0) _progress.SetLevelProgress(completed);
        Text? prev = null, next = null;
        Button? start = null;
        Wake<MenuSceneStarter>((go, s) =>
        {
            // Also kept in outer variables, because the test reads the texts and clicks the button
            // after the setup callback has ended.
            s._prevLevelText = prev = new GameObject("Prev", typeof(RectTransform)).AddComponent<Text>();
            s._currentLevelText = next = new GameObject("Current", typeof(RectTransform)).AddComponent<Text>();
            s._startLevelButton = start = new GameObject("Start", typeof(RectTransform)).AddComponent<Button>();
            // Takes the dependencies from the container bindings, where the other two tests call
            // Construct directly.
            _app.Inject(s);
        });
        _t.Host.RunFrames(3);
        Assert.Equal((previous, current), (prev!.Value, next!.Value));
        // Waking the menu must not load anything by itself; the load recorded later comes from the
        // click.
        Assert.Empty(_scenes.Calls);
        start!.OnClick.Invoke();
        _t.Host.RunFrames(2);
        Assert.Equal(new[] { "load Core" }, _scenes.Calls);
    }
}
