using System.Numerics;
using Engine;
using Engine.DI;
using Game.Tests.Scripting;
using QFL.Services;
using Quillfen.CoreSystems;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Props;

namespace Game.Tests.SetPieces;

/// <summary>
/// The scripting fixture's running level and stand-ins, plus what set pieces lean on: a level camera at (0, 1, -10)
/// looking along +z, the real contact and contact-push core systems, recording sound, ticking records, and presses
/// aimed at world points.
/// </summary>
public sealed class SetPieceFixture : IDisposable
{
    public readonly ScriptingFixture Scripting = new();
    public readonly RecordingAudio Audio = new();
    public readonly CollisionDetectionCoreSystem Contacts = new(1 << RagdollLayer, true);
    public readonly CollisionForceCoreSystem Forces = new(1f);
    public readonly Camera Camera;
    /// <summary>The key of every Interaction message, in order.</summary>
    public readonly List<string> Interactions = new();
    readonly TickableManager _tickables;
    readonly Action<VuvIrer.Messages.InteractionMessageData> _onInteraction;

    public const int RagdollLayer = 8;

    public SetPieceFixture()
    {
        Di.Bind<IAudioService>().FromInstance(Audio);
        Di.Bind<IHapticService>().FromInstance(new RecordingHaptics());
        Di.Bind<ICollisionDetectionCoreSystem>().FromInstance(Contacts);
        Di.Bind<ICollisionForceCoreSystem>().FromInstance(Forces);
        foreach (var system in new IInitializable[] { Contacts, Forces })
        {
            Di.Inject(system);
            system.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        }
        _tickables = new TickableManager(Host.World);
        Scripting.Ticks.TryInitialize(_tickables);
        Camera = ScriptingFixture.Camera(new Vector3(0f, 1f, -10f));
        _onInteraction = m => Interactions.Add(m.Key ?? "<none>");
        VuvIrer.Messages.MessagesUtility.Subscribe(VuvIrer.Messages.MessageType.Interaction, _onInteraction);
    }

    public HeadlessHost Host => Scripting.Host;
    public DiContainer Di => Scripting.Di;
    public FakeInput Input => Scripting.Input;
    public FakeDismember Dismember => Scripting.Dismember;
    public LevelExecutionData? Level => Scripting.Level;

    /// <summary>Publishes a running level whose view has the fixture's camera and the given named references.</summary>
    public LevelExecutionData StartLevel(RagdollRuntimeData[] ragdolls, params (string Key, ILevelReference Reference)[] references)
    {
        var view = ScriptingFixture.View(references);
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(view, Camera);
        return Scripting.StartLevel(view, ragdolls);
    }

    public LevelExecutionData StartLevel(params RagdollRuntimeData[] ragdolls) => StartLevel(ragdolls, Array.Empty<(string, ILevelReference)>());

    /// <summary>The same level without a camera.</summary>
    public LevelExecutionData StartLevelWithoutCamera(params RagdollRuntimeData[] ragdolls) => Scripting.StartLevel(null, ragdolls);

    public T Start<T>(T module) where T : ILevelModule => Scripting.Start(module);

    public void Stop(ILevelModule module) => Scripting.Stop(module);

    /// <summary>An animated ragdoll from the template builder.</summary>
    public RagdollRuntimeData Ragdoll(Vector3 position, string id = "ragdoll") => Scripting.Ragdoll(position, id);

    public Vector2 ScreenOf(Vector3 world) => ScriptingFixture.ScreenOf(Camera, world);

    /// <summary>A press at the screen point of a world point, as the input core system raises it.</summary>
    public void PressAt(Vector3 world) => Input.Press(ScreenOf(world));

    /// <summary>A box on the layer: a dynamic body without gravity unless told otherwise, or no body at all.</summary>
    public static BoxCollider Box(string name, Vector3 position, int layer, Vector3? size = null, bool body = true, bool gravity = false, bool trigger = false)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        if (size is { } s) box.Size = s;
        box.IsTrigger = trigger;
        if (body) go.AddComponent<Rigidbody>().UseGravity = gravity;
        return box;
    }

    /// <summary>A prop on a box: body, collider and a collision handler on one object.</summary>
    public static PropView Prop(string name, Vector3 position, int layer, Vector3? size = null, bool gravity = false)
    {
        var box = Box(name, position, layer, size, body: true, gravity: gravity);
        box.GameObject.AddComponent<CollisionHandler>();
        return box.GameObject.AddComponent<PropView>();
    }

    /// <summary>An object of the running level's view that providers find by its name; it lists its transform.</summary>
    public ComponentsProviderView Named(string name, Vector3 at)
    {
        var go = new GameObject(name);
        var view = Level!.LevelView!;
        go.Transform.SetParent(view.Transform, false);
        go.Transform.Position = at;
        var provider = go.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(go.Transform);
        view.ProvidersContainer.AddProvider(provider);
        return provider;
    }

    public string[] Errors() => Scripting.Errors();

    /// <summary>Raises the contact event as the contact system does when a watched handler touches a bone.</summary>
    public void RaiseContact(RagdollCollisionData data) =>
        ((Action<RagdollCollisionData>?)global::Game.Tests.Dismember.DismemberFixture.GetField(Contacts, nameof(ICollisionDetectionCoreSystem.OnRagdollCollision)))?.Invoke(data);

    public void Dispose()
    {
        foreach (var system in new IInitializable[] { Contacts, Forces }) system.Release();
        _tickables.Dispose();
        Scripting.Dispose();
    }
}

/// <summary>A contact-push system that records each push instead of applying it, cooldown or not.</summary>
public sealed class RecordingForces : Initializable, ICollisionForceCoreSystem
{
    public readonly List<(JointView Joint, Vector3 Force)> Pushes = new();
    public float ForceCooldown { get; set; }
    public void ApplyForce(JointView jointView, Vector3 force) => Pushes.Add((jointView, force));
}
