using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.DI;
using Quillfen.Services;
using TestSupport;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Props;

namespace Bench;

/// <summary>
/// A road frame with two cars passing, a sedan and a van in two lanes: each lane's record drives its car (speed, wheels), the contact
/// system watches both cars' handlers and the physics step tests their triggers against the road. The cars are
/// taken back along the road before they arrive, so no car is replaced and frames stay steady; they allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RoadBenchmarks
{
    HeadlessHost _host = null!;
    readonly HitByPassingCarModule[] _lanes = new HitByPassingCarModule[2];
    CollisionDetectionCoreSystem _contacts = null!;

    static PassingCarView CarTemplate(string name)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(0f, -50f, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.75f, 0f);
        box.Size = new Vector3(2.6f, 1.5f, 1.3f);
        box.IsTrigger = true;
        go.AddComponent<CollisionHandler>();
        go.AddComponent<PropView>();
        var wheels = new Transform?[4];
        for (int i = 0; i < wheels.Length; i++)
        {
            var wheel = new GameObject("Wheel" + i);
            wheel.Transform.SetParent(go.Transform, false);
            wheel.Transform.LocalPosition = new Vector3(i < 2 ? -0.8f : 0.8f, 0.33f, i % 2 == 0 ? -0.56f : 0.56f);
            wheels[i] = wheel.Transform;
        }
        var car = go.AddComponent<PassingCarView>();
        typeof(PassingCarView).GetField("_wheels", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(car, wheels);
        return car;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var level = new FakeLevelExecution();
        var view = new GameObject("Level").AddComponent<LevelView>();
        level.Property.Value = new LevelExecutionData(null, view, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData>(), null)
        {
            CancellationTokenSource = new CancellationTokenSource(),
        };
        var floor = new GameObject("Road");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 60f);
        _contacts = new CollisionDetectionCoreSystem(1 << 8, true);
        // No ragdoll is on the road, so the physics switch of a contact is never reached.
        _contacts.Construct(level, null!);
        ((IInitializable)_contacts).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        var forces = new CollisionForceCoreSystem(1f);
        forces.Construct(level);
        var container = new DiContainer(null);
        var sedan = new CarSettings(CarTemplate("Sedan"));
        var van = new CarSettings(CarTemplate("Van"), 4f, 9f, 2.5f);
        for (int lane = 0; lane < _lanes.Length; lane++)
        {
            float z = 2f + lane * 2f;
            var start = new GameObject("Start" + lane).Transform;
            start.Position = new Vector3(-40f, 0f, z);
            var end = new GameObject("End" + lane).Transform;
            end.Position = new Vector3(40f, 0f, z);
            // Nothing is ever hit here, so the dismember system is never called.
            // A sedan in one lane and a van in the other.
            var settings = lane == 0 ? new CarSettings?[] { sedan, van } : new CarSettings?[] { van, sedan };
            _lanes[lane] = new HitByPassingCarModule(start, end, settings, view.Transform, maxTimePerCar: float.MaxValue);
            _lanes[lane].Construct(_contacts, forces, null!, container);
            _lanes[lane].Initialize();
        }
        for (int i = 0; i < 120; i++) RoadFrame();
        if (_contacts.WatchedHandlerCount != 2) throw new InvalidOperationException("both cars' handlers should be watched");
    }

    void RoadFrame()
    {
        foreach (var lane in _lanes)
        {
            lane.Tick();
            // Back along the road before the end point, so the car drives on without being replaced.
            if (lane.CurrentCar is { } car && car.Transform.Position.X > 20f) car.Transform.Position -= new Vector3(40f, 0f, 0f);
        }
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var lane in _lanes) lane.Release();
        ((IInitializable)_contacts).Release();
        _host.Dispose();
    }

    [Benchmark]
    public void Road_frame_with_two_cars_passing() => RoadFrame();
}
