/*
 * Runs CoreSceneStarter in a headless host and makes one start-up step at a time fail, to check
 * that the failure is logged and the other steps still happen. The test wires services, core
 * systems, a scene context and recording fakes by hand, passes them to Construct on an inactive
 * object and then wakes it. Afterwards it closes the HUD and sends a level start twice, once with
 * the starter alive and once with it destroyed, to see whether the HUD comes back.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Game.Game;
using Game.Tests.UI;
using QFL.Services;
using Quillfen;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;
using Quillfen.UI;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;
using VuvIrer.UI;
using CoreSceneStarter = VuvIrer.Starters.CoreSceneStarter;

namespace Game.Tests.Starters;

/// <summary>The game's core starter alone, with stand-in services of which one step can be made to fail.</summary>
public sealed class CoreSceneStarterTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("core-starter").FullName;
    readonly HeadlessHost _host;

    public CoreSceneStarterTests() => _host = new HeadlessHost(new HostOptions { DataDirectory = _dir });

    /// <summary>
    /// The host is disposed first, since it was given this directory for its data.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    public enum FailingStep { None, CoreSystems, Mixer, Haptics, LevelStart }

    sealed class FailingSystem : Initializable, ICoreSystem
    {
        /// <summary>
        /// Throws in the call itself instead of returning a failed task.
        /// </summary>
        protected override Task OnInitializeAsync(CancellationToken cancellationToken) =>
            throw new InvalidOperationException("the level table is unreadable");
    }

    sealed class RecordingSystem : Initializable, ICoreSystem
    {
        public int Releases;
        protected override void OnRelease() => Releases++;
    }

    static DiContainer AppContainer(HeadlessHost host)
    {
        var container = new DiContainer();
        container.Bind<ITicksContainer>().FromInstance(new TicksContainer());
        container.Bind<TickableManager>().FromInstance(new TickableManager(host.World));
        container.Bind<IGameEventsContainer>().FromInstance(new GameObject("Callbacks").AddComponent<ApplicationCallbacks>());
        return container;
    }

    /// <summary>
    /// A null message marks the run in which no step fails and no error may be logged.
    /// </summary>
    [Theory]
    [InlineData(FailingStep.None, null)]
    [InlineData(FailingStep.CoreSystems, "the level table is unreadable")]
    [InlineData(FailingStep.Mixer, "CoreSceneStarter: setting the mixer levels failed")]
    [InlineData(FailingStep.Haptics, "CoreSceneStarter: applying the haptics setting failed")]
    [InlineData(FailingStep.LevelStart, "CoreSceneStarter: starting the saved level failed")]
    public void One_failing_step_is_logged_and_the_rest_still_run_up_to_the_hud_and_the_level(FailingStep failing, string? logged)
    {
        var content = _host.World.Content;
        var app = AppContainer(_host);
        var services = new ServicesContainer(app);
        var systems = new CoreSystemsContainer(app);
        var system = new RecordingSystem();
        // Listed ahead of the failing system and checked at the end: it must be initialized in
        // each of the cases.
        systems.AddToRuntimeList(system);
        if (failing == FailingStep.CoreSystems) systems.AddToRuntimeList(new FailingSystem());

        var contexts = new SceneContextsService();
        var ui = new UIService(content.LoadTemplate("templates/ui/UICanvas"));
        ui.Construct(contexts);
        var progress = new ProgressService();
        // Both tasks start when the array is built; the loop then runs frames until each is
        // complete. GetResult rethrows a failure here, so a broken service is not mistaken for a
        // fault of the starter.
        foreach (var started in new[] { ((IInitializable)ui).InitializeAsync(CancellationToken.None), ((IInitializable)progress).InitializeAsync(CancellationToken.None) })
        {
            Assert.True(_host.RunUntil(() => started.IsCompleted, 60));
            started.GetAwaiter().GetResult();
        }
        // Set once the service is initialized; the fake level loop later has to record "start 3".
        progress.SetLevelProgress(3);
        var audio = new RecordingAudio { FailMixer = failing == FailingStep.Mixer };
        var haptics = new RecordingHaptics { FailInitialize = failing == FailingStep.Haptics };
        var loop = new FakeLevelExecution { FailStart = failing == FailingStep.LevelStart };

        var contextObject = new GameObject("CoreContext");
        var context = contextObject.AddComponent<SceneContext>();
        var installer = contextObject.AddComponent<BindingsInstaller>();
        installer.Bindings = c => c.Bind<ILevelExecutionCoreSystem>().FromInstance(loop);
        context.AddInstaller(installer);
        context.Install();

        var go = new GameObject("CoreSceneStarter");
        // Inactive until its fields are set and Construct has run, so that the starter does not
        // wake without its services.
        go.SetActive(false);
        var starter = go.AddComponent<CoreSceneStarter>();
        starter._startSettings = SettingsAsset.CreateInstance<GameStartSettings>();
        starter._coreSceneContext = context;
        starter._coreHudUIView = content.LoadTemplate("templates/ui/CoreHudUIView")!.GetComponent<CoreHudUIView>();
        starter.Construct(services, systems, loop, contexts, ui, progress, audio, haptics);
        // Installed before waking, so that the starter's awaits resume in the frames that RunUntil
        // drives.
        _host.InstallContext();
        go.SetActive(true);

        Assert.True(_host.RunUntil(() => starter.IsInstalled, 60), "the installation stopped at the failing step");
        _host.RunFrames(2);
        Assert.True(ui.TryGetModel<CoreHudUIViewModel>(out _), "no HUD after the failing step");
        Assert.Equal(new[] { "start 3" }, loop.Calls);
        // A fake's call is expected even in the case where that fake is set to fail, so the lists
        // are the same for all five cases and show that each step was attempted.
        Assert.Equal(new[] { "mixer", "warm up True False True" }, audio.Calls);
        Assert.Equal(1, haptics.Initializations);
        var errors = _host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();
        if (logged is null) Assert.Empty(errors);
        else Assert.Contains(errors, m => m.Contains(logged, StringComparison.Ordinal));

        // The subscription step ran too: a later level start reopens a closed HUD.
        Assert.True(ui.TryGetModel<CoreHudUIViewModel>(out var hud));
        // With the HUD closed, the StartLevel message has to bring one back; a different model
        // instance shows that it was opened anew.
        var closing = ui.CloseViewAsync(hud!, CancellationToken.None);
        Assert.True(_host.RunUntil(() => closing.IsCompleted, 60));
        MessagesUtility.Invoke(MessageType.StartLevel, new StartLevelMessageData(new LevelExecutionData(null, null, 0, "ragdoll", new(), null)));
        _host.RunFrames(2);
        Assert.True(ui.TryGetModel<CoreHudUIViewModel>(out var reopened));
        Assert.NotSame(hud, reopened);

        // Destroyed, the starter stops listening but leaves the core systems running until the application quits.
        EngineObject.DestroyImmediate(go);
        // Closing the HUD again restores the situation of the first message, so its absence
        // afterwards can be put down to the destroyed starter.
        closing = ui.CloseViewAsync(reopened!, CancellationToken.None);
        Assert.True(_host.RunUntil(() => closing.IsCompleted, 60));
        MessagesUtility.Invoke(MessageType.StartLevel, new StartLevelMessageData(new LevelExecutionData(null, null, 0, "ragdoll", new(), null)));
        _host.RunFrames(2);
        Assert.False(ui.TryGetModel<CoreHudUIViewModel>(out _));
        Assert.True(((IInitializable)system).Initialized);
        // No release after the starter is gone means that its destruction does not end the life of
        // the core systems.
        Assert.Equal(0, system.Releases);
    }
}
