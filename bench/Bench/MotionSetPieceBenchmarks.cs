/*
 * Brings three separate headless worlds to a steady state in one Setup, then measures one frame of
 * one world per benchmark. Each set piece is built right after its own host, warmed up by running
 * frames, and in the case of the rain and the march checked by count, so a piece that failed to
 * form stops the run instead of giving a cheap figure. The rain and the march advance with their
 * host's step alone, while the grinder is also ticked by hand. Small stub services stand in for
 * the systems the modules have injected.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.DI;
using Quillfen.Services;
using TestSupport;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace Bench;

/// <summary>
/// Frames of motion set pieces in full swing: the grinder held between two thresholds (the carrier drawn in,
/// the handle turning), the anvil rain after its last spawn (eight pooled anvils tumbling on a floor, the spawn
/// loop done) and a march of twenty walkers on three paths (the spawn loop waiting). Steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class MotionSetPieceBenchmarks
{
    HeadlessHost _grind = null!, _rain = null!, _march = null!;
    MarchAlongSplinesModule _band = null!;
    RagdollGrinderModule _grinder = null!;

    /// <summary>
    /// The container is initialized while still empty; callers add their providers to it
    /// afterwards.
    /// </summary>
    static LevelView View()
    {
        var view = new GameObject("Level").AddComponent<LevelView>();
        view.ProvidersContainer.Initialize(null);
        return view;
    }

    /// <summary>
    /// AddProvider is given no id, so the object's name has to equal the string that the by-id
    /// providers ask for.
    /// </summary>
    static Transform Named(LevelView view, string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var provider = go.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(go.Transform);
        view.ProvidersContainer.AddProvider(provider);
        return go.Transform;
    }

    [GlobalSetup]
    public void Setup()
    {
        _grind = new HeadlessHost();
        {
            var view = View();
            Named(view, "Carrier", Vector3.Zero);
            Named(view, "End", new Vector3(0f, -2f, 0f));
            Named(view, "Handle", Vector3.One);
            Named(view, "Mouth", new Vector3(2f, 1f, 0f));
            var parts = new GameObject("Parts").AddComponent<ComponentsProvidersContainerMono>();
            _grinder = new RagdollGrinderModule(1e6f, new TransformByIdProvider("Carrier"), new TransformByIdProvider("End"), parts, null,
                new TransformByIdProvider("Mouth"), new[] { new RagdollGrinderModule.BodyPartsInstantiateData(0.99f, "piece") },
                new TransformByIdProvider("Handle"), rotationSpeed: 90f);
            ((IProvidersDependency)_grinder).Initialize(view.ProvidersContainer, null);
            // The container goes in through the interface first, so the ids can be resolved by the
            // time the module's own Initialize runs.
            _grinder.Initialize();
            // Sent once the module is initialized. No end message follows, so the input counts as
            // held through the warm-up and every measured frame.
            MessagesUtility.Invoke(MessageType.InputStart, new InputMessageData(Vector2.Zero));
            for (int i = 0; i < 30; i++) GrinderFrame();
        }

        _rain = new HeadlessHost();
        {
            var level = new FakeLevelExecution();
            var floor = new GameObject("Floor");
            // The box is 1 high and centred at y = -0.5, which puts the floor's top at y = 0.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
            var template = new GameObject("Anvil");
            template.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 0.5f);
            template.AddComponent<Rigidbody>().Mass = 60f;
            var handler = template.AddComponent<VuvIrer.ActiveRagdoll.CollisionHandler>();
            var provider = template.AddComponent<ComponentsProviderView>();
            provider.SerializedComponents.Add(template.Transform);
            provider.SerializedComponents.Add(handler);
            // The template is only a source for copies; inactive, it does not fall or collide
            // beside the eight spawned anvils.
            template.SetActive(false);
            var contacts = new WatchedHandlers();
            var di = new DiContainer(null);
            di.Bind<ILevelExecutionCoreSystem>().FromInstance(level);
            di.Bind<IDismemberCoreSystem>().FromInstance(new NoDismember());
            di.Bind<ICollisionDetectionCoreSystem>().FromInstance(contacts);
            var rain = new SpawnAndCollisionObjects(provider, null, new Vector3(2f, 4f, 0f), countSpawn: 8, delayBetweenSpawn: 0.1f,
                isLineSpawnX: true, endScale: 1f, scaleDuration: 0.2f, loops: 1);
            // Injection comes before Initialize and Invoke, so the module has its three services
            // when the spawning starts.
            di.Inject(rain);
            rain.Initialize();
            rain.Invoke(null!);
            _rain.RunFrames(240);
            // Watched is a net count, so 8 means that all the anvils were spawned and that none
            // has been unsubscribed since.
            if (contacts.Watched != 8) throw new InvalidOperationException("the rain did not spawn its anvils");
        }

        _march = new HeadlessHost();
        {
            var view = View();
            var paths = new IComponentsViewProvider?[3];
            for (int i = 0; i < 3; i++)
            {
                var go = new GameObject("Path" + i);
                var spline = go.AddComponent<Engine.Splines.SplineComputer>();
                spline.Type = Engine.Splines.SplineType.Linear;
                spline.SetPoints(new[] { new Engine.Splines.SplinePoint(new Vector3(0f, 0f, 2f * i)), new Engine.Splines.SplinePoint(new Vector3(1000f, 0f, 2f * i)) });
                var provider = go.AddComponent<ComponentsProviderView>();
                // Named would register the transform; the march needs the spline, so the provider
                // is filled by hand here.
                provider.SerializedComponents.Add(spline);
                view.ProvidersContainer.AddProvider(provider);
                paths[i] = new ComponentsByIdProvider("Path" + i);
            }
            var walker = new GameObject("Walker");
            var box = walker.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 1.8f, 0.5f);
            // As a trigger on a kinematic body, a walker is moved by the march and not pushed
            // about by the others it overlaps.
            box.IsTrigger = true;
            walker.AddComponent<Rigidbody>().IsKinematic = true;
            var renderer = walker.AddComponent<MeshRenderer>();
            var handler = walker.AddComponent<VuvIrer.ActiveRagdoll.CollisionHandler>();
            var walkerView = walker.AddComponent<ComponentsProviderView>();
            walkerView.SerializedComponents.Add(walker.Transform);
            walkerView.SerializedComponents.Add(renderer);
            walkerView.SerializedComponents.Add(handler);
            walker.SetActive(false);
            var di = new DiContainer(null);
            di.Bind<IDismemberCoreSystem>().FromInstance(new NoDismember());
            di.Bind<ICollisionDetectionCoreSystem>().FromInstance(new WatchedHandlers());
            // Spread out at a brisk pace, then slowed to a crawl and the spawn loop held: twenty walk for the whole run.
            _band = new MarchAlongSplinesModule(paths, walkerView, null, 0.1f, 0.1f, moveSpeedMin: 5f, moveSpeedMax: 5f);
            di.Inject(_band);
            ((IProvidersDependency)_band).Initialize(view.ProvidersContainer, null);
            // Unlike the rain, the march needs no Invoke: walkers start to appear in the frames
            // after this call.
            _band.Initialize();
            // Waits for 19, not 20, because the spawn loop is by then already waiting out a 0.1
            // interval. The new interval set below applies only from the next wait, so one more
            // walker still comes and makes twenty.
            if (!_march.RunUntil(() => _band.Walking.Count == 19, 600)) throw new InvalidOperationException("the band did not form");
            // These are private fields found by name: renaming one in the module still compiles,
            // but GetField then returns null and Setup fails here. Minimum and maximum get the
            // same value, which leaves no spread between them.
            foreach (var (field, value) in new[] { ("_instancingIntervalMin", 1e9f), ("_instancingIntervalMax", 1e9f), ("_moveSpeedMin", 0.05f), ("_moveSpeedMax", 0.05f) })
                typeof(MarchAlongSplinesModule).GetField(field, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(_band, value);
            // These frames let the pending twentieth walker arrive. The exact check after them
            // catches a missing one, an extra one and one that has left.
            _march.RunFrames(60);
            if (_band.Walking.Count != 20) throw new InvalidOperationException("the band is not twenty strong: " + _band.Walking.Count);
        }
    }

    // Counts the handlers the rain has watched; no ragdoll stands under it, so no contact is ever reported.
    sealed class WatchedHandlers : Initializable, ICollisionDetectionCoreSystem
    {
        /// <summary>
        /// Goes up with each subscription and down with each removal. The rain's setup reads it;
        /// the march's instance only fills the binding.
        /// </summary>
        public int Watched;
        public void SubscribeOnCollisions(VuvIrer.ActiveRagdoll.CollisionHandler? collisionHandler) => Watched++;
        public void UnsubscribeFromCollisions(VuvIrer.ActiveRagdoll.CollisionHandler? collisionHandler) => Watched--;
        /// <summary>
        /// The empty accessors drop subscribers, so a module can subscribe and unsubscribe freely
        /// but is never called back.
        /// </summary>
        public event Action<RagdollCollisionData>? OnRagdollCollision { add { } remove { } }
        public bool EnablePhysicsOnCollision { get; set; }
        public void ResetDefaultEnablePhysicsOnCollision() { }
    }

    /// <summary>
    /// Lets injection succeed for modules that ask for this service, while a dismember request
    /// changes nothing.
    /// </summary>
    sealed class NoDismember : Initializable, IDismemberCoreSystem
    {
        public void ApplyDismember(RagdollRuntimeData ragdollRuntimeData, Vector3 forcePoint, float forceMultiplier) { }
    }

    /// <summary>
    /// The world steps first and the module ticks after it. Warm-up and benchmark share this
    /// method, so the measured frame is the one that was warmed up.
    /// </summary>
    void GrinderFrame()
    {
        _grind.Step();
        _grinder.Tick();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The grinder and the band are each released while their own host still exists, then that
        // host is disposed.
        _grinder.Release();
        _grind.Dispose();
        _rain.Dispose();
        _band.Release();
        _march.Dispose();
    }

    [Benchmark]
    public void Grinder_held_frame() => GrinderFrame();

    [Benchmark]
    public void Anvil_rain_frame() => _rain.Step();

    [Benchmark]
    public void March_of_twenty_walkers_frame() => _march.Step();
}
