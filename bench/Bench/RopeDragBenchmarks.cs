/*
 * Times one frame of a rope drag that is already under way. Setup starts the UI, input and drag
 * systems in order of dependency, then builds the anchor, the prop and the ragdoll, and fills the
 * shared fake level with the data the systems and the rope module work from. It presses on the
 * prop and throws unless a drag has begun. The benchmark only moves the pointer and steps the same
 * host, so each call continues the drag from where the last one left it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.DI;
using Engine.UI;
using Quillfen.Game;
using Quillfen.Services;
using TestSupport;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Bench;

/// <summary>
/// A frame of a held rope drag: the input system reads the held mouse, the drag system sends DragHold, the rope
/// module moves the finger body, the spring pulls the prop and the rope line is redrawn. Should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class RopeDragBenchmarks
{
    HeadlessHost _host = null!;
    TickableManager _tickableManager = null!;
    InputCoreSystem _input = null!;
    DragCoreSystem _drag = null!;
    DragWithRopeModule _module = null!;
    /// <summary>
    /// Screen points the pointer swings between: _a lies on the prop, where the press lands, and _b
    /// is offset from it by (40, 25).
    /// </summary>
    Vector2 _a, _b;
    bool _toggle;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { FixedDelta = 0.02f });
        var ui = new UIService(new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)), 0f);
        ui.Construct(new SceneContextsService());
        Start(ui);
        var loop = new FakeLevelExecution();
        _input = new InputCoreSystem();
        _input.Construct(ui, loop);
        Start(_input);
        _drag = new DragCoreSystem(1 << 7);
        // The mask 1 << 7 selects layer 7, the layer given to the prop below; change the two
        // together, or the press finds nothing to drag.
        _drag.Construct(_input, loop);
        Start(_drag);
        _tickableManager = new TickableManager(_host.World);
        var ticks = new TicksContainer();
        ticks.TryInitialize(_tickableManager);
        ((ITicksContainer)ticks).TryAddTicks(_input);
        ((ITicksContainer)ticks).TryAddTicks(_drag);

        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        var view = new GameObject("Level").AddComponent<LevelView>();
        // The field is not public, so it is set by reflection. If it is renamed, GetField returns
        // null and Setup fails here.
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, camera);

        var anchorObject = new GameObject("RopeAnchor");
        anchorObject.Transform.Position = new Vector3(-1f, 3f, 0f);
        var anchor = anchorObject.AddComponent<Rigidbody>();
        anchor.IsKinematic = true;
        var anchorView = anchorObject.AddComponent<ComponentsProviderView>();
        anchorView.SerializedComponents.Add(anchor);
        var forcePoint = new GameObject("ForcePoint").AddComponent<ComponentsProviderView>();
        forcePoint.SerializedComponents.Add(forcePoint.Transform);
        var container = new ComponentsProvidersContainer();
        container.SerializedProviders.Add(anchorView.Id, anchorView);
        container.SerializedProviders.Add(forcePoint.Id, forcePoint);

        var prop = new GameObject("RopeProp") { Layer = 7 };
        // The anchor is at height 3 and the prop at 1.5, so their distance equals the joint's
        // MaxDistance of 1.5 and the spring starts at its limit, unstretched.
        prop.Transform.Position = new Vector3(-1f, 1.5f, 0f);
        prop.AddComponent<SphereCollider>().Radius = 0.25f;
        prop.AddComponent<Rigidbody>().Drag = 2f;
        var joint = prop.AddComponent<SpringJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.MaxDistance = 1.5f;
        joint.ConnectedBody = anchor;

        // Placed at x = 3, four units from the prop at x = -1, to stay out of the press. Its
        // dictionary key below must match the id given to the rope module.
        var ragdollObject = EngineObject.Instantiate(RagdollTemplateBuilder.Build(), new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var ragdoll = new RagdollRuntimeData(ragdollObject.GetComponent<ComponentsProviderView>()!, "ragdoll", null, false);
        var settings = SettingsAsset.CreateInstance<LevelSettings>();
        settings.Setup(null, interactionType: LevelInteractionType.Drag);
        loop.Property.Value = new LevelExecutionData(settings, view, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData> { ["ragdoll"] = ragdoll }, null);

        var rope = new GameObject("Rope");
        var ropeView = rope.AddComponent<RopeView>();
        ropeView.LineRenderer = rope.AddComponent<LineRenderer>();
        _module = new DragWithRopeModule("ragdoll", ropeView,
            new SpringJointSettings(SpringJointSettings.UpdateMode.Static, spring: 80f, damper: 6f, maxDistance: 1.5f),
            new RigidbodyByIdProvider("RopeAnchor"), 1f, new TransformByIdProvider("ForcePoint"));
        _module.Construct(loop);
        _module.Initialize(container, null);
        _module.Initialize();

        var s = camera.WorldToScreenPoint(prop.Transform.Position);
        _a = new Vector2(s.X, s.Y);
        _b = _a + new Vector2(40f, 25f);
        _host.PressAt(_a);
        _host.RunFrames(30);
        // A missed press would otherwise go unnoticed and the benchmark would time an idle frame.
        if (_drag.CurrentDrag is null) throw new InvalidOperationException("The benchmark's drag did not start");
    }

    /// <summary>
    /// Runs host frames while the system initializes, so that work waiting on a frame can go on.
    /// GetResult then rethrows a failed initialization here.
    /// </summary>
    void Start(IInitializable system)
    {
        var task = system.InitializeAsync(CancellationToken.None);
        _host.RunUntil(() => task.IsCompleted, 10);
        task.GetAwaiter().GetResult();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The module and the tick manager go first, while the host whose world they use still
        // exists.
        _module.Release();
        _tickableManager.Dispose();
        _host.Dispose();
    }

    [Benchmark]
    public void HeldRopeDragFrame()
    {
        // The first call flips the flag to true and moves to _b, away from the press at _a; later
        // calls alternate, so the pointer moves in each measured frame.
        _toggle = !_toggle;
        _host.MoveTo(_toggle ? _b : _a);
        _host.Step();
    }
}
