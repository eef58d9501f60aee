using System.Numerics;
using Engine;
using Engine.DI;
using Engine.UI;
using Game.Tests.Ragdoll;
using Quillfen.Game;
using Quillfen.Services;
using Quillfen.UI;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace Game.Tests.Input;

/// <summary>
/// A headless world with the UI service, a stand-in level loop, the input core system ticking first and a level
/// camera at (0, 0, -10) looking along +z.
/// </summary>
public sealed class InputFixture : IDisposable
{
    public readonly HeadlessHost Host = new(new HostOptions { FixedDelta = 0.02f });
    public readonly SceneContextsService Contexts = new();
    public readonly UIService UI;
    public readonly FakeLevelExecution Loop = new();
    public readonly InputCoreSystem Input = new();
    public readonly TicksContainer Ticks = new();
    public readonly Camera Camera;
    readonly TickableManager _tickableManager;

    /// <summary>The level loop the input core system was given: <see cref="Loop"/> unless the test made a real one.</summary>
    public readonly ILevelExecutionCoreSystem LoopSystem;

    public InputFixture(Func<ILevelExecutionCoreSystem>? makeLoop = null)
    {
        LoopSystem = makeLoop?.Invoke() ?? Loop;
        UI = new UIService(new GameObject("CanvasTemplate", typeof(RectTransform), typeof(Canvas)), 0f);
        UI.Construct(Contexts);
        Run(((IInitializable)Contexts).InitializeAsync(CancellationToken.None));
        Run(((IInitializable)UI).InitializeAsync(CancellationToken.None));
        Input.Construct(UI, LoopSystem);
        Run(((IInitializable)Input).InitializeAsync(CancellationToken.None));
        _tickableManager = new TickableManager(Host.World);
        Ticks.TryInitialize(_tickableManager);
        ((ITicksContainer)Ticks).TryAddTicks(Input);

        var cameraObject = new GameObject("LevelCamera");
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera = cameraObject.AddComponent<Camera>();
    }

    public void Start(IInitializable system) => Run(system.InitializeAsync(CancellationToken.None));

    public void AddTicks(object system) => ((ITicksContainer)Ticks).TryAddTicks(system);

    public void Run(Task task, int maxFrames = 300) => Host.RunToEnd(task, maxFrames);

    /// <summary>Replaces the running level the way the level loop does: the old one goes, none, then the new one.</summary>
    public LevelExecutionData StartLevel(LevelSettings? settings = null, LevelView? view = null, Dictionary<string, RagdollRuntimeData>? ragdolls = null)
    {
        Loop.Property.Value = null;
        var level = new LevelExecutionData(settings, view ?? LevelWithCamera(), 0, "ragdoll", ragdolls ?? new Dictionary<string, RagdollRuntimeData>(), null);
        Loop.Property.Value = level;
        return level;
    }

    public static LevelSettings Settings(LevelInteractionType interactionType)
    {
        var settings = SettingsAsset.CreateInstance<LevelSettings>();
        settings.Setup(null, interactionType: interactionType);
        return settings;
    }

    public LevelExecutionData StartLevel(LevelInteractionType interactionType) => StartLevel(Settings(interactionType));

    /// <summary>A box on the layer, centred at the point, with a dynamic body unless told otherwise.</summary>
    public static BoxCollider Box(string name, Vector3 position, int layer, bool withBody = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        if (withBody)
        {
            var body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
        }
        return box;
    }

    /// <summary>A level view whose camera is the fixture's camera.</summary>
    public LevelView LevelWithCamera()
    {
        var view = new GameObject("Level").AddComponent<LevelView>();
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, Camera);
        return view;
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public sealed class PopupModel : IUIViewModel { }

    public sealed class PopupView : UIView<PopupModel> { }

    public PopupModel OpenPopup()
    {
        var model = new PopupModel();
        var template = new GameObject("PopupTemplate", typeof(RectTransform), typeof(PopupView)).GetComponent<PopupView>()!;
        Run(UI.OpenViewAsync(template, model, CancellationToken.None, tryUseFade: false, asPopup: true));
        return model;
    }

    public void ClosePopup(PopupModel model) => Run(UI.CloseViewAsync(model, CancellationToken.None, tryUseFade: false));

    public void Dispose()
    {
        ((IInitializable)Input).Release();
        _tickableManager.Dispose();
        Host.Dispose();
    }
}
