using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.DI;
using Quillfen;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;

namespace Bench;

/// <summary>
/// The level loop on a headless core scene: starting a level with 3 ragdolls (release of the last one, view and
/// ragdoll instantiation, running-level start, the frame that removes the old level), and one frame of a running
/// level whose 3 ragdolls are simulated. The steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LevelBenchmarks
{
    Loop? _start, _frame;

    sealed class AlwaysOnline : Initializable, INetworkService
    {
        public bool HasConnection => true;
        public Task WaitNetworkAsync(CancellationToken cancellationToken, bool withUI) => Task.CompletedTask;
    }

    internal sealed class Loop : IDisposable
    {
        readonly string _data = Path.Combine(Path.GetTempPath(), "level-bench-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessHost Host;
        public readonly LevelExecutionCoreSystem System;
        readonly CoreSystemsContainer _systems;
        readonly TickableManager _tickables;
        int _frames;

        public Loop(RagdollStartState state)
        {
            Host = new HeadlessHost(new HostOptions { DataDirectory = _data });
            var container = new DiContainer();
            _tickables = new TickableManager(Host.World);
            var progress = new ProgressService();
            Run(((IInitializable)progress).InitializeAsync(CancellationToken.None));
            container.Bind<TickableManager>().FromInstance(_tickables);
            container.Bind<IGameEventsContainer>().FromInstance(new GameObject("Callbacks").AddComponent<ApplicationCallbacks>());
            container.Bind<ITicksContainer>().FromInstance(new TicksContainer());
            container.Bind<IProgressService>().FromInstance(progress);
            container.Bind<IAdsService>().FromInstance(new PlaceholderAdsService());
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
            table.Setup(new LevelSettings?[] { Level(state) }, SettingsAsset.CreateInstance<LevelSortTable>());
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
            Host.RunFrames(30);
        }

        static LevelSettings Level(RagdollStartState state)
        {
            var root = new GameObject("LevelView");
            root.SetActive(false);
            var view = root.AddComponent<LevelView>();
            var floor = new GameObject("Floor");
            floor.Transform.SetParent(root.Transform, false);
            floor.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            var starts = new RagdollStartSettings[3];
            var ids = new[] { RagdollId.ragdoll, RagdollId.green_ragdoll, RagdollId.ragdoll_blue };
            for (int i = 0; i < 3; i++)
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
            if (++_frames % 90 == 0)
                foreach (var ragdoll in System.ExecutionData.CurrentValue!.RagdollDict.Values)
                    foreach (var bone in ragdoll.View!.JointsDict.Values)
                        bone.Rigidbody!.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
            Host.Step();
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

    [GlobalSetup]
    public void Setup()
    {
        _start = new Loop(RagdollStartState.Animation);
        _frame = new Loop(RagdollStartState.Physics);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _start?.Dispose();
        _frame?.Dispose();
    }

    [Benchmark(Description = "StartLevel, 3 ragdolls, and the frame that removes the last level")]
    public void StartLevel()
    {
        using (_start!.Host.World.MakeCurrent()) _start.System.StartLevel(0);
        _start.Host.Step();
    }

    [Benchmark(Description = "Running level frame, 3 physics ragdolls")]
    public void RunningFrame()
    {
        using (_frame!.Host.World.MakeCurrent()) _frame.Frame();
    }
}
