/*
 * Times one frame in each of three separate scenes, every one in its own headless host: a bat
 * dragged by a held finger, a moving ragdoll followed by a camera, and a ragdoll thrown by a desk
 * catapult. Setup brings each module into its working state, checks that it got there, and warms
 * it up with thirty calls of the same frame method that its benchmark uses. Those frame methods
 * tick the module by hand and then step its host. The nested classes replace game services with
 * little or no behaviour, which keeps those services' work out of the figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Quillfen.Services;
using R3;
using TestSupport;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Props;

namespace Bench;

/// <summary>
/// A held kinematic drag (the bat follows a finger that keeps moving, the physics step holds it still), a flying
/// ragdoll followed by a physics-step camera, and the desk catapult's flight (its three inner records ticked through
/// it), each with its frame's work; steady frames allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class DragSetPieceBenchmarks
{
    HeadlessHost _drag = null!, _follow = null!, _catapultHost = null!;
    VuvIrer.LevelsModules.Legacy.DragKinematicModule _bat = null!;
    CameraFollowRagdollModule _camera = null!;
    ThrowOnCounterweightModule _catapult = null!;
    HeldInput _input = null!;
    /// <summary>
    /// Screen points that the finger moves between: the bat's starting place and a spot up and to
    /// its right, worked out once in setup.
    /// </summary>
    Vector2 _a, _b;
    /// <summary>
    /// Counts drag frames over the whole run, warm-up included, so measuring begins partway through
    /// a sweep, at 30 of 40.
    /// </summary>
    int _frame;

    /// <summary>
    /// A finger that is permanently down: IsInputHold stays true while the start and end flags stay
    /// false, so a press reaches listeners only through the event that Press raises.
    /// </summary>
    sealed class HeldInput : Initializable, IInputCoreSystem
    {
        public ReactiveProperty<InputMode> InputModeProperty { get; } = new(InputMode.InteractionWithObjects);
        public ReactiveProperty<bool> BlockModeProperty { get; } = new(false);
        public event Action<Vector2>? OnScreenInputStart;
        public event Action<Vector2>? OnScreenInputEnd;
        public Vector2 InputPosition { get; set; }
        public bool IsInputStart => false;
        public bool IsInputEnd => false;
        public bool IsInputHold => true;
        /// <summary>
        /// The position is stored before the event is raised, so a listener that reads
        /// InputPosition sees the new point.
        /// </summary>
        public void Press(Vector2 p) { InputPosition = p; OnScreenInputStart?.Invoke(p); }
        public void End(Vector2 p) => OnScreenInputEnd?.Invoke(p);
    }

    /// <summary>
    /// Reports no collisions at all, which leaves the drag without contact handling and means the
    /// catapult has to be triggered by a direct call.
    /// </summary>
    sealed class NoContacts : Initializable, ICollisionDetectionCoreSystem
    {
        public void SubscribeOnCollisions(CollisionHandler? collisionHandler) { }
        public void UnsubscribeFromCollisions(CollisionHandler? collisionHandler) { }
        /// <summary>
        /// Empty accessors accept subscribers and drop them, so no delegate list is kept and the
        /// event cannot fire.
        /// </summary>
        public event Action<RagdollCollisionData>? OnRagdollCollision { add { } remove { } }
        public bool EnablePhysicsOnCollision { get; set; }
        public void ResetDefaultEnablePhysicsOnCollision() { }
    }

    sealed class NoPushes : Initializable, ICollisionForceCoreSystem
    {
        public float ForceCooldown { get; set; } = 1f;
        public void ApplyForce(JointView jointView, Vector3 force) { }
    }

    /// <summary>
    /// Physics service in which only EnablePhysics does anything: it frees the bones so that a
    /// throw can move them. Settings and joint overrides are ignored, and DisablePhysics leaves the
    /// bones as they are.
    /// </summary>
    sealed class LaunchingPhysics : Initializable, IRagdollPhysicsCoreSystem
    {
        public void InitializeRagdolls(Dictionary<string, RagdollRuntimeData> ragdolls) { }
        public void EnablePhysics(RagdollRuntimeData ragdoll)
        {
            // Joints without a rigidbody are skipped. The bodies are freed first, and only then is
            // the ragdoll told to apply its physics state.
            foreach (var bone in ragdoll.View!.JointsDict.Values)
                if (bone.Rigidbody is { } body) body.IsKinematic = false;
            ragdoll.ApplyPhysicsState();
        }
        public void DisablePhysics(RagdollRuntimeData ragdoll) { }
        public void OverrideSettings(RagdollPhysicsSettings physicsSettings, bool forceApply) { }
        public void ResetSettings(bool forceApply) { }
        public void ApplyJointSettings(JointView jointView, RagdollJointOverrideSettings? jointOverrideSettings) { }
    }

    sealed class NoDismember : Initializable, IDismemberCoreSystem
    {
        public void ApplyDismember(RagdollRuntimeData ragdollRuntimeData, Vector3 forcePoint, float forceMultiplier) { }
    }

    /// <summary>
    /// Builds the scene that all three cases share: a level view with its camera, one ragdoll
    /// standing at x = 1, and a wide floor whose top lies at y = 0 (centre -0.5, height 1). It
    /// takes no world, so call it right after creating the host that is to own the objects.
    /// </summary>
    static (FakeLevelExecution Level, Camera Camera, RagdollRuntimeData Ragdoll) RunningLevel()
    {
        var level = new FakeLevelExecution();
        var view = new GameObject("Level").AddComponent<LevelView>();
        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 1.5f, -7f);
        var camera = cameraObject.AddComponent<Camera>();
        // The view's camera field is private, hence the reflection; a renamed field makes GetField
        // return null and setup fails here.
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(view, camera);
        var ragdollObject = EngineObject.Instantiate(RagdollTemplateBuilder.Build(), new Vector3(1f, 0f, 0f), Quaternion.Identity);
        var ragdoll = new RagdollRuntimeData(ragdollObject.GetComponent<ComponentsProviderView>()!, "ragdoll", null, false);
        level.Property.Value = new LevelExecutionData(null, view, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData> { ["ragdoll"] = ragdoll }, null)
        {
            CancellationTokenSource = new CancellationTokenSource(),
        };
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 60f);
        return (level, camera, ragdoll);
    }

    /// <summary>
    /// Drops the depth from the projected point, since input positions are two-dimensional.
    /// </summary>
    static Vector2 Screen(Camera camera, Vector3 world)
    {
        var s = camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    [GlobalSetup]
    public void Setup()
    {
        // Each scene is built completely before the next host is created, because the objects are
        // made without naming a world; keep the blocks in this order.
        _drag = new HeadlessHost();
        {
            var (level, camera, _) = RunningLevel();
            _input = new HeldInput();
            var bat = new GameObject("Bat") { Layer = 9 };
            bat.Transform.Position = new Vector3(-2f, 1.5f, 0f);
            bat.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 1.2f, 0.2f);
            bat.AddComponent<Rigidbody>();
            bat.AddComponent<CollisionHandler>();
            var prop = bat.AddComponent<PropView>();
            _bat = new VuvIrer.LevelsModules.Legacy.DragKinematicModule(new PropView?[] { prop });
            _bat.Construct(_input, level, new NoContacts(), new NoPushes());
            _bat.Initialize();
            _drag.RunFrames(3);
            _a = Screen(camera, bat.Transform.Position);
            _b = Screen(camera, new Vector3(-0.5f, 2.5f, 0f));
            // Pressing exactly where the bat appears on screen is what lets the module pick it up;
            // the check below stops setup if it did not.
            _input.Press(_a);
            if (_bat.SelectedBody is null) throw new InvalidOperationException("the bat was not grabbed");
            for (int i = 0; i < 30; i++) DragFrame();
        }

        _follow = new HeadlessHost();
        {
            var (level, _, ragdoll) = RunningLevel();
            _camera = new CameraFollowRagdollModule(isSmoothMoving: true, isPhysicsCamera: true);
            _camera.Construct(level);
            _camera.Initialize();
            ragdoll.ApplyPhysicsState();
            // With gravity off and one shared velocity the ragdoll drifts on instead of landing,
            // so the camera has something to follow in every measured frame.
            foreach (var bone in ragdoll.View!.JointsDict.Values)
                if (bone.Rigidbody is { } body) { body.IsKinematic = false; body.UseGravity = false; body.Velocity = new Vector3(3f, 0.5f, 0f); }
            for (int i = 0; i < 30; i++) FollowFrame();
            if (!_camera.IsFollowing) throw new InvalidOperationException("the camera does not follow");
        }

        _catapultHost = new HeadlessHost();
        {
            var (level, _, ragdoll) = RunningLevel();
            // The bones are held still until the throw; EnablePhysics in LaunchingPhysics is what
            // clears this flag.
            foreach (var bone in ragdoll.View!.JointsDict.Values)
                if (bone.Rigidbody is { } body) body.IsKinematic = true;
            var di = new Engine.DI.DiContainer(null);
            var contacts = new NoContacts();
            di.Bind<IInputCoreSystem>().FromInstance(new HeldInput());
            di.Bind<ILevelExecutionCoreSystem>().FromInstance(level);
            di.Bind<ICollisionDetectionCoreSystem>().FromInstance(contacts);
            di.Bind<ICollisionForceCoreSystem>().FromInstance(new NoPushes());
            di.Bind<IDismemberCoreSystem>().FromInstance(new NoDismember());
            di.Bind<IRagdollPhysicsCoreSystem>().FromInstance(new LaunchingPhysics());
            var desk = new GameObject("Desk");
            desk.Transform.Position = new Vector3(3f, 0.5f, 0f);
            var deskCollider = desk.AddComponent<BoxCollider>();
            deskCollider.Size = new Vector3(3f, 0.1f, 1f);
            var anvil = new GameObject("Anvil") { Layer = 9 };
            anvil.Transform.Position = new Vector3(4f, 3f, 0f);
            anvil.AddComponent<BoxCollider>();
            anvil.AddComponent<Rigidbody>();
            anvil.AddComponent<CollisionHandler>();
            var prop = anvil.AddComponent<PropView>();
            // Makes a marker at height 0.55, the desk's top surface (centre 0.5 plus half of its
            // 0.1 thickness).
            Transform At(float x) => new GameObject("Point") { Transform = { Position = new Vector3(x, 0.55f, 0f) } }.Transform;
            _catapult = new ThrowOnCounterweightModule(new VuvIrer.LevelsModules.Legacy.DragKinematicModule(new PropView?[] { prop }),
                new CameraFollowRagdollModule(isSmoothMoving: true, isPhysicsCamera: true), new DismemberAfterCollisionModule(),
                deskCollider, prop, JointCode.Spine_01, At(3.5f), At(4.5f), (40f, 80f), (0f, 600f), new Vector3(-0.3f, 1f, 0f),
                desk.Transform, new Vector3(0f, 0f, -10f), (0.1f, 0.4f), null, 5f);
            // Dependencies are resolved from the six bindings above, so those must exist before
            // this call, and Initialize comes after it.
            di.Inject(_catapult);
            _catapult.Initialize();
            // Reports the landing by hand, so the anvil need not really fall. The point lies on
            // the desk top, which spans x from 1.5 to 4.5, and between the two markers at 3.5 and
            // 4.5.
            _catapult.OnPropLanded(desk, new Vector3(4.2f, 0.55f, 0f), 6f);
            if (!_catapult.CollidedWithProp) throw new InvalidOperationException("the catapult did not throw");
            // A flight that lasts: the bones keep their speed, no gravity brings them down.
            foreach (var bone in ragdoll.View!.JointsDict.Values)
                if (bone.Rigidbody is { } body) { body.UseGravity = false; body.Velocity = new Vector3(-3f, 0.5f, 0f); }
            for (int i = 0; i < 30; i++) CatapultFrame();
            if (!_catapult.CameraFollow.IsFollowing) throw new InvalidOperationException("the catapult's camera does not follow");
        }
    }

    /// <summary>
    /// Nothing else drives the module, so its three ticks are called here in game order, update,
    /// fixed, late, before the host steps physics.
    /// </summary>
    void CatapultFrame()
    {
        _catapult.Tick();
        _catapult.FixedTick();
        _catapult.LateTick();
        _catapultHost.Step();
    }

    /// <summary>
    /// The blend factor is the frame count modulo 40, divided by 40: count 0 gives _a, 20 gives the
    /// midpoint, 39 gives 0.975, and 40 starts again at _a. The input is moved before the ticks so
    /// that the module sees this frame's position.
    /// </summary>
    void DragFrame()
    {
        // The finger sweeps back and forth between two points, so the bat moves every frame.
        _input.InputPosition = Vector2.Lerp(_a, _b, (_frame++ % 40) / 40f);
        _bat.Tick();
        _bat.FixedTick();
        _drag.Step();
    }

    /// <summary>
    /// Only the fixed tick is called, as the camera module was built to move with physics.
    /// </summary>
    void FollowFrame()
    {
        _camera.FixedTick();
        _follow.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Modules are released while their hosts still exist, since they hold objects that live in
        // those worlds.
        _bat.Release();
        _camera.Release();
        _catapult.Release();
        _drag.Dispose();
        _follow.Dispose();
        _catapultHost.Dispose();
    }

    [Benchmark]
    public void Held_kinematic_drag_frame() => DragFrame();

    [Benchmark]
    public void Flight_with_physics_camera_follow_frame() => FollowFrame();

    [Benchmark]
    public void Catapult_flight_with_camera_follow_frame() => CatapultFrame();
}
