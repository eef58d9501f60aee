/*
 * Compares a frame of an endless rocket flight with a frame of an empty host. Setup hangs three
 * particle emitters and a ragdoll on a rocket, registers the rocket in the level view under a key,
 * starts the physics system, and invokes the launch action on the level data. From then on
 * stepping the busy host is enough to advance the flight, so both benchmarks are a single step and
 * their difference is the cost of the scene.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillfen.Game;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using TestSupport;
using VuvIrer.LevelsModules;

namespace Bench;

/// <summary>
/// One frame of a rocket flight (the rocket climbing, the camera following with its shake, the ragdoll's bones copied
/// from its rig) with three particle systems emitting, beside an empty frame. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class EffectsBenchmarks
{
    HeadlessHost _idle = null!, _busy = null!;

    [GlobalSetup]
    public void Setup()
    {
        _idle = new HeadlessHost();
        _idle.RunFrames(2);
        // Created only after the idle host has run, so that the objects made below, which name no
        // world, belong to the busy one.
        _busy = new HeadlessHost();

        var levelView = new GameObject("Level").AddComponent<LevelView>();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 1.5f, -6f);
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(levelView, camera);
        var rocket = new GameObject("Rocket").Transform;
        // The reference table is private too. The launch action receives no rocket directly, only
        // level data whose view holds this entry, so the key must stay as it is.
        var references = (IDictionary<string, ILevelReference?>)typeof(LevelView)
            .GetField("_levelReferences", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(levelView)!;
        references["rocket"] = new TransformReference(rocket);
        for (int i = 0; i < 3; i++)
        {
            var flame = new GameObject("Flame" + i).AddComponent<ParticleSystem>();
            flame.Transform.SetParent(rocket, false);
            // At 200 particles a second living 0.5 s, each emitter levels off at about 100 live
            // particles, or 300 for the three.
            flame.RateOverTime = 200f;
            flame.StartLifetime = 0.5f;
            flame.Play();
        }

        var ragdollGo = RagdollTemplateBuilder.Build();
        // As a child of the rocket the ragdoll is carried along by the climb.
        ragdollGo.Transform.SetParent(rocket, false);
        var ragdoll = new RagdollRuntimeData(ragdollGo.GetComponent<ComponentsProviderView>()!, "ragdoll", null, false);
        foreach (var (code, joint) in ragdoll.View!.JointsDict) joint.InitializeInRagdoll("ragdoll", code);
        var level = new FakeLevelExecution();
        var data = new LevelExecutionData(null, levelView, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData> { ["ragdoll"] = ragdoll }, null)
        {
            CancellationTokenSource = new CancellationTokenSource(),
        };
        level.Property.Value = data;
        var physics = new RagdollPhysicsCoreSystem(RagdollTemplateBuilder.CreatePhysicsSettings());
        physics.Construct(level);
        ((IInitializable)physics).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();

        // The duration of a billion seconds keeps the flight from ending during a run; a shorter
        // one could let later iterations measure a finished flight.
        var launch = new LaunchRocketAction(Vector3.Zero, flightDuration: 1e9f, rocketSpeed: 0.5f);
        launch.Construct(physics);
        _busy.RunFrames(2);
        launch.Invoke(data);
        // Past the warm-up: the particle pools are full and every list has grown to its size.
        _busy.RunFrames(120);
        // A launch that did not start, or has already ended, would make the busy case look cheap,
        // so setup fails instead.
        if (!launch.IsFlying) throw new InvalidOperationException("the rocket is not flying");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _busy.Dispose();
        _idle.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Empty_frame() => _idle.Step();

    [Benchmark]
    public void Rocket_flight_with_three_particle_systems() => _busy.Step();
}
