/*
 * Tests how a scene load runs over the host's steps: reading, progress reports, activation,
 * failure, and the injection of loaded objects. The constructor writes scene files through the
 * content fixture and registers their names; each test then calls LoadSceneAsync and steps the
 * host until the operation moves on. LoadProbe objects log their lifecycle hooks, so the order of
 * the messages shows when old objects die and new ones wake. LoadDependencyInstaller binds the
 * object whose presence the probe reports, which ties injection to that same sequence.
 */
using Engine.DI;
using Engine.Tests.Content;

namespace Engine.Tests.Scenes;

/// <summary>
/// Carries no data; a probe only checks whether it received one.
/// </summary>
public sealed class LoadDependency { }

/// <summary>
/// The scene files name this type in "$type" strings, so renaming or moving it means editing the
/// JSON as well.
/// </summary>
public sealed class LoadDependencyInstaller : InstallerBehaviour
{
    public override void InstallBindings() => Container.Bind<LoadDependency>().FromInstance(new LoadDependency());
}

/// <summary>Writes its hooks to the log, with whether it had been injected by then.</summary>
public sealed class LoadProbe : Behaviour
{
    /// <summary>
    /// Stays null unless a container fills it, so its value inside Awake tells whether injection
    /// came first.
    /// </summary>
    [Inject] LoadDependency? _dependency = null;

    /// <summary>
    /// Tests compare these messages as exact text, so the wording is part of what they check.
    /// </summary>
    public override void Awake() => Log.Info($"awake {Name} injected={_dependency is not null}");
    public override void Start() => Log.Info($"start {Name}");
    public override void OnDestroy() => Log.Info($"destroy {Name}");
}

public sealed class SceneLoaderTests : IDisposable
{
    /// <summary>
    /// The context's installer list refers to its own object by name, where LoadDependencyInstaller
    /// sits beside it. Probe has an inactive child, Sleeper, with a probe of its own, so injection
    /// and waking can be checked separately.
    /// </summary>
    const string SceneWithContext = """
    { "$scene": [
        { "name": "Context", "components": [
            { "$type": "Engine.DI.SceneContext", "_installers": [ { "$ref": "Context" } ] },
            { "$type": "Engine.Tests.Scenes.LoadDependencyInstaller" } ] },
        { "name": "Probe", "components": [ { "$type": "Engine.Tests.Scenes.LoadProbe" } ],
          "children": [ { "name": "Sleeper", "active": false, "components": [ { "$type": "Engine.Tests.Scenes.LoadProbe" } ] } ] }
      ],
      "$context": { "$ref": "Context" } }
    """;

    /// <summary>
    /// Here the installer belongs to the application context and the scene context lists none. A
    /// probe can therefore get its dependency only if the scene's container falls back to the
    /// application's.
    /// </summary>
    const string SceneWithApplicationContext = """
    { "$scene": [
        { "name": "App", "components": [
            { "$type": "Engine.DI.ApplicationContext", "_installers": [ { "$ref": "App" } ] },
            { "$type": "Engine.Tests.Scenes.LoadDependencyInstaller" } ] },
        { "name": "Context", "components": [ { "$type": "Engine.DI.SceneContext" } ] },
        { "name": "Probe", "components": [ { "$type": "Engine.Tests.Scenes.LoadProbe" } ] }
      ] }
    """;

    readonly ContentFixture _f = new();

    public SceneLoaderTests()
    {
        _f.Write("scenes/Level", SceneWithContext);
        _f.Write("scenes/Boot", SceneWithApplicationContext);
        // JSON cut off in the middle, so the file is found but cannot be parsed. "Missing" below
        // is the opposite case: registered, with no file written.
        _f.Write("scenes/Broken", "{ \"$scene\": [ ");
        _f.Content.Scenes.Register("Level", "scenes/Level");
        _f.Content.Scenes.Register("Boot", "scenes/Boot");
        _f.Content.Scenes.Register("Broken", "scenes/Broken");
        _f.Content.Scenes.Register("Missing", "scenes/Missing");
    }

    public void Dispose() => _f.Dispose();

    HeadlessHost Host => _f.Host;

    /// <summary>
    /// Keeps only Info entries, in logged order. That drops the errors of failing loads and leaves
    /// the probes' messages.
    /// </summary>
    string[] Lines() => _f.Log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();

    /// <summary>
    /// Follows a full load from request to replaced scene, with one object that should die and one
    /// marked to survive.
    /// </summary>
    [Fact]
    public void A_load_reports_progress_at_update_steps_then_replaces_the_scene_and_wakes_injected_objects()
    {
        var old = new GameObject("Old", typeof(LoadProbe));
        var kept = new GameObject("Kept", typeof(LoadProbe));
        EngineObject.DontDestroyOnLoad(kept);
        var reports = new List<(float Progress, long Frame)>();

        var op = SceneLoader.LoadSceneAsync("Level");
        // Subscribing after the call still catches the 0 report asserted below, so that report
        // comes at a later step and not inside LoadSceneAsync.
        op.ProgressChanged += p => reports.Add((p, Host.Frame));
        Assert.False(op.IsLoaded);
        Assert.False(old.IsDestroyed);

        Host.RunUntil(() => op.IsDone, 10);
        Assert.True(op.Activated.IsCompletedSuccessfully);
        Assert.Equal(new[] { 0f, 1f }, reports.Select(r => r.Progress));
        // Reading and finishing must fall in different frames, so a caller can show progress
        // between them.
        Assert.True(reports[1].Frame > reports[0].Frame, "the two reports came in one step");

        var scene = op.Scene!;
        Assert.Equal("Level", scene.Name);
        Assert.Same(scene, Host.World.ActiveScene);
        // Kept is still alive, yet the list holds just the new scene: the one that keeps
        // persistent objects is not part of it.
        Assert.Equal(new[] { scene }, Host.World.Scenes);
        Assert.True(old.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.IsType<SceneContext>(scene.Context);
        Assert.Equal(new[] { "Context", "Probe" }, scene.GetRootObjects().Select(r => r.Name));

        // One more step gives Start time to run before the log is read. The filter below then
        // drops Kept's messages and everything before the first "destroy", which removes Old's own
        // awake and start.
        Host.Step();
        // The old object's handler ran; the new one was injected before it woke; the inactive child stays asleep.
        Assert.Equal(new[] { "destroy Old", "awake Probe injected=True", "start Probe" },
            Lines().Where(l => !l.Contains("Kept")).SkipWhile(l => !l.StartsWith("destroy")).ToArray());
        Assert.DoesNotContain("destroy Kept", Lines());

        // Root 1 is Probe, and Sleeper is its first child. No step follows SetActive, so Awake has
        // to run inside that call, with the dependency already in place.
        var sleeper = scene.GetRootObjects()[1].Transform.GetChild(0).GameObject;
        sleeper.SetActive(true);
        Assert.Contains("awake Sleeper injected=True", Lines());
    }

    /// <summary>
    /// Separates loaded from done: with activation held back, the file is read and progress reaches
    /// 1, but the current scene stays until a step after permission.
    /// </summary>
    [Fact]
    public void A_deferred_load_waits_after_reading_and_activates_at_the_step_after_it_is_allowed()
    {
        var old = new GameObject("Old", typeof(LoadProbe));
        var op = SceneLoader.LoadSceneAsync("Level", allowSceneActivation: false);
        Host.RunFrames(5);
        Assert.True(op.IsLoaded);
        Assert.True(op.Loaded.IsCompletedSuccessfully);
        Assert.Equal(1f, op.Progress);
        Assert.False(op.IsDone);
        Assert.False(old.IsDestroyed);

        // Setting the flag must not swap scenes by itself; Old is checked before and after the
        // next step to pin down the moment.
        op.AllowSceneActivation = true;
        Assert.False(old.IsDestroyed);
        Host.Step();
        Assert.True(op.IsDone);
        Assert.True(old.IsDestroyed);
        Assert.Equal("Level", Host.World.ActiveScene.Name);
    }

    /// <summary>
    /// Each name fails at a different stage: table lookup, file access or parsing. The result must
    /// look the same to a caller.
    /// </summary>
    [Theory]
    [InlineData("Nowhere")] // not in the scene table
    [InlineData("Missing")] // in the table, no file
    [InlineData("Broken")]  // malformed file
    public void A_failing_load_ends_its_tasks_with_an_error_naming_the_scene_and_keeps_the_current_scene(string name)
    {
        var old = new GameObject("Old", typeof(LoadProbe));
        var op = SceneLoader.LoadSceneAsync(name);
        Host.RunFrames(4);
        // A failed load still counts as done, so code waiting on IsDone does not hang; the null
        // Scene tells the failure apart.
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        // GetResult rethrows the task's own exception, where Wait would wrap it in an
        // AggregateException and miss the exact type that Throws asks for.
        var error = Assert.Throws<SceneLoadException>(() => op.Activated.GetAwaiter().GetResult());
        Assert.Contains($"'{name}'", error.Message);
        Assert.Equal(name, error.SceneName);
        Assert.True(op.Loaded.IsFaulted);
        Assert.False(old.IsDestroyed);
        Assert.NotEmpty(_f.Log.Errors);
    }

    /// <summary>
    /// Loads the same file twice, because the second load brings in another App that must give way
    /// to the one already kept.
    /// </summary>
    [Fact]
    public void An_application_context_in_a_scene_file_is_kept_and_parents_the_scene_context_and_a_later_copy_is_dropped()
    {
        var op = SceneLoader.LoadSceneAsync("Boot");
        Host.RunUntil(() => op.IsDone, 10);
        var app = ApplicationContext.Find(Host.World);
        Assert.NotNull(app);
        Assert.Equal("App", app!.Name);
        // App came from the Boot file but now lives in the persistent scene, which lets it outlast
        // the next load.
        Assert.True(app.GameObject.Scene.IsPersistent);
        var sceneContext = Assert.IsType<SceneContext>(op.Scene!.Context);
        // The scene context has no installers, so this resolves only through its parent, the
        // application context.
        Assert.NotNull(sceneContext.Container.Resolve<LoadDependency>());
        Assert.Contains("awake Probe injected=True", Lines());

        var again = SceneLoader.LoadSceneAsync("Boot");
        Host.RunUntil(() => again.IsDone, 10);
        Assert.Same(app, ApplicationContext.Find(Host.World));
        Assert.False(app.IsDestroyed);
        // Finding the old App is not enough, since a second one could sit beside it. The
        // persistent roots must hold a single App, and the new scene's roots must not contain one.
        var roots = new List<GameObject>();
        Host.World.DontDestroyScene.GetRootObjects(roots);
        Assert.Single(roots, r => r.Name == "App");
        Assert.Equal(new[] { "Context", "Probe" }, again.Scene!.GetRootObjects().Select(r => r.Name));
    }
}
