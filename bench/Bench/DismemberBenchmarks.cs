/*
 * Measures one fixed-step frame of a scene in which a ragdoll has already been taken apart. Setup
 * builds the floor, a level view with a camera and the ragdoll, publishes them through one fake
 * level, starts the physics and ghost systems and then the dismember system that takes both, and
 * applies the dismember once. After that the benchmark only steps the host and now and then throws
 * the parts up, using the list of bodies that setup collected.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.DI;
using Game.Game;
using QFL.Services;
using Quillfen.Game;
using Quillfen.Services;
using TestSupport;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace Bench;

/// <summary>
/// Frames after a dismember at real game time, each one a fixed physics step: fifteen loose parts falling and thrown
/// up again every three seconds so they never sleep; the ghost's flight and the camera shake belong to the first
/// frames of the run. Steady state allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class DismemberBenchmarks
{
    HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        // One frame is one fixed step.
        _host = new HeadlessHost(new HostOptions { FixedDelta = 0.02f });
        var level = new FakeLevelExecution();
        var di = new DiContainer(null);
        di.Bind<IAudioService>().FromInstance(new RecordingAudio());
        di.Bind<IHapticService>().FromInstance(new RecordingHaptics());

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var levelView = new GameObject("Level").AddComponent<LevelView>();
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0f, 1.5f, -6f);
        // The camera field is not public, so reflection fills it; if the field is renamed,
        // GetField returns null and setup stops here with a null reference.
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .SetValue(levelView, camera.AddComponent<Camera>());

        var ragdollGo = RagdollTemplateBuilder.Build();
        var ragdoll = new RagdollRuntimeData(ragdollGo.GetComponent<ComponentsProviderView>()!, "ragdoll", null, false);
        // Each joint gets its ragdoll id and joint code before the level data is published on the
        // next line, so no system can see an unprepared joint through it.
        foreach (var (code, joint) in ragdoll.View!.JointsDict) joint.InitializeInRagdoll("ragdoll", code);
        level.Property.Value = new LevelExecutionData(null, levelView, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData> { ["ragdoll"] = ragdoll }, null);

        var physics = new RagdollPhysicsCoreSystem(RagdollTemplateBuilder.CreatePhysicsSettings());
        physics.Construct(level);
        Start(physics);
        var ghostTemplate = GhostTemplateBuilder.Build(null, null);
        ghostTemplate.SetActive(false);
        var ghosts = new GhostCoreSystem(new[] { KeyValuePair.Create("ragdoll", ghostTemplate.GetComponent<GhostView>()!) });
        ghosts.Construct(level, di);
        Start(ghosts);
        var dismember = new DismemberCoreSystem(new Material(), SettingsAsset.CreateInstance<CameraShakeSettings>(), new SoundEffect(AudioID.Death));
        dismember.Construct(level, di, ghosts, physics);
        Start(dismember);

        _host.RunFrames(2);
        dismember.ApplyDismember(ragdoll, new Vector3(0f, 0.8f, -0.4f), 20f);
        _host.RunFrames(3);
        // Without a flying ghost the first frames would measure a lighter scene, so setup fails
        // rather than give a misleading figure.
        if (!ghosts.TryGetGhost("ragdoll", out var ghost) || !ghost!.GameObject.ActiveSelf) throw new InvalidOperationException("the ghost is not flying");
        foreach (var bone in ragdoll.View!.JointsDict.Values) _parts.Add(bone.Rigidbody!);
    }

    /// <summary>
    /// Rigidbodies of the dismembered ragdoll's joints, gathered once so the benchmark can loop by
    /// index without allocating.
    /// </summary>
    readonly List<Rigidbody> _parts = new();
    int _frames;

    /// <summary>
    /// Blocks without stepping the host, so it suits only systems whose start does not wait for a
    /// later frame. GetResult rethrows a failed start as its own exception.
    /// </summary>
    static void Start(IInitializable system) => system.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame_after_a_dismember()
    {
        // The count runs on across iterations and is raised before the test, so throws come on
        // calls 150, 300 and so on: 150 steps of 0.02 s make 3 s. VelocityChange ignores mass, so
        // each part gains the same 6 units per second upwards.
        if (++_frames % 150 == 0)
            for (int i = 0; i < _parts.Count; i++) _parts[i].AddForce(new Vector3(0f, 6f, 0f), ForceMode.VelocityChange);
        _host.Step();
    }
}
