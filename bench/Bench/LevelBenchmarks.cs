using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.DI;
using Quillfen;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;
using TestSupport;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;

namespace Bench;

/// <summary>
/// The level loop on a headless core scene: starting a level with 3 ragdolls (release of the last one, view and
/// ragdoll instantiation, running-level start, the frame that removes the old level). Running frames are in
/// <see cref="LevelFrameBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    LevelLoop? _start;

    [GlobalSetup]
    public void Setup()
    {
        _start = new LevelLoop(RagdollStartState.Animation);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _start?.Dispose();
    }

    [Benchmark(Description = "StartLevel, 3 ragdolls, and the frame that removes the last level")]
    public void StartLevel()
    {
        using (_start!.Host.World.MakeCurrent()) _start.System.StartLevel(0);
        _start.Host.Step();
    }
}

internal sealed class AlwaysOnline : Initializable, INetworkService
{
    public bool HasConnection => true;
    public Task WaitNetworkAsync(CancellationToken cancellationToken, bool withUI) => Task.CompletedTask;
}

/// <summary>A headless core scene running one code-made level: 1 to 3 ragdolls from its starts, more as loose figures.</summary>
sealed class LevelLoop : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "level-bench-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly LevelExecutionCoreSystem System;
    readonly CoreSystemsContainer _systems;
    readonly TickableManager _tickables;
    int _frames;

    /// <param name="ads">Makes and binds the ads service in place of the placeholder (started before the systems).</param>
    public LevelLoop(RagdollStartState state, int ragdolls = 3, Func<HeadlessHost, DiContainer, IAdsService>? ads = null)
    {
        // One frame is one fixed step, so a frame and a bare engine step compare step for step.
        Host = new HeadlessHost(new HostOptions { DataDirectory = _data, FixedDelta = 0.02f });
        var container = new DiContainer();
        _tickables = new TickableManager(Host.World);
        var progress = new ProgressService();
        Run(((IInitializable)progress).InitializeAsync(CancellationToken.None));
        container.Bind<TickableManager>().FromInstance(_tickables);
        container.Bind<IGameEventsContainer>().FromInstance(new GameObject("Callbacks").AddComponent<ApplicationCallbacks>());
        container.Bind<ITicksContainer>().FromInstance(new TicksContainer());
        container.Bind<IProgressService>().FromInstance(progress);
        if (ads is null) container.Bind<IAdsService>().FromInstance(new PlaceholderAdsService());
        else
        {
            var service = ads(Host, container);
            container.Bind<IAdsService>().FromInstance(service);
            Run(service.InitializeAsync(CancellationToken.None));
        }
        container.Bind<INetworkService>().FromInstance(new AlwaysOnline());
        var references = new GameObject("Core").AddComponent<CoreSceneReferences>();
        references.Setup(null, new GameObject("Levels").Transform);
        container.Bind<ICoreSceneReferences>().FromInstance(references);

        var template = RagdollTemplateBuilder.Build();
        template.SetActive(false);
        template.GetComponentInChildren<Animator>(true)!.Controller = Host.World.Content.Load<AnimatorController>("animation/ragdoll/RagdollAnimator");
        var instantiate = SettingsAsset.CreateInstance<RagdollsInstantiateSettings>();
        var provider = template.GetComponent<ComponentsProviderView>()!;
        instantiate.Setup(new[] { "Dance" }, new[]
        {
            KeyValuePair.Create("ragdoll", provider), KeyValuePair.Create("green_ragdoll", provider), KeyValuePair.Create("ragdoll_blue", provider),
        });

        var scenario = SettingsAsset.CreateInstance<LevelsExecutionScenario>();
        var table = SettingsAsset.CreateInstance<LevelsTable>();
        table.Setup(new LevelSettings?[] { Level(state, Math.Min(ragdolls, 3)) }, SettingsAsset.CreateInstance<LevelSortTable>());
        scenario.Setup(table);

        System = new LevelExecutionCoreSystem(scenario, instantiate, new Material("Background"), SettingsAsset.CreateInstance<GameStartSettings>());
        _systems = new CoreSystemsContainer(container);
        foreach (ICoreSystem s in new ICoreSystem[] { System, new RagdollPhysicsCoreSystem(RagdollTemplateBuilder.CreatePhysicsSettings()), new RagdollAnimationCoreSystem(), new NoFatalityCoreSystem() })
        {
            container.BindInterfacesDerivedFrom<ICoreSystem>(s);
            _systems.AddToRuntimeList(s);
        }
        Run(_systems.InitializeAsync(CancellationToken.None));
        System.StartLevel(0);
        Host.RunFrames(2);
        _looseBones = LooseRagdolls.Drop(Enumerable.Range(3, Math.Max(0, ragdolls - 3)).Select(i =>
            (new Vector3((i % 6) * 2.5f - 6f, 1f + (i / 6) * 0.3f, (i / 6) * 2.5f + 2f), MathUtil.Euler(10f * i, 30f * i, 15f * i))));
        Host.RunFrames(30);
    }

    readonly List<Rigidbody> _looseBones;

    static LevelSettings Level(RagdollStartState state, int count)
    {
        var root = new GameObject("LevelView");
        root.SetActive(false);
        var view = root.AddComponent<LevelView>();
        var floor = new GameObject("Floor");
        floor.Transform.SetParent(root.Transform, false);
        floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var starts = new RagdollStartSettings[count];
        var ids = new[] { RagdollId.ragdoll, RagdollId.green_ragdoll, RagdollId.ragdoll_blue };
        for (int i = 0; i < count; i++)
        {
            var place = new GameObject("place" + i);
            place.Transform.SetParent(root.Transform, false);
            place.Transform.LocalPosition = new Vector3(i * 2f - 2f, 1f + i * 0.5f, 0f);
            place.Transform.LocalRotation = MathUtil.Euler(20f * i, 40f * i, 10f);
            var pv = place.AddComponent<ComponentsProviderView>();
            pv.SerializedComponents.Add(place.Transform);
            view.ProvidersContainer.SerializedProviders.Add(place.Name, pv);
            starts[i] = new RagdollStartSettings(ids[i], place.Name, state);
        }
        var settings = SettingsAsset.CreateInstance<LevelSettings>();
        settings.Name = "LevelSettings_bench";
        settings.Setup(view, ragdollsStartSettings: starts);
        return settings;
    }

    void Run(Task task)
    {
        Host.RunUntil(() => task.IsCompleted, 600);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Every three seconds the figures are thrown up again, so they keep tumbling instead of sleeping.</summary>
    public void Frame()
    {
        Kick();
        Host.Step();
    }

    /// <summary>
    /// The same world stepped by the physics engine alone, on as many threads as the world would choose: no frame, no
    /// level, none of our physics layer.
    /// </summary>
    public void BareEngineStep()
    {
        Kick();
        var pw = Host.World.PhysicsWorld;
        pw.J.Step(0.02f, multiThread: pw.BodyCount >= pw.MultiThreadFromBodies);
    }

    /// <summary>Strips the world to what the physics engine itself does; only the benchmark's baseline calls this.</summary>
    public LevelLoop Bare()
    {
        var pw = Host.World.PhysicsWorld;
        pw.DetachContactCallbacks();
        pw.J.Gravity = pw.Gravity;
        return this;
    }

    void Kick()
    {
        if (++_frames % 90 != 0) return;
        foreach (var ragdoll in System.ExecutionData.CurrentValue!.RagdollDict.Values)
            foreach (var bone in ragdoll.View!.JointsDict.Values)
                bone.Rigidbody!.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        for (int i = 0; i < _looseBones.Count; i++) _looseBones[i].AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
    }

    public void Dispose()
    {
        // Two hosts live side by side: the release must run in this one's world.
        using (Host.World.MakeCurrent())
        {
            _systems.Release();
            _tickables.Dispose();
        }
        Host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// A whole running-level frame (its one fixed step, the level's systems, animation, behaviours) beside the bare
/// physics engine stepping the same world once, at 1, 3, 20 and 50 tumbling ragdolls. Their ratio is everything the
/// game adds to a frame; the frame must allocate nothing. The third row finishes a threaded step (joints pulled back,
/// transforms written) on the calling thread alone, as before the finish ran on the engine's workers.
/// </summary>
[MemoryDiagnoser]
public class LevelFrameBenchmarks
{
    LevelLoop? _frame, _bare, _finishedOnOneThread;

    [Params(1, 3, 20, 50)]
    public int Ragdolls { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _frame = new LevelLoop(RagdollStartState.Physics, Ragdolls);
        _bare = new LevelLoop(RagdollStartState.Physics, Ragdolls).Bare();
        _finishedOnOneThread = new LevelLoop(RagdollStartState.Physics, Ragdolls);
        _finishedOnOneThread.Host.World.PhysicsWorld.FinishThreadedStepOnWorkers = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _frame?.Dispose();
        _bare?.Dispose();
        _finishedOnOneThread?.Dispose();
    }

    [Benchmark(Baseline = true, Description = "Physics engine's own step of the same world")]
    public void BareEngineStep()
    {
        using (_bare!.Host.World.MakeCurrent()) _bare.BareEngineStep();
    }

    [Benchmark(Description = "Running level frame")]
    public void RunningFrame()
    {
        using (_frame!.Host.World.MakeCurrent()) _frame.Frame();
    }

    [Benchmark(Description = "Running level frame, a threaded step finished on one thread")]
    public void RunningFrameFinishedOnOneThread()
    {
        using (_finishedOnOneThread!.Host.World.MakeCurrent()) _finishedOnOneThread.Frame();
    }
}
