/*
 * Times steady frames of two set pieces, each living in its own headless host. For each one Setup
 * creates the host, then a level with a camera and a floor, then the module with its props. It
 * projects the tap target to the screen, raises a press there through PressInput, runs on until
 * the motion has settled, and throws if the tap had no effect. New objects name no world, so a
 * host has to be created just before the objects meant for it. The benchmarks then only step their
 * host, and the state carries over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Animation;
using Engine.DI;
using QFL.Services;
using Quillfen.Services;
using R3;
using TestSupport;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Props;

namespace Bench;

/// <summary>
/// Frames of two tap set pieces in full swing: the train level after the bridge tap (forty scenery objects
/// scrolling back, three kicked carriages tumbling on a floor) and the bull's charge (moved every frame, its
/// animator running). The charge never arrives, so both stay in steady state; steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SetPieceBenchmarks
{
    /// <summary>
    /// Setup builds both hosts whichever benchmark is run, but each benchmark steps only its own.
    /// </summary>
    HeadlessHost _train = null!, _bull = null!;

    /// <summary>
    /// Input driven by hand: the polled members keep constant values, so a module can learn of a
    /// tap only through OnScreenInputStart, which Press raises.
    /// </summary>
    sealed class PressInput : Initializable, IInputCoreSystem
    {
        public ReactiveProperty<InputMode> InputModeProperty { get; } = new(InputMode.InteractionWithObjects);
        public ReactiveProperty<bool> BlockModeProperty { get; } = new(false);
        public event Action<Vector2>? OnScreenInputStart;
        /// <summary>
        /// The empty accessors discard subscribers, so the end of a press is never reported.
        /// </summary>
        public event Action<Vector2>? OnScreenInputEnd { add { } remove { } }
        public Vector2 InputPosition => default;
        public bool IsInputStart => false;
        public bool IsInputEnd => false;
        public bool IsInputHold => false;
        /// <summary>
        /// Handlers run synchronously inside this call and must take the position from the
        /// argument, because InputPosition stays at its default. With no subscriber the press is
        /// lost silently, so the module has to be set up first.
        /// </summary>
        public void Press(Vector2 p) => OnScreenInputStart?.Invoke(p);
    }

    /// <summary>
    /// Builds the scene both set pieces share and publishes level data with no settings and no
    /// ragdolls. The camera is returned as well, because the caller needs it to turn a target's
    /// world position into a tap.
    /// </summary>
    static (FakeLevelExecution Level, Camera Camera) RunningLevel(Vector3 cameraAt)
    {
        var level = new FakeLevelExecution();
        var view = new GameObject("Level").AddComponent<LevelView>();
        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.Position = cameraAt;
        var camera = cameraObject.AddComponent<Camera>();
        // Set by reflection because the field is not public; a renamed field makes GetField return
        // null, and Setup fails here.
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(view, camera);
        level.Property.Value = new LevelExecutionData(null, view, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData>(), null)
        {
            CancellationTokenSource = new CancellationTokenSource(),
        };
        var floor = new GameObject("Floor");
        // The box is 1 high and centred at -0.5, which puts the floor's surface at y = 0.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
        return (level, camera);
    }

    /// <summary>
    /// Drops the depth of the projected point and keeps the two screen coordinates that Press
    /// takes.
    /// </summary>
    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    static GameObject Box(string name, Vector3 at, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>();
        return go;
    }

    [GlobalSetup]
    public void Setup()
    {
        _train = new HeadlessHost();
        {
            var (level, camera) = RunningLevel(new Vector3(0f, 2.5f, -7f));
            var input = new PressInput();
            var scenery = new List<Transform?>();
            // The row runs from x = -15 for i = 0 to x = 14.25 for i = 39, in steps of 0.75.
            for (int i = 0; i < 40; i++) scenery.Add(new GameObject("Scenery" + i) { Transform = { Position = new Vector3(-15f + i * 0.75f, 0.5f, 4f) } }.Transform);
            var carriages = new List<TrainCollisionModule.TrainData?>();
            for (int i = 0; i < 3; i++)
            {
                // Centres fall at x = -2.5, 0 and 2.5. Taking the box as one unit in size, the
                // scale below makes each carriage 2.3 long, leaving gaps of 0.2, and 1.2 high, so
                // that at y = 0.6 it rests on the floor.
                var carriage = Box("Carriage" + i, new Vector3(-2.5f + 2.5f * i, 0.6f, 2f));
                carriage.Transform.LocalScale = new Vector3(2.3f, 1.2f, 1.3f);
                carriages.Add(new TrainCollisionModule.TrainData(carriage.AddComponent<Rigidbody>(), new Vector3(0f, 4f, -3f), 1f));
            }
            // Layer 14 has to agree with the mask 1 << 14 passed to the module, or the tap does
            // not count as hitting the bridge.
            var bridge = Box("Bridge", new Vector3(0f, 3.3f, 2f), layer: 14);
            var train = new TrainCollisionModule(1 << 14, carriages, scenery, 7f);
            train.Construct(input, level);
            train.Initialize();
            _train.RunFrames(5);
            input.Press(Screen(camera, bridge.Transform.Position));
            // Past the carriages' flight and first bounces: from here on, the same work every frame.
            _train.RunFrames(120);
            // If the train still moves left the tap missed, and the benchmark would time the scene
            // before the collision.
            if (train.MovingLeft) throw new InvalidOperationException("the bridge tap did not turn the train");
        }

        _bull = new HeadlessHost();
        {
            var (level, camera) = RunningLevel(new Vector3(0f, 6f, -5f));
            var input = new PressInput();
            var di = new DiContainer(null);
            di.Bind<IAudioService>().FromInstance(new RecordingAudio());
            di.Bind<IHapticService>().FromInstance(new RecordingHaptics());
            var bull = new GameObject("Bull");
            var animator = bull.AddComponent<Animator>();
            animator.Controller = _bull.World.Content.Load<AnimatorController>("animation/bull/BullAnimator");
            var body = Box("BullBody", new Vector3(0f, 1f, 0f));
            body.Transform.SetParent(bull.Transform, false);
            // Kinematic, so gravity and contacts do not move the body and it keeps its place under
            // the bull.
            body.AddComponent<Rigidbody>().IsKinematic = true;
            var prop = body.AddComponent<PropView>();
            foreach (var leg in new[] { "LegFL", "LegFR", "LegBL", "LegBR", "Head", "Tail" }) new GameObject(leg).Transform.SetParent(body.Transform, false);
            Transform Point(Vector3 at) => new GameObject("Point") { Transform = { Position = at } }.Transform;
            // Layer 10 matches the mask 1 << 10 given to the module below, which makes the gate
            // the tap target.
            var gate = Box("Gate", new Vector3(0f, 1f, 4f), layer: 10);
            // The last two points lie 100,000 and 200,000 units away to keep the charge from
            // ending. At the top speed of 6, taken as units per second, the nearer one is over
            // 16,000 simulated seconds off.
            var charge = new BullRunModule(bull.Transform, 1 << 10, animator, Point(new Vector3(0f, 0f, 12f)), Point(new Vector3(0f, 0f, 6f)),
                Point(new Vector3(0f, 0f, -1e5f)), Point(new Vector3(0f, 0f, -2e5f)), new[] { prop }, Array.Empty<VuvIrer.ActiveRagdoll.CollisionHandler?>(),
                initialSpeed: 2f, maxSpeed: 6f, acceleration: 6f);
            charge.Construct(input, level, new NoContacts(), new NoPushes(), di);
            charge.Initialize();
            _bull.RunFrames(5);
            input.Press(Screen(camera, gate.Transform.Position));
            _bull.RunFrames(60);
            // Passes only once the speed has reached maxSpeed; from 2 with an acceleration of 6
            // that takes (6 - 2) / 6, about 0.67 seconds.
            if (charge.CurrentSpeed < 6f) throw new InvalidOperationException("the bull is not charging");
        }
    }

    /// <summary>
    /// Accepts handlers without keeping them and never reports a collision, so the bull's frame
    /// holds no contact system work.
    /// </summary>
    sealed class NoContacts : Initializable, ICollisionDetectionCoreSystem
    {
        public void SubscribeOnCollisions(VuvIrer.ActiveRagdoll.CollisionHandler? collisionHandler) { }
        public void UnsubscribeFromCollisions(VuvIrer.ActiveRagdoll.CollisionHandler? collisionHandler) { }
        public event Action<RagdollCollisionData>? OnRagdollCollision { add { } remove { } }
        public bool EnablePhysicsOnCollision { get; set; }
        public void ResetDefaultEnablePhysicsOnCollision() { }
    }

    /// <summary>
    /// Discards pushes, while ForceCooldown still returns whatever was last written to it.
    /// </summary>
    sealed class NoPushes : Initializable, ICollisionForceCoreSystem
    {
        public float ForceCooldown { get; set; } = 1f;
        public void ApplyForce(VuvIrer.ActiveRagdoll.JointView jointView, Vector3 force) { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _train.Dispose();
        _bull.Dispose();
    }

    [Benchmark]
    public void Train_frame_after_the_bridge_tap() => _train.Step();

    [Benchmark]
    public void Bull_charge_frame() => _bull.Step();
}
