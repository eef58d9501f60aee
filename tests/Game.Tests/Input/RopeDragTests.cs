/*
 * Tests DragWithRopeModule on a hand-built scene: a prop on a spring under a kinematic anchor, a
 * ragdoll to its right and a point to aim the throw from. The constructor builds the scene and
 * starts the drag system, while StartLevel puts a level into the fixture's fake loop and then
 * starts the module against it. DragTo and the host's press, move and release calls play the
 * finger, and the tests read the joint, the rope line and the prop's velocity. Since the module is
 * created by hand, Dispose has to release it before the drag system and the fixture.
 */
using System.Numerics;
using Engine;
using Game.Tests.Level;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;

namespace Game.Tests.Input;

public sealed class RopeDragTests : IDisposable
{
    const int DragLayer = 7;
    const float RopeLength = 1.5f;
    /// <summary>
    /// The anchor's position before any drag; tests compare with it to tell whether the module has
    /// moved the body.
    /// </summary>
    static readonly Vector3 AnchorStart = new(-1f, 3f, 0f);
    readonly InputFixture _f = new();
    readonly DragCoreSystem _drag = new(1 << DragLayer);
    readonly Rigidbody _anchor;
    readonly Transform _forcePoint;
    readonly Rigidbody _prop;
    readonly SpringJoint _joint;
    readonly RopeView _ropeTemplate;
    readonly RagdollRuntimeData _ragdoll;
    readonly ComponentsProvidersContainer _providers;
    /// <summary>
    /// Null until StartLevel runs, and set back to null by a test that releases the module itself,
    /// so Dispose does not release it twice.
    /// </summary>
    DragWithRopeModule? _module;

    public RopeDragTests()
    {
        _drag.Construct(_f.Input, _f.Loop);
        _f.Start(_drag);
        _f.AddTicks(_drag);

        var anchorObject = new GameObject("RopeAnchor");
        anchorObject.Transform.Position = AnchorStart;
        _anchor = anchorObject.AddComponent<Rigidbody>();
        _anchor.IsKinematic = true;
        var anchorView = anchorObject.AddComponent<ComponentsProviderView>();
        anchorView.SerializedComponents.Add(_anchor);

        var ragdollTemplate = RagdollTemplateBuilder.Build(RagdollTemplateBuilder.CreatePhysicsSettings());
        // The ragdoll under test is a copy, and the template is destroyed straight afterwards so
        // that its bodies do not stay in the scene.
        var ragdollObject = EngineObject.Instantiate(ragdollTemplate, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        EngineObject.DestroyImmediate(ragdollTemplate);
        ragdollObject.Name = "ragdoll";
        _ragdoll = new RagdollRuntimeData(ragdollObject.GetComponent<ComponentsProviderView>()!, "ragdoll", null, false);

        // The throw is aimed from a point 3 units short of the root bone, level with it.
        var forcePointObject = new GameObject("ForcePoint");
        _forcePoint = forcePointObject.Transform;
        // Root reads the ragdoll's view, so this has to come after _ragdoll is assigned.
        _forcePoint.Position = Root - new Vector3(3f, 0f, 0f);
        forcePointObject.AddComponent<ComponentsProviderView>().SerializedComponents.Add(_forcePoint);

        var propObject = new GameObject("RopeProp") { Layer = DragLayer };
        // One rope length below the anchor, at y = 3 - 1.5 = 1.5, so the spring starts
        // unstretched.
        propObject.Transform.Position = AnchorStart - new Vector3(0f, RopeLength, 0f);
        propObject.AddComponent<SphereCollider>().Radius = 0.25f;
        _prop = propObject.AddComponent<Rigidbody>();
        _prop.Mass = 2f;
        // Air drag lets a swinging prop come to rest.
        _prop.Drag = 2f;
        _joint = propObject.AddComponent<SpringJoint>();
        _joint.AutoConfigureConnectedAnchor = false;
        // Ties the rope to the anchor body's own origin, which lets the tests measure the drop
        // from the anchor's position.
        _joint.ConnectedAnchor = Vector3.Zero;
        _joint.Spring = 80f;
        _joint.Damper = 6f;
        _joint.MaxDistance = RopeLength;
        _joint.ConnectedBody = _anchor;

        var ropeObject = new GameObject("Rope");
        var line = ropeObject.AddComponent<LineRenderer>();
        line.Enabled = false;
        _ropeTemplate = ropeObject.AddComponent<RopeView>();
        _ropeTemplate.LineRenderer = line;

        // Stands in for the container a level view would supply; the module finds the anchor and
        // the force point in it by object name.
        _providers = LevelFixtures.Container(anchorView, forcePointObject.GetComponent<ComponentsProviderView>()!);
    }

    public void Dispose()
    {
        _module?.Release();
        ((IInitializable)_drag).Release();
        _f.Dispose();
    }

    Vector3 Root => _ragdoll.View!.RootJointView!.Transform.Position;

    /// <summary>
    /// The level must be in the loop before the module starts, because the module looks for the
    /// camera and the ragdoll while starting up. Without withCamera the view has no camera set, and
    /// without withRagdoll the dictionary stays empty.
    /// </summary>
    LevelExecutionData StartLevel(bool withCamera = true, bool withRagdoll = true, float forceMultiplier = 2f)
    {
        var view = withCamera ? _f.LevelWithCamera() : new GameObject("Level").AddComponent<LevelView>();
        var ragdolls = new Dictionary<string, RagdollRuntimeData>();
        if (withRagdoll) ragdolls.Add("ragdoll", _ragdoll);
        var level = _f.StartLevel(InputFixture.Settings(LevelInteractionType.Drag), view, ragdolls);
        // The spring values repeat those of the prop's joint, so the prop should hang the same way
        // during a drag as before it and AssertHangsUnder fits both cases.
        _module = new DragWithRopeModule("ragdoll", _ropeTemplate,
            new SpringJointSettings(SpringJointSettings.UpdateMode.Static, spring: 80f, damper: 6f, maxDistance: RopeLength),
            new RigidbodyByIdProvider("RopeAnchor"), forceMultiplier, new TransformByIdProvider("ForcePoint"));
        _module.Construct(_f.Loop);
        // The providers go in first, then the parameterless Initialize starts the module.
        _module.Initialize(_providers, null);
        _module.Initialize();
        return level;
    }

    void Settle(float seconds = 3f) => _f.Host.RunSeconds(seconds);

    void AssertHangsUnder(Vector3 anchor)
    {
        var p = _prop.Transform.Position;
        Assert.InRange(p.X - anchor.X, -0.1f, 0.1f);
        float drop = anchor.Y - p.Y;
        // The rope's length plus the spring's sag under the prop's weight (2 kg on 80 N/m is about 0.25 m).
        Assert.InRange(drop, RopeLength, RopeLength + 0.45f);
        // A swinging prop could pass through the right position, so it must also be nearly at
        // rest.
        Assert.True(_prop.Velocity.Length() < 0.2f, $"still moving at {_prop.Velocity}");
    }

    /// <summary>Grabs the prop, walks the pointer to the target's screen point over a few frames and waits there.</summary>
    void DragTo(Vector3 target)
    {
        var from = _f.ScreenOf(_prop.Transform.Position);
        var to = _f.ScreenOf(target);
        _f.Host.PressAt(from);
        _f.Host.Step();
        // The steps run from i / 10 = 0.1 to 1, so the last move lands exactly on the target.
        for (int i = 1; i <= 10; i++)
        {
            _f.Host.MoveTo(Vector2.Lerp(from, to, i / 10f));
            _f.Host.Step();
        }
        Settle();
    }

    /// <summary>
    /// The baseline: the module is running, but with no drag the prop must hang just as its own
    /// joint holds it.
    /// </summary>
    [Fact]
    public void The_prop_hangs_on_its_spring_rope()
    {
        StartLevel();
        Settle();
        AssertHangsUnder(AnchorStart);
    }

    [Fact]
    public void A_dragged_prop_follows_the_finger_body_in_the_ragdolls_plane_and_its_rope_is_drawn_as_a_line()
    {
        StartLevel();
        Settle(1f);
        var target = new Vector3(-2f, 2.4f, 0f);
        DragTo(target);

        // The finger body is under the pointer at the ragdoll's depth; the spring has pulled the prop after it.
        var anchor = _anchor.Transform.Position;
        Assert.Equal(target.X, anchor.X, 2);
        Assert.Equal(target.Y, anchor.Y, 2);
        // The pointer gives only a screen position, so the depth has to come from the ragdoll's
        // root.
        Assert.Equal(Root.Z, anchor.Z, 3);
        Assert.Same(_anchor, _joint.ConnectedBody);
        AssertHangsUnder(anchor);

        var rope = _module!.RopeViewInstance;
        Assert.NotNull(rope);
        // Being a child of the level view, the rope belongs to the level's hierarchy.
        Assert.Same(_f.Loop.Property.Value!.LevelView!.Transform, rope!.Transform.Parent);
        var line = rope.LineRenderer!;
        Assert.True(line.Enabled);
        Assert.Equal(2, line.PositionCount);
        // The module adds this child to the prop to mark where it was grabbed; point 0 of the line
        // follows it and point 1 follows the anchor.
        var startPoint = _prop.Transform.Find("DragRopeStartPoint")!;
        Assert.Equal(startPoint.Position, line.GetWorldPosition(0));
        Assert.Equal(anchor, line.GetWorldPosition(1));
    }

    [Theory]
    [InlineData(RagdollState.Animation, 3f)] // 2 × 3 units of impulse on 2 kg
    [InlineData(RagdollState.Physics, 0f)]
    public void On_release_the_rope_goes_slack_and_the_prop_is_flung_at_an_animated_ragdoll(RagdollState state, float speedTowardRagdoll)
    {
        StartLevel();
        Settle(1f);
        DragTo(new Vector3(-1.5f, 2.8f, 0f));
        // Changed after the drag is under way, so the expected result depends on the state at the
        // moment of release, not at the grab.
        _ragdoll.State = state;

        var before = _prop.Velocity;
        _f.Host.ReleaseAt(_f.ScreenOf(new Vector3(-1.5f, 2.8f, 0f)));
        _f.Host.Step();

        // Slack means both that the joint has let go of the anchor and that its spring and damper
        // are zero.
        Assert.Null(_joint.ConnectedBody);
        Assert.Equal(0f, _joint.Spring);
        Assert.Equal(0f, _joint.Damper);
        Assert.False(_module!.RopeViewInstance!.LineRenderer!.Enabled);
        // The allowed change is 2.6 to 3.4 for an animated ragdoll and -0.4 to 0.4 for one in
        // physics.
        Assert.InRange(_prop.Velocity.X - before.X, speedTowardRagdoll - 0.4f, speedTowardRagdoll + 0.4f);
    }

    [Fact]
    public void A_second_drag_reuses_the_rope_and_moves_its_start_point_to_the_new_grab_point()
    {
        // A multiplier of 0 makes the throw's impulse zero, so the prop is not flung away before
        // the second grab.
        StartLevel(forceMultiplier: 0f);
        Settle(1f);
        DragTo(new Vector3(-1.5f, 2.6f, 0f));
        var rope = _module!.RopeViewInstance;
        var startPoint = _prop.Transform.Find("DragRopeStartPoint");
        _f.Host.ReleaseAt(_f.ScreenOf(new Vector3(-1.5f, 2.6f, 0f)));
        _f.Host.RunFrames(2);
        // The slack prop would fall away; hold it still for the second grab.
        _prop.UseGravity = false;
        _prop.Velocity = Vector3.Zero;
        _prop.AngularVelocity = Vector3.Zero;
        _f.Host.Step();

        // Grab off-centre this time: the start point is where the ray met the sphere.
        var grab = _prop.Transform.Position + new Vector3(0.15f, 0.1f, 0f);
        _f.Host.PressAt(_f.ScreenOf(grab));
        _f.Host.Step();
        Assert.Same(rope, _module.RopeViewInstance);
        Assert.Same(startPoint, _prop.Transform.Find("DragRopeStartPoint"));
        // Finding the same object is not enough; a second child of that name would mean that start
        // points pile up with each drag.
        Assert.Single(_prop.Transform.Children, c => c.Name == "DragRopeStartPoint");
        var hitOnSphere = startPoint!.Position - _prop.Transform.Position;
        // A hit on the surface lies one radius, 0.25, from the centre.
        Assert.InRange(hitOnSphere.Length(), 0.23f, 0.27f);
        // The ray meets the front of the sphere, nearer the camera than the aimed point, so the
        // offsets differ a little from 0.15 and 0.1 and only lower bounds are checked.
        Assert.True(hitOnSphere.X > 0.05f && hitOnSphere.Y > 0.03f, $"start point offset {hitOnSphere}");
        // The first release cleared the connected body, so the second grab must have joined it
        // again.
        Assert.Same(_anchor, _joint.ConnectedBody);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Without_a_level_camera_or_the_ragdoll_the_module_logs_and_does_nothing(bool withCamera, bool withRagdoll)
    {
        StartLevel(withCamera, withRagdoll);
        // Checked before any frame or press, so the error has to come from the module's start.
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Error && e.Message == "Error getting camera or ragdoll");
        Settle(1f);
        var before = _prop.Transform.Position;
        // ScreenOf uses the fixture's camera, so it works even when the level has none.
        _f.Host.PressAt(_f.ScreenOf(before));
        _f.Host.RunFrames(5);
        Assert.Null(_module!.RopeViewInstance);
        Assert.Equal(AnchorStart, _anchor.Transform.Position);
    }

    [Fact]
    public void A_prop_without_a_spring_joint_shows_no_rope_but_is_still_thrown()
    {
        // Removed at once, before the module starts, so no later lookup can find it.
        EngineObject.DestroyImmediate(_joint);
        // Nothing holds the prop up without its joint, and it must stay put to be pressed and
        // thrown.
        _prop.UseGravity = false;
        StartLevel();
        _f.Host.PressAt(_f.ScreenOf(_prop.Transform.Position));
        _f.Host.RunFrames(3);
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Message == "No spring joint on prop");
        Assert.Null(_module!.RopeViewInstance);
        _f.Host.ReleaseAt(_f.ScreenOf(_prop.Transform.Position));
        _f.Host.RunFrames(2);
        // The prop was at rest, so its velocity can be compared directly with the expected 6 / 2 =
        // 3.
        Assert.InRange(_prop.Velocity.X, 2.6f, 3.4f);
    }

    [Fact]
    public void Release_of_the_module_destroys_the_rope_and_the_start_point()
    {
        StartLevel();
        DragTo(new Vector3(-1.5f, 2.6f, 0f));
        // Both references are taken before the release, since the objects may no longer be
        // reachable through the module or the prop afterwards.
        var rope = _module!.RopeViewInstance!;
        var startPoint = _prop.Transform.Find("DragRopeStartPoint")!;
        _module.Release();
        _module = null;
        // Checking one frame later also accepts a destroy that is carried out at the end of a
        // frame.
        _f.Host.Step();
        Assert.True(rope.IsDestroyed);
        Assert.True(startPoint.IsDestroyed);
    }
}
