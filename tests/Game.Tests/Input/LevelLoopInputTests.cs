/*
 * Runs the input, drag and rope systems together inside levels that a LevelExecutionCoreSystem
 * builds from a template. The constructor wires them in order: the fixture calls the loop's
 * factory while it is being built, then the container is filled, the loop and the drag system are
 * started, and the level settings get their modules. Each test starts a level, moves the pointer
 * through the headless host and steps frames, then reads the running level or the shared message
 * log. Dispose takes the setup down in reverse order.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Game.Tests.Ragdoll;
using Quillfen.Game;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace Game.Tests.Input;

/// <summary>The input, drag and rope records inside levels that the real level loop builds from templates.</summary>
public sealed class LevelLoopInputTests : IDisposable
{
    /// <summary>
    /// Used both as the prop's layer and as the bit in the drag system's mask (1 &lt;&lt; 7 = 128),
    /// so the two cannot drift apart.
    /// </summary>
    const int DragLayer = 7;
    readonly InputFixture _f;
    /// <summary>
    /// Assigned inside the factory lambda, which the fixture's constructor invokes, so it is set by
    /// the time the container bindings below read it.
    /// </summary>
    LevelExecutionCoreSystem _loop = null!;
    readonly DiContainer _di = new();
    readonly DragCoreSystem _drag = new(1 << DragLayer);
    readonly LevelSettings _level;
    readonly List<string> _log = new();
    /// <summary>
    /// Kept in fields because unsubscribing needs the same delegate instances that were subscribed;
    /// a new lambda with the same body would not compare equal.
    /// </summary>
    readonly Action<DragMessageData> _onStart, _onHold, _onEnd;

    /// <summary>Sets the input block when its level starts, as a level action may.</summary>
    sealed class BlockInputModule : ILevelModule
    {
        IInputCoreSystem? _input;
        /// <summary>
        /// Read when a level starts, so a test can leave it false for the first level and set it
        /// before the second.
        /// </summary>
        public bool Enabled;
        public void Construct(IInputCoreSystem input) => _input = input;
        /// <summary>
        /// The input system is touched only when Enabled is set, and then Construct must have run
        /// first. Release does not undo the block, so clearing it is left to others.
        /// </summary>
        public void Initialize() { if (Enabled) _input!.BlockModeProperty.Value = true; }
        public void Release() { }
    }

    readonly BlockInputModule _blocker = new();

    public LevelLoopInputTests()
    {
        var physicsSettings = RagdollTemplateBuilder.CreatePhysicsSettings();
        // The factory runs after the fixture's Host field is set, so the template objects are
        // created with a host already in place.
        _f = new InputFixture(() =>
        {
            var ragdollTemplate = RagdollTemplateBuilder.Build(physicsSettings);
            // Fifty units below the level, well away from the prop and the path it is dragged
            // along.
            ragdollTemplate.Transform.Position = new Vector3(0f, -50f, 0f);
            var ragdolls = SettingsAsset.CreateInstance<RagdollsInstantiateSettings>();
            // The "ragdoll" key has to match the id given to DragWithRopeModule below, since that
            // is how the module names its target.
            ragdolls.Setup(new[] { "Dance" }, new[] { new KeyValuePair<string, ComponentsProviderView>("ragdoll", ragdollTemplate.GetComponent<ComponentsProviderView>()!) });
            return _loop = new LevelExecutionCoreSystem(null, ragdolls, null, null);
        });
        _di.Bind<ITicksContainer>().FromInstance(_f.Ticks);
        _di.Bind<IRagdollPhysicsCoreSystem>().FromInstance(new TestRagdollPhysics(physicsSettings));
        _di.Bind<ILevelExecutionCoreSystem>().FromInstance(_loop);
        _di.Bind<IInputCoreSystem>().FromInstance(_f.Input);
        _loop.Construct(_di, null!, null!, null!, null!, null!, _f.Ticks);
        _f.Start(_loop);
        _drag.Construct(_f.Input, _loop);
        _f.Start(_drag);
        // Added after the fixture has registered the input system, which keeps the input system
        // first in the tick order.
        _f.AddTicks(_drag);

        _level = SettingsAsset.CreateInstance<LevelSettings>();
        _level.Name = "RopeLevel";
        _level.Setup(RopeLevelTemplate(), interactionType: LevelInteractionType.Drag);
        var rope = new GameObject("Rope");
        var line = rope.AddComponent<LineRenderer>();
        // The template's line starts hidden, so a line that is enabled in a test was switched on
        // by the rope itself.
        line.Enabled = false;
        var ropeTemplate = rope.AddComponent<RopeView>();
        ropeTemplate.LineRenderer = line;
        _level.SetModules(new ILevelModule?[]
        {
            new DragWithRopeModule("ragdoll", ropeTemplate,
                new SpringJointSettings(SpringJointSettings.UpdateMode.Static, spring: 80f, damper: 6f, maxDistance: 1.5f),
                new RigidbodyByIdProvider("RopeAnchor"), 2f, new TransformByIdProvider("ForcePoint")),
            _blocker,
        });

        _onStart = _ => _log.Add("DragStart");
        _onHold = _ => _log.Add("DragHold");
        _onEnd = _ => _log.Add("DragEnd");
        MessagesUtility.SubscribeOnDrag(_onStart, _onHold, _onEnd);
    }

    public void Dispose()
    {
        // MessagesUtility is reached statically, so handlers left subscribed would outlast this
        // test's fixture.
        MessagesUtility.UnsubscribeFromDrag(_onStart, _onHold, _onEnd);
        ((IInitializable)_drag).Release();
        ((IInitializable)_loop).Release();
        _f.Dispose();
    }

    // The level template: camera, a prop hanging 1.5 m under a hidden kinematic body, the throw's aim point and the
    // ragdoll's placement 3 m to the right. Inactive, as templates are; the loop activates its copy.
    LevelView RopeLevelTemplate()
    {
        var root = new GameObject("RopeLevel");
        var view = root.AddComponent<LevelView>();
        root.SetActive(false);

        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.SetParent(root.Transform, false);
        cameraObject.Transform.Position = new Vector3(0f, 0f, -10f);
        // The camera field is private and set by name, so renaming it in LevelView makes GetField
        // return null and the constructor fail here.
        typeof(LevelView).GetField("_camera", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(view, cameraObject.AddComponent<Camera>());

        // The name does two jobs: it is the object's name, used by Find, and the key in the
        // providers container, used by lookups such as RigidbodyByIdProvider("RopeAnchor").
        ComponentsProviderView Child(string name, Vector3 position)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(root.Transform, false);
            go.Transform.Position = position;
            var provider = go.AddComponent<ComponentsProviderView>();
            view.ProvidersContainer.SerializedProviders.Add(name, provider);
            return provider;
        }

        var anchorView = Child("RopeAnchor", new Vector3(-1f, 3f, 0f));
        var anchor = anchorView.GameObject.AddComponent<Rigidbody>();
        // Kinematic, so neither gravity nor the spring's pull moves it; the prop hangs from a
        // fixed point until a drag moves the body.
        anchor.IsKinematic = true;
        // The provider hands out what is listed here, so the body has to be added to the list as
        // well as to the object.
        anchorView.SerializedComponents.Add(anchor);
        var placement = Child("RagdollPlacement", new Vector3(3f, 0f, 0f));
        var forcePoint = Child("ForcePoint", Vector3.Zero);
        forcePoint.SerializedComponents.Add(forcePoint.Transform);

        var prop = new GameObject("RopeProp") { Layer = DragLayer };
        prop.Transform.SetParent(root.Transform, false);
        prop.Transform.Position = new Vector3(-1f, 1.5f, 0f);
        prop.AddComponent<SphereCollider>().Radius = 0.25f;
        var body = prop.AddComponent<Rigidbody>();
        body.Mass = 2f;
        body.Drag = 2f;
        var joint = prop.AddComponent<SpringJoint>();
        joint.AutoConfigureConnectedAnchor = false;
        joint.Spring = 80f;
        joint.Damper = 6f;
        // Equal to the starting gap between anchor (y = 3) and prop (y = 1.5), so the spring
        // starts out unstretched.
        joint.MaxDistance = 1.5f;
        joint.ConnectedBody = anchor;
        _ = placement;
        return view;
    }

    /// <summary>
    /// Read afresh on each use, so after a restart Find, Prop and Screen work on the new level's
    /// objects. A level must have been started first.
    /// </summary>
    LevelExecutionData Running => _loop.ExecutionData.CurrentValue!;
    Transform Find(string name) => Running.LevelView!.Transform.Find(name)!;
    Rigidbody Prop => Find("RopeProp").GetComponent<Rigidbody>()!;

    /// <summary>A screen point through the running level's own camera.</summary>
    Vector2 Screen(Vector3 world)
    {
        var s = Running.Camera!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Presses on the prop's centre and steps one frame so the press is processed. It expects a log
    /// with no earlier start or end, because exactly one entry other than DragHold may be there.
    /// </summary>
    void Grab()
    {
        _f.Host.PressAt(Screen(Prop.Transform.Position));
        _f.Host.Step();
        Assert.Equal("DragStart", Assert.Single(_log, e => e != "DragHold"));
    }

    [Fact]
    public void The_rope_prop_of_a_built_level_is_pulled_by_the_finger_and_flung_at_the_ragdoll_on_release()
    {
        _loop.StartLevel(_level, 0);
        var running = Running;
        // Aim the point from 3 m short of the root bone, level with it, so the throw is 2 × 3 units.
        var root = running.MainRagDoll!.View!.RootJointView!.Transform.Position;
        Find("ForcePoint").Position = root - new Vector3(3f, 0f, 0f);
        // Gives the prop time to sag and come to rest on its spring before it is grabbed.
        _f.Host.RunSeconds(2f);
        _f.Host.PressAt(Screen(Prop.Transform.Position));
        _f.Host.Step();
        var target = new Vector3(-1.8f, 2.5f, 0f);
        _f.Host.MoveTo(Screen(target));
        _f.Host.RunSeconds(3f);
        var anchor = Find("RopeAnchor");
        Assert.Equal(target.X, anchor.Position.X, 2);
        Assert.Equal(target.Y, anchor.Position.Y, 2);
        Assert.InRange(Prop.Transform.Position.X, target.X - 0.2f, target.X + 0.2f);
        var line = running.LevelView!.GetComponentInChildren<RopeView>()!.LineRenderer!;
        Assert.True(line.Enabled);
        Assert.Equal(anchor.Position, line.GetWorldPosition(1));

        // Taken just before the release, so that leftover swing is subtracted from the throw.
        var before = Prop.Velocity;
        _f.Host.ReleaseAt(Screen(target));
        _f.Host.Step();
        Assert.False(line.Enabled);
        // Multiplier 2 times 3 units is an impulse of 6, which on 2 kg adds 3 units per second;
        // the range allows 0.4 either way.
        Assert.InRange(Prop.Velocity.X - before.X, 2.6f, 3.4f);
        Assert.Equal(new[] { "DragStart", "DragEnd" }, _log.Where(e => e != "DragHold"));
    }

    [Fact]
    public void A_restart_during_a_drag_drops_it_silently_and_clears_the_last_levels_input_block()
    {
        _loop.StartLevel(_level, 0);
        _f.Host.RunSeconds(1f);
        Grab();
        _f.Input.BlockModeProperty.Value = true;
        // Fetched before the restart, because Running refers to the new level afterwards.
        var oldRope = Running.LevelView!.GetComponentInChildren<RopeView>();

        _loop.StartLevel(_level, 0);
        // Checked before any frame runs, so StartLevel itself must clear the block.
        Assert.False(_f.Input.BlockModeProperty.Value);
        _f.Host.RunFrames(3);
        // A drag that had survived the restart would report DragEnd on this release.
        _f.Host.ReleaseAt(Vector2.Zero);
        _f.Host.RunFrames(3);
        Assert.DoesNotContain("DragEnd", _log);
        Assert.True(oldRope is null || oldRope.IsDestroyed);
        // The rope instance is made by a drag, and the new level has had none.
        Assert.Null(Running.LevelView!.GetComponentInChildren<RopeView>());
    }

    /// <summary>
    /// Covers the order inside StartLevel: the old block has to be cleared before the modules are
    /// initialized, or the one set by the blocker would be wiped out.
    /// </summary>
    [Fact]
    public void A_block_set_while_the_next_level_starts_stays_for_that_level()
    {
        _loop.StartLevel(_level, 0);
        _f.Input.BlockModeProperty.Value = true;
        _blocker.Enabled = true;
        _loop.StartLevel(_level, 0);
        Assert.True(_f.Input.BlockModeProperty.Value);
        _f.Host.PressAt(Screen(Prop.Transform.Position));
        _f.Host.RunFrames(3);
        // With input blocked, a press right on the prop must not even produce DragStart.
        Assert.Empty(_log);
    }
}
