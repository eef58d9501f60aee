/*
 * Exercises how ragdolls are cloned into a level view and how they later switch between animation
 * and physics. Some tests call the instantiate utility directly on a view made by Instance, which
 * isolates the choice of ids, placements, poses and visibility. The others start a level through
 * the loop and then call the physics service on the running ragdolls. Changes to the ragdoll
 * template must come before the instantiation, because the clones are made from it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.RagdollStart;
using static Game.Tests.LevelLoop.LevelLoopFixture;

namespace Game.Tests.LevelLoop;

public sealed class RagdollInstantiationTests : IDisposable
{
    readonly LevelLoopFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Clones the level's view prefab under the fixture's parent and activates it, so the utility
    /// has a live view to fill without the loop running. The level must already have a view prefab.
    /// </summary>
    LevelView Instance(LevelSettings level)
    {
        var view = EngineObject.Instantiate(level.LevelViewPrefab!, _f.LevelsParent);
        view.GameObject.SetActive(true);
        return view;
    }

    /// <summary>
    /// Gives the template a skinned renderer, reusing one it already refers to. When one is added,
    /// the view's other three references are passed back unchanged, because SerializeRagdoll takes
    /// them together with the renderer.
    /// </summary>
    SkinnedMeshRenderer AddRenderer()
    {
        var view = _f.RagdollTemplate.GetComponent<ActiveRagdollView>()!;
        if (view.SkinnedMeshRenderer is { } figure) return figure;
        var renderer = _f.RagdollTemplate.GameObject.AddComponent<SkinnedMeshRenderer>();
        view.SerializeRagdoll(view.PhysicsRootTransform, view.AnimationsRootTransform, view.Animator, renderer);
        return renderer;
    }

    /// <summary>
    /// Builds a pose that names the hips and, only when headY is given, the head. A joint left out
    /// of the pose is one that applying it must not move.
    /// </summary>
    static JointsPositionsPoseRecord Pose(float hipsY, float? headY = null)
    {
        var pose = SettingsAsset.CreateInstance<JointsPositionsPoseRecord>();
        pose.JointsPositions[JointCode.Hips] = new Vector3(0f, hipsY, 0f);
        if (headY is { } y) pose.JointsPositions[JointCode.Head] = new Vector3(0f, y, 0f);
        return pose;
    }

    [Fact]
    public void Start_settings_win_over_ids_and_poses_apply_in_order_only_to_physics_starts()
    {
        // The first pose sets hips 2 and head 0.3, the second only hips 3. Applied in order they
        // end at hips 3, while the head keeps 0.3 because the later pose does not name it.
        var physics = new RagdollStartSettings(RagdollId.ragdoll, "place0", RagdollStartState.Physics,
            physicsSettings: new RagdollPhysicsStateSettings(Pose(2f, 0.3f), Pose(3f)));
        // This start is animated, so its hips pose of 5 must be ignored, and the hips are expected
        // to stay at 1 below.
        var animated = new RagdollStartSettings(RagdollId.green_ragdoll, "place1", RagdollStartState.Animation,
            physicsSettings: new RagdollPhysicsStateSettings(Pose(5f)));
        var level = _f.Level("poses", physics, animated);
        // Both forms are supplied on purpose: ragdoll_blue must not show up among the results,
        // since the start settings take precedence over the plain ids.
        level.Setup(level.LevelViewPrefab, ragdollsStartSettings: new[] { physics, animated }, ragdollsIds: new[] { "ragdoll_blue" });
        var view = Instance(level);

        var (main, ragdolls) = RagdollInstantiateUtility.InstantiateRagdolls(level, view, _f.InstantiateSettings);

        // The main id comes from the first start setting, and the dictionary keeps the order of
        // the list.
        Assert.Equal("ragdoll", main);
        Assert.Equal(new[] { "ragdoll", "green_ragdoll" }, ragdolls.Keys);
        var posed = ragdolls["ragdoll"].View!.JointsDict;
        Assert.Equal(3f, posed[JointCode.Hips].Transform.LocalPosition.Y, 4);
        Assert.Equal(0.3f, posed[JointCode.Head].Transform.LocalPosition.Y, 4);
        Assert.True(ragdolls["ragdoll"].PhysicsEnabledFromStart);
        Assert.Equal(1f, ragdolls["green_ragdoll"].View!.JointsDict[JointCode.Hips].Transform.LocalPosition.Y, 4);
        Assert.Equal("Dance", ragdolls["green_ragdoll"].AnimationRuntimeData!.RagdollAnimation);
        Assert.Equal("Dance", ragdolls["green_ragdoll"].AnimationRuntimeData!.GhostAnimation);
    }

    [Fact]
    public void Without_either_form_one_ragdoll_stands_at_the_main_placement_and_a_camera_there_survives()
    {
        var level = _f.Level("default");
        var view = Instance(level);
        var placement = view.MainRagdollPlacement!;
        // The placement gets two children, one with a camera and one without, so that clearing it
        // can be seen to spare only the first.
        var camera = new GameObject("Cam");
        camera.AddComponent<Camera>();
        camera.Transform.SetParent(placement, false);
        var junk = new GameObject("Junk");
        junk.Transform.SetParent(placement, false);

        var (main, ragdolls) = RagdollInstantiateUtility.InstantiateRagdolls(level, view, _f.InstantiateSettings);
        // The destroyed state is read after a frame has passed, so a removal that completes during
        // the frame also counts.
        _f.Host.Step();

        Assert.Equal("ragdoll", main);
        Assert.Same(placement, ragdolls["ragdoll"].ProviderView.Transform.Parent);
        Assert.False(camera.IsDestroyed);
        Assert.True(junk.IsDestroyed);
        Assert.False(ragdolls["ragdoll"].PhysicsEnabledFromStart);
    }

    [Theory]
    [InlineData(true, true, false)]   // the id's own override waits: created hidden
    [InlineData(true, false, true)]   // no override for the id: never hidden, whatever the level's flag
    [InlineData(false, true, true)]
    public void The_wait_flag_hides_the_clone_only_when_its_start_animation_will_show_it(bool levelWaits, bool overrideForId, bool visible)
    {
        var level = _f.Level("wait");
        var start = new RagdollStartAnimationSettings(levelWaits);
        // With an override the id has its own start animation, Idle. Without one the clone falls
        // back to Dance, which the last assertion tells apart.
        if (overrideForId) start.OverrideData["ragdoll"] = new RagdollOverrideAnimationData(true, AnimationSetType.State, "Idle");
        level.Setup(level.LevelViewPrefab, startAnimationSettings: start);
        // The renderer has to be on the template before the clone is made, or the clone would have
        // none to check.
        var renderer = AddRenderer();
        var view = Instance(level);

        var (_, ragdolls) = RagdollInstantiateUtility.InstantiateRagdolls(level, view, _f.InstantiateSettings);
        var clone = ragdolls["ragdoll"].View!;

        // Hiding must touch the clone alone. If the template's renderer were switched off, later
        // clones would start hidden too.
        Assert.True(renderer.Enabled);
        Assert.Equal(visible, clone.GetComponent<SkinnedMeshRenderer>()!.Enabled);
        Assert.Equal(overrideForId ? "Idle" : "Dance", ragdolls["ragdoll"].AnimationRuntimeData!.RagdollAnimation);
    }

    [Fact]
    public void A_hidden_ragdoll_shows_once_its_start_animation_runs()
    {
        var start = new RagdollStartAnimationSettings(true);
        start.OverrideData["ragdoll"] = new RagdollOverrideAnimationData(true, AnimationSetType.Trigger, "Run");
        AddRenderer();
        var level = _f.Level("show");
        level.Setup(level.LevelViewPrefab, startAnimationSettings: start);
        _f.Scenario.Setup(_f.Table(new[] { level }));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        var renderer = _f.Running.MainRagDoll!.View!.GetComponent<SkinnedMeshRenderer>()!;
        Assert.False(renderer.Enabled);
        _f.Host.Step();
        Assert.False(renderer.Enabled); // a trigger shows the figure a tenth of a second later
        // Two tenths of a second leaves room for the delay of one tenth before the renderer is
        // enabled.
        _f.Host.RunSeconds(0.2f);
        Assert.True(renderer.Enabled);
    }

    [Fact]
    public void Missing_templates_are_logged_and_yield_no_ragdoll()
    {
        // The yellow doll has no template and is listed first. It still supplies the main id while
        // the dictionary holds only the second doll, so the main id is not guaranteed to be a key.
        var level = _f.Level("missing", Doll(RagdollId.ragdoll_yellow, 0), Doll(RagdollId.ragdoll, 0));
        var view = Instance(level);
        var (main, ragdolls) = RagdollInstantiateUtility.InstantiateRagdolls(level, view, _f.InstantiateSettings);
        Assert.Equal("ragdoll_yellow", main);
        Assert.Equal(new[] { "ragdoll" }, ragdolls.Keys);
        Assert.Contains("No ragdoll prefab", _f.Logs(LogLevel.Error));
        // Asked for a single unknown id, the utility logs an error and returns null instead of
        // throwing.
        Assert.Null(RagdollInstantiateUtility.InstantiateRagdoll(view.Transform, "nobody", _f.InstantiateSettings, new RagdollStartAnimationSettings()));
        Assert.Contains("No ragdoll prefab with id nobody", _f.Logs(LogLevel.Error));
    }

    [Fact]
    public void A_dismembered_or_passed_ragdoll_is_never_switched_back_to_physics_and_a_bone_without_body_is_skipped()
    {
        var level = _f.Level("guards", Doll(RagdollId.ragdoll, 0), Doll(RagdollId.green_ragdoll, 1));
        _f.Scenario.Setup(_f.Table(new[] { level }));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        var down = _f.Running.RagdollDict["ragdoll"];
        down.ApplyDismemberedState();
        // The request is refused without a change: the state stays Dismembered and the root body
        // stays kinematic.
        _f.Physics.EnablePhysics(down);
        Assert.Equal(RagdollState.Dismembered, down.State);
        Assert.True(down.View!.RootJointView!.Rigidbody!.IsKinematic);

        var other = _f.Running.RagdollDict["green_ragdoll"];
        var hand = other.View!.JointsDict[JointCode.LeftHand];
        // Immediate destruction makes the body absent already when EnablePhysics walks the joints
        // in the next statement.
        EngineObject.DestroyImmediate(hand.Rigidbody!);
        _f.Physics.EnablePhysics(other);
        Assert.Equal(RagdollState.Physics, other.State);
        // The missing hand body costs one logged error, and the root body is still released to the
        // simulation.
        Assert.False(other.View.RootJointView!.Rigidbody!.IsKinematic);
        Assert.Contains(_f.Logs(LogLevel.Error), e => e.Contains("LeftHand has no body"));
        _f.Physics.EnablePhysics(null!);
        Assert.Contains("EnablePhysics: no ragdoll", _f.Logs(LogLevel.Error));
    }

    [Fact]
    public void Forced_settings_reach_simulated_ragdolls_at_once_and_animated_ones_at_their_next_switch()
    {
        var level = _f.Level("override", Doll(RagdollId.ragdoll, 0), Doll(RagdollId.green_ragdoll, 1, RagdollStartState.Physics));
        _f.Scenario.Setup(_f.Table(new[] { level }));
        _f.StartSystems();
        _f.Loop.StartLevel(0);
        var heavy = RagdollTemplateBuilder.CreatePhysicsSettings();
        // A root mass of 50 with an empty set of joint overrides differs clearly from the 10
        // expected after the reset, so the mass shows which settings are in force.
        heavy.Setup(50f, 0.1f, 0.2f, heavy.DefaultJointsSettings, Array.Empty<KeyValuePair<JointCode, RagdollJointOverrideSettings>>());
        var animated = _f.Running.RagdollDict["ragdoll"];
        var simulated = _f.Running.RagdollDict["green_ragdoll"];

        // Forcing applies the settings at once to the ragdoll that is already simulated. The
        // animated one keeps its mass until EnablePhysics switches it, and then picks up the
        // override still in force.
        _f.Physics.OverrideSettings(heavy, forceApply: true);
        Assert.Equal(50f, simulated.View!.RootJointView!.Rigidbody!.Mass);
        Assert.NotEqual(50f, animated.View!.RootJointView!.Rigidbody!.Mass);
        _f.Physics.EnablePhysics(animated);
        Assert.Equal(50f, animated.View.RootJointView.Rigidbody.Mass);

        // A forced reset also reaches the simulated ragdoll at once, bringing its root back to
        // mass 10.
        _f.Physics.ResetSettings(forceApply: true);
        Assert.Equal(10f, simulated.View.RootJointView.Rigidbody.Mass);
    }
}
