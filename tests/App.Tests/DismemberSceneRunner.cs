/*
 * Builds a small scene by hand around one ragdoll and runs the ghost and dismember systems on it
 * in a real window. The constructor opens the window, makes its world current, adds light, floor,
 * camera and figure, starts both systems, and last of all publishes the level data they work from.
 * Tests then call the dismember system directly and move time on with Frames and Shot, each of
 * which steps the host. Dispose releases the systems before the host they run in.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.Animation;
using Engine.DI;
using Engine.Raylib;
using Game.Game;
using QFL.Services;
using Quillfen.CoreSystems;
using Quillfen.Game;
using Quillfen.Services;
using TestSupport;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace App.Tests;

/// <summary>
/// A test-only scene: a ragdoll standing before the level camera in a real window, dismembered after a few frames,
/// with the game's dismember and ghost systems and the shipped ghost, materials and shake. Takes screenshots.
/// </summary>
internal sealed class DismemberSceneRunner : IDisposable
{
    public static readonly Color Shirt = new(0.9f, 0.9f, 0.92f), Skin = new(0.96f, 0.78f, 0.62f);

    readonly FakeLevelExecution _level = new();
    readonly TestRagdollPhysics _physics = new(RagdollTemplateBuilder.CreatePhysicsSettings());
    readonly RecordingAudio _audio = new();
    readonly ScreenshotOverlay _camera = new();
    public readonly WindowHost Host;
    public readonly Camera Camera;
    public readonly RagdollRuntimeData Ragdoll;
    public readonly GhostCoreSystem Ghosts;
    public readonly DismemberCoreSystem Dismember;

    public DismemberSceneRunner(string dataDirectory)
    {
        // The seed and the time step are fixed so that runs can be compared; the step matches the
        // frame rate of 30.
        Host = new WindowHost(new WindowOptions { DataDirectory = dataDirectory, TargetFrameRate = 30, Resizable = false, ConsoleLog = false, Seed = 3, FixedDelta = 1f / 30f });
        Host.Open();
        Host.AddOverlay(_camera);
        var world = Host.World;
        // Objects below are created without naming a world, so this one has to be current before
        // the first of them.
        world.MakeCurrent();
        var content = world.Content;

        var background = new Material("Background");
        background.SetColor(Material.TopId, new Color(0.1f, 0.1f, 0.16f));
        background.SetColor(Material.BottomId, new Color(0.2f, 0.18f, 0.16f));
        world.Rendering.BackgroundMaterial = background;
        RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = MathUtil.Euler(50f, -30f, 0f);

        var floor = new GameObject("Floor");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the ragdoll
        // is placed.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        // The visible floor is a child of its own, so its scale of 12 leaves the collider's size
        // of 40 alone. Parts that fly past the drawn edge still have ground under them.
        var floorMesh = new GameObject("FloorMesh");
        floorMesh.Transform.SetParent(floor.Transform, false);
        floorMesh.Transform.LocalScale = new Vector3(12f, 1f, 12f);
        var floorRenderer = floorMesh.AddComponent<MeshRenderer>();
        floorRenderer.SetPrimitive(PrimitiveType.Cube);
        floorRenderer.SharedMaterial = new Material { Color = new Color(0.3f, 0.36f, 0.3f) };

        var levelGo = new GameObject("Level");
        var levelView = levelGo.AddComponent<LevelView>();
        var cameraGo = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraGo.Transform.SetParent(levelGo.Transform, false);
        cameraGo.Transform.Position = new Vector3(0f, 1.3f, -5.5f);
        cameraGo.Transform.LookAt(new Vector3(0f, 1f, 0f));
        Camera = cameraGo.AddComponent<Camera>();
        Camera.FieldOfView = 50f;
        // The camera field is private and is set by its name; if the field is renamed, the lookup
        // gives null and the constructor throws here.
        typeof(LevelView).GetField("_camera", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(levelView, Camera);

        var template = RagdollTemplateBuilder.Build();
        var ragdollGo = EngineObject.Instantiate(template, Vector3.Zero, MathUtil.Euler(0f, 180f, 0f));
        // The template is a live object too, so it is removed at once, or a second figure would
        // stand in the scene.
        EngineObject.DestroyImmediate(template);
        ragdollGo.Name = "ragdoll";
        // The figure is replaced before the runtime data is made from the same object, so that
        // data never sees the destroyed renderer.
        AddFigure(ragdollGo.GetComponent<ActiveRagdollView>()!);
        Ragdoll = new RagdollRuntimeData(ragdollGo.GetComponent<ComponentsProviderView>()!, "ragdoll",
            new RagdollAnimationRuntimeData("Idle", "Dance", false, AnimationSetType.Trigger), false);
        // The id "ragdoll" has to be the same here, in the runtime data, in the ghost list and in
        // the level data, since it is the key that ties them together.
        foreach (var (code, joint) in Ragdoll.View!.JointsDict) joint.InitializeInRagdoll("ragdoll", code);

        var di = new DiContainer(null);
        di.Bind<IAudioService>().FromInstance(_audio);
        di.Bind<IHapticService>().FromInstance(new RecordingHaptics());

        var ghostTemplate = content.LoadTemplate(GhostTemplateBuilder.TemplateKey)!.GetComponent<GhostView>()!;
        Ghosts = new GhostCoreSystem(new[] { KeyValuePair.Create("ragdoll", ghostTemplate) });
        Ghosts.Construct(_level, di);
        Start(Ghosts);
        Dismember = new DismemberCoreSystem(content.Load<Material>(GhostTemplateBuilder.DismemberMaterialKey),
            content.Load<CameraShakeSettings>("settings/CameraShakeDismember"), new SoundEffect(AudioID.Death));
        // Takes the ghost system as an argument, so that one is constructed and started first.
        Dismember.Construct(_level, di, Ghosts, _physics);
        Start(Dismember);

        // Set last, when the figure is complete and both systems have started, so whoever reads
        // the property finds a finished level.
        _level.Property.Value = new LevelExecutionData(null, levelView, 0, "ragdoll",
            new Dictionary<string, RagdollRuntimeData> { ["ragdoll"] = Ragdoll }, null);
    }

    public int SoundsPlayed => _audio.OneShots.Count;

    /// <summary>
    /// Blocks until the start has finished, because a constructor cannot await it; an exception
    /// surfaces here unwrapped.
    /// </summary>
    static void Start(IInitializable system) => system.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>A visible body over the bones: each bone drawn as its collider's shape, shirt above the hips, skin elsewhere.</summary>
    static void AddFigure(ActiveRagdollView view)
    {
        // The template's own figure is replaced, so the colours this test reads are the ones set here.
        if (view.SkinnedMeshRenderer is { } shipped) EngineObject.DestroyImmediate(shipped);
        var bones = new List<Transform?>();
        var shapes = new List<BoneShape>();
        foreach (var (code, joint) in view.JointsDict)
        {
            // Only the head and both hands get the skin colour; every other joint, feet included,
            // gets the shirt colour.
            var tint = code is JointCode.Head or JointCode.LeftHand or JointCode.RightHand ? Skin : Shirt;
            var shape = RagdollTemplateBuilder.ShapeOf(joint.Collider, tint);
            // A joint without a shape is skipped before either list grows, so bone and shape at
            // the same index belong together.
            if (shape is null) continue;
            bones.Add(joint.Transform);
            shapes.Add(shape.Value);
        }
        var figure = view.GameObject.AddComponent<SkinnedMeshRenderer>();
        figure.Bones = bones.ToArray();
        figure.Shapes = shapes.ToArray();
        figure.SharedMaterial = new Material { Color = Color.White };
        // Hands the view its new renderer in place of the destroyed one and passes its other parts
        // back unchanged.
        view.SerializeRagdoll(view.PhysicsRootTransform, view.AnimationsRootTransform, view.Animator, figure);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.StepFrame();
    }

    /// <summary>Steps one frame and writes what it drew.</summary>
    public void Shot(string path)
    {
        // The path has to be set before the step, since the picture is taken while that frame is
        // drawn.
        _camera.Pending = path;
        Host.StepFrame();
    }

    /// <summary>
    /// Releases in the reverse order of starting, as the dismember system holds the ghost system,
    /// and closes the window last.
    /// </summary>
    public void Dispose()
    {
        ((IInitializable)Dismember).Release();
        ((IInitializable)Ghosts).Release();
        Host.Dispose();
    }
}
