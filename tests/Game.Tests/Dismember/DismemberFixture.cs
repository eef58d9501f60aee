/*
 * Wires the ghost and dismember systems to a fake level, recording services and test ragdolls, and
 * exposes them as public fields for tests to drive and inspect. The constructor goes in order of
 * dependency: services and level view, ghost system, dismember system, ragdolls, and finally the
 * level data that ties them together. Tests then call a system, advance time with Steps or Seconds
 * and read the results. Start and SetField are static, so tests that build their own systems can
 * use them too.
 */
using System.Numerics;
using System.Reflection;
using Engine;
using Engine.DI;
using Game.Game;
using Game.Tests.Ragdoll;
using QFL.Services;
using Quillfen.Game;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;

namespace Game.Tests.Dismember;

/// <summary>
/// A running level in a headless world: a level view with a camera looking at the ragdolls along +z, the test
/// ragdoll physics, the real ghost and dismember systems, recording audio and haptics.
/// </summary>
public sealed class DismemberFixture : IDisposable
{
    public static readonly Vector3 CameraPosition = new(0f, 1.5f, -6f);

    public readonly RagdollFixture F = new();
    public readonly FakeLevelExecution Level = new();
    public readonly RecordingAudio Audio = new();
    public readonly RecordingHaptics Haptics = new();
    public readonly DiContainer Di = new(null);
    public readonly Material DismemberMaterial = new() { Name = "Dismember" };
    public readonly Material GhostMaterial = new() { Name = "Ghost" };
    public readonly Material BodyMaterial = new() { Name = "Body" };
    public readonly CameraShakeSettings Shake = SettingsAsset.CreateInstance<CameraShakeSettings>();
    public readonly GhostCoreSystem Ghosts;
    public readonly DismemberCoreSystem Dismember;
    public readonly LevelView LevelView;
    public readonly Camera Camera;
    public readonly GameObject GhostTemplate;
    /// <summary>
    /// Keyed by ragdoll id. The same dictionary is passed to the level data, and tests add ragdolls
    /// to it after construction.
    /// </summary>
    public readonly Dictionary<string, RagdollRuntimeData> Ragdolls = new();

    public DismemberFixture(params string[] ragdollIds)
    {
        // The first id is the one handed to the level data, so the order of the arguments matters.
        if (ragdollIds.Length == 0) ragdollIds = new[] { "ragdoll" };
        Di.Bind<IAudioService>().FromInstance(Audio);
        Di.Bind<IHapticService>().FromInstance(Haptics);

        var levelGo = new GameObject("Level");
        LevelView = levelGo.AddComponent<LevelView>();
        var cameraGo = new GameObject("Camera");
        cameraGo.Transform.SetParent(levelGo.Transform, false);
        cameraGo.Transform.Position = CameraPosition;
        Camera = cameraGo.AddComponent<Camera>();
        // The view's camera field is private, so it is set by reflection. Without a camera,
        // neither a dismember nor a ghost starts.
        SetField(LevelView, "_camera", Camera);
        var placement = new GameObject("RagdollPlacement");
        placement.Transform.SetParent(levelGo.Transform, false);
        LevelView.SetRagdollPlacement(placement.Transform);

        GhostTemplate = GhostTemplateBuilder.Build(GhostMaterial, null);
        // Switched off so that the template itself doesn't stand in the scene as an active ghost.
        GhostTemplate.SetActive(false);
        // Only these two ids have a ghost. Tests rely on others, such as "green_ragdoll", having
        // none.
        Ghosts = new GhostCoreSystem(new[] { KeyValuePair.Create("ragdoll", GhostTemplate.GetComponent<GhostView>()!), KeyValuePair.Create("ragdoll_blue", GhostTemplate.GetComponent<GhostView>()!) });
        Ghosts.Construct(Level, Di);
        Start(Ghosts);

        // Takes the ghost system as a dependency, so that one has to exist and be constructed
        // first.
        Dismember = new DismemberCoreSystem(DismemberMaterial, Shake, new SoundEffect(AudioID.Death));
        Dismember.Construct(Level, Di, Ghosts, F.Physics);
        Start(Dismember);

        F.Floor();
        // Ragdolls stand 1.5 apart along x in the order of their ids: 0, 1.5, 3 and so on.
        float x = 0f;
        foreach (var id in ragdollIds)
        {
            var r = F.Ragdoll(new Vector3(x, 0f, 0f), id);
            AddFigure(r);
            Ragdolls[id] = r;
            x += 1.5f;
        }
        // Set after the loop, so whoever reads the level finds every ragdoll with its figure in
        // place.
        Level.Property.Value = new LevelExecutionData(null, LevelView, 0, ragdollIds[0], Ragdolls, null);
        // Bodies join the physics world at the first step.
        F.Host.Step();
    }

    /// <summary>
    /// Looks up the fixed id "ragdoll" and throws if the fixture was built without it. Pass that id
    /// first, so that this is also the ragdoll the level data names.
    /// </summary>
    public RagdollRuntimeData Main => Ragdolls["ragdoll"];

    public HeadlessHost Host => F.Host;

    /// <summary>A visible body over the physics bones, as the ragdoll's skinned renderer.</summary>
    void AddFigure(RagdollRuntimeData r)
    {
        var view = r.View!;
        var figure = view.GameObject.AddComponent<SkinnedMeshRenderer>();
        var bones = new List<Transform?>();
        var shapes = new List<BoneShape>();
        foreach (var joint in view.JointsDict.Values)
        {
            // Bones and shapes are parallel lists: the shape at an index is drawn at the bone with
            // the same index.
            bones.Add(joint.Transform);
            shapes.Add(new BoneShape(PrimitiveType.Sphere, Vector3.Zero, new Vector3(0.15f), Color.White));
        }
        figure.Bones = bones.ToArray();
        figure.Shapes = shapes.ToArray();
        figure.SharedMaterial = BodyMaterial;
        // Hands back the view's own roots and animator unchanged, so that just the renderer is
        // new.
        view.SerializeRagdoll(view.PhysicsRootTransform, view.AnimationsRootTransform, view.Animator, figure);
    }

    /// <summary>A hat-like accessory under a bone: a kinematic body with a trigger collider and a mesh.</summary>
    public Rigidbody Accessory(RagdollRuntimeData r, JointCode bone, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(r.View!.JointsDict[bone].Transform, false);
        go.Transform.LocalPosition = localPosition;
        var c = go.AddComponent<BoxCollider>();
        c.Size = new Vector3(0.2f, 0.1f, 0.2f);
        // The accessory starts as a kinematic trigger so that a test can see a dismember turn both
        // off.
        c.IsTrigger = true;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 0.3f;
        body.IsKinematic = true;
        var mesh = go.AddComponent<MeshRenderer>();
        mesh.SetPrimitive(PrimitiveType.Cube);
        mesh.SharedMaterial = BodyMaterial;
        // The accessory is not in JointsDict, so it is listed here among the view's loose bodies.
        r.View.NonJointsBodies.Add(body);
        return body;
    }

    /// <summary>
    /// Blocks until initialisation is done. GetResult rethrows the original exception rather than
    /// an AggregateException.
    /// </summary>
    public static void Start(IInitializable system) => system.InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();

    public static void SetField(object target, string name, object? value)
    {
        // Searches with the target's runtime type, which doesn't yield private fields of a base
        // class. A renamed field fails with an exception instead of being silently ignored.
        var field = target.GetType().GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)
                    ?? throw new MissingFieldException(target.GetType().Name, name);
        field.SetValue(target, value);
    }

    /// <summary>A private instance field's value, declared on the target's type or any base type.</summary>
    public static object? GetField(object target, string name)
    {
        // Climbs the base types because reflection on a derived type leaves out the private fields
        // of its bases.
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(name, BindingFlags.NonPublic | BindingFlags.Instance) is { } f) return f.GetValue(target);
        throw new MissingFieldException(target.GetType().Name, name);
    }

    public void Steps(int n) => F.Steps(n);

    /// <summary>
    /// Rounds up to whole steps, so a span worth 2.5 steps runs 3. With a changed time scale, game
    /// time differs from the seconds asked for.
    /// </summary>
    public void Seconds(float seconds) => F.Steps((int)MathF.Ceiling(seconds / RagdollFixture.Dt));

    /// <summary>
    /// Runs against the order of construction: the dismember system goes before the ghost system it
    /// uses, and the world goes last.
    /// </summary>
    public void Dispose()
    {
        ((IInitializable)Dismember).Release();
        ((IInitializable)Ghosts).Release();
        F.Dispose();
    }
}
