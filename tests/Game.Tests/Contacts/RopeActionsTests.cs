/*
 * Checks the actions that tie ragdoll bones to props with ropes, springs and fixed joints, and how
 * those ties are undone by release or by an event. The constructor starts one level with one
 * ragdoll, and the tests then add named providers to its live view, because actions find anchors
 * and joints there by id. A rope action copies a template for each rope, registers the copy as
 * "Rope " plus an index, and puts a SpringJoint on the bone. Many checks concern ownership: an
 * action may remove only the entries it registered itself.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using VuvIrer;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using RopeData = VuvIrer.LevelsModules.ComponentsProviders.ConnectRopesToRagdollAction.RopeInstantiateData;

namespace Game.Tests.Contacts;

public sealed class RopeActionsTests : IDisposable
{
    readonly ScriptingFixture _f = new();
    readonly RagdollRuntimeData _ragdoll;
    readonly LevelView _view;

    /// <summary>
    /// The view is kept in a field because anchors and competing entries are added to its container
    /// after the level has started.
    /// </summary>
    public RopeActionsTests()
    {
        _ragdoll = _f.Ragdoll(Vector3.Zero);
        _view = ScriptingFixture.View();
        _f.StartLevel(_view, _ragdoll);
    }

    public void Dispose() => _f.Dispose();

    void Run(ILevelAction action) => _f.Run(action);

    JointView Bone(JointCode code) => _ragdoll.View!.JointsDict[code];

    /// <summary>
    /// Makes a kinematic body, so it stays where it is placed while the host steps, and registers
    /// it under its name. Components may be added to the provider's list after registration, as the
    /// hook test does with its joint, and are still found.
    /// </summary>
    Rigidbody Anchor(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(_view.Transform, false);
        go.Transform.Position = at;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        go.AddComponent<ComponentsProviderView>().SerializedComponents.Add(rb);
        _view.ProvidersContainer.AddProvider(go.GetComponent<ComponentsProviderView>()!);
        return rb;
    }

    /// <summary>
    /// Builds the object that each rope is copied from. Passing false leaves out the RopeView and
    /// so yields a template the action has to refuse.
    /// </summary>
    static ComponentsProviderView RopeTemplate(bool withRopeView = true)
    {
        var go = new GameObject("RopeTemplate");
        var line = go.AddComponent<LineRenderer>();
        line.SharedMaterial = new Material();
        var provider = go.AddComponent<ComponentsProviderView>();
        if (withRopeView)
        {
            var rope = go.AddComponent<RopeView>();
            rope.LineRenderer = line;
            provider.SerializedComponents.Add(rope);
        }
        return provider;
    }

    static RopeData Rope(JointCode code, string anchor, bool color = false) => new()
    {
        JointCode = code,
        AnchorProvider = new RigidbodyByIdProvider(anchor),
        SpringJointSettings = new SpringJointSettings(SpringJointSettings.UpdateMode.Static, spring: 300f, damper: 10f, maxDistance: 0.5f),
        OverrideColor = color,
    };

    /// <summary>
    /// Creates a provider with a fixed id but does not register it; the caller adds it to the
    /// container at the moment the test needs the id to be taken.
    /// </summary>
    static ComponentsProviderView Registered(string id)
    {
        var view = new GameObject(id).AddComponent<ComponentsProviderView>();
        view.OverrideId(id);
        return view;
    }

    [Fact]
    public void Three_ropes_with_a_missing_bone_in_the_second_register_ropes_0_and_2_and_release_removes_only_those()
    {
        Anchor("AnchorA", new Vector3(-0.5f, 3f, 0));
        Anchor("AnchorB", new Vector3(0.5f, 3f, 0));
        // Occupies the id that the skipped second rope would have used, so the test notices if the
        // action renumbers its ropes or clears ids it never registered.
        var earlier = Registered("Rope 1");
        _view.ProvidersContainer.AddProvider(earlier);
        var action = new ConnectRopesToRagdollAction(RopeTemplate(),
            new[] { Rope(JointCode.LeftHand, "AnchorA"), Rope(JointCode.None, "AnchorA"), Rope(JointCode.RightHand, "AnchorB") });

        Run(action);

        var providers = _view.ProvidersContainer.Providers;
        Assert.Same(action.RopesInstances[0], providers["Rope 0"]);
        // Ids follow the position in the input array while the instance list holds only ropes that
        // were made. The rope at input index 2 is therefore "Rope 2" but sits at list index 1.
        Assert.Same(action.RopesInstances[1], providers["Rope 2"]);
        Assert.Same(earlier, providers["Rope 1"]);
        Assert.Equal(new[] { "Cant find joint ragdoll, None" }, _f.Errors());
        Assert.NotNull(Bone(JointCode.LeftHand).GetComponent<SpringJoint>());

        action.Release();
        _f.Host.Step();
        Assert.False(providers.ContainsKey("Rope 0"));
        Assert.False(providers.ContainsKey("Rope 2"));
        Assert.Same(earlier, providers["Rope 1"]);
        Assert.Empty(action.RopesInstances);
        // By default a release keeps the SpringJoint component on the bone and sets its spring and
        // damper to zero, so it stops pulling. Removing the component takes
        // destroySpringJointAtCancel, used in the test with the "cut" event.
        Assert.Equal((0f, 0f), (Bone(JointCode.LeftHand).GetComponent<SpringJoint>()!.Spring, Bone(JointCode.LeftHand).GetComponent<SpringJoint>()!.Damper));
    }

    [Fact]
    public void A_rope_whose_id_was_taken_earlier_leaves_that_entry_at_its_removal()
    {
        Anchor("AnchorA", new Vector3(0, 3f, 0));
        var earlier = Registered("Rope 0");
        _view.ProvidersContainer.AddProvider(earlier);
        var action = new ConnectRopesToRagdollAction(RopeTemplate(), new[] { Rope(JointCode.LeftHand, "AnchorA") });
        Run(action);
        Assert.Same(earlier, _view.ProvidersContainer.Providers["Rope 0"]);
        // The entry that held "Rope 0" first also won at registration, so the action's own rope
        // never got the id. Removing by id alone would delete the other provider; the entry has to
        // be matched to the instance.
        action.Release();
        Assert.Same(earlier, _view.ProvidersContainer.Providers["Rope 0"]);
    }

    [Fact]
    public void The_line_runs_from_the_hand_to_its_anchor_every_frame_in_the_designer_colour()
    {
        var anchor = Anchor("AnchorA", new Vector3(-0.5f, 3f, 0));
        var action = new ConnectRopesToRagdollAction(RopeTemplate(), new[] { Rope(JointCode.LeftHand, "AnchorA", color: true) });
        Run(action);
        var line = action.RopesInstances[0].GetComponent<LineRenderer>()!;
        // The line stays hidden until the first step has set its end points, so a fresh rope is
        // not drawn at the template's positions.
        Assert.False(line.Enabled);
        _f.Host.Step();
        Assert.True(line.Enabled);
        Assert.Equal(Bone(JointCode.LeftHand).Transform.Position, line.GetWorldPosition(0));
        Assert.Equal(anchor.Transform.Position, line.GetWorldPosition(1));
        // Moving the anchor after the first update shows that the end points are read again on
        // each step, not stored when the rope is made.
        anchor.Transform.Position += new Vector3(0.3f, 0, 0);
        _f.Host.Step();
        Assert.Equal(anchor.Transform.Position, line.GetWorldPosition(1));
        var c = line.SharedMaterial!.Color;
        // Rope sets only the OverrideColor flag, so the red, green and blue values 162, 42 and 42
        // come from defaults outside this test, scaled from 0-255 to 0-1.
        Assert.Equal((162f / 255f, 42f / 255f, 42f / 255f, 1f), (c.R, c.G, c.B, c.A));
        Assert.Equal(300f, Bone(JointCode.LeftHand).GetComponent<SpringJoint>()!.Spring);
    }

    [Fact]
    public void A_template_without_a_rope_view_is_refused_before_the_bone_gets_a_joint()
    {
        Anchor("AnchorA", new Vector3(0, 3f, 0));
        // Counted after Anchor, which itself adds a child to the view. An equal count at the end
        // shows that the refused rope copy was not left in the level.
        int before = _view.Transform.ChildCount;
        var action = new ConnectRopesToRagdollAction(RopeTemplate(withRopeView: false), new[] { Rope(JointCode.LeftHand, "AnchorA") });
        Run(action);
        _f.Host.Step();
        Assert.Equal(new[] { "No rope view on rop prefab" }, _f.Errors());
        Assert.Null(Bone(JointCode.LeftHand).GetComponent<SpringJoint>());
        Assert.Empty(action.RopesInstances);
        Assert.Equal(before, _view.Transform.ChildCount);
    }

    [Fact]
    public void Ropes_cut_by_their_event_are_gone_and_the_release_afterwards_removes_nothing_more()
    {
        Anchor("AnchorA", new Vector3(0, 3f, 0));
        var action = new ConnectRopesToRagdollAction(RopeTemplate(), new[] { Rope(JointCode.LeftHand, "AnchorA") },
            new CancelData(CancelData.CancelReason.Event, "cut"), destroySpringJointAtCancel: true);
        Run(action);
        var rope = action.RopesInstances[0];
        // An event with another name must not cut the rope; only the one named in CancelData does.
        MessagesUtility.InvokeEvent("other");
        Assert.Single(action.RopesInstances);
        MessagesUtility.InvokeEvent("cut");
        _f.Host.Step();
        Assert.True(rope.IsDestroyed);
        Assert.Null(Bone(JointCode.LeftHand).GetComponent<SpringJoint>());
        // The cut freed "Rope 0", and a new provider now takes it. The later release must find
        // nothing left to remove, or it would delete this newcomer.
        var again = Registered("Rope 0");
        _view.ProvidersContainer.AddProvider(again);
        action.Release();
        Assert.Same(again, _view.ProvidersContainer.Providers["Rope 0"]);
    }

    [Fact]
    public void A_length_scaled_spring_with_no_maximum_length_takes_its_longest_values()
    {
        var settings = new SpringJointSettings(SpringJointSettings.UpdateMode.RelatedToLength);
        // Sets the private field by reflection, so the string has to match its name; after a
        // rename GetField returns null and the test fails here. A maximum of zero leaves no usable
        // ratio of length to maximum, and the expected 2000 and 10 are the values for full length.
        typeof(SpringJointSettings).GetField("_maxSpringLength", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(settings, 0f);
        var joint = Bone(JointCode.LeftHand).GameObject.AddComponent<SpringJoint>();
        joint.ConnectedBody = Anchor("AnchorA", new Vector3(0, 3f, 0));
        settings.UpdateSpringJoint(joint);
        Assert.Equal((2000f, 10f), (joint.Spring, joint.Damper));
    }

    [Fact]
    public void Welding_twice_adds_two_fixed_joints_and_a_missing_ragdoll_is_named()
    {
        var crate = Anchor("Crate", new Vector3(0, 1f, 0.5f));
        var weld = new FixRagdollToRigidbodyAction(new RigidbodyByIdProvider("Crate"));
        Run(weld);
        // The second call goes to the same action object, which keeps no guard against repeats:
        // each call adds another FixedJoint to the hips, both tied to the same crate.
        weld.Invoke(_f.Level!);
        var joints = Bone(JointCode.Hips).GameObject.GetComponents<FixedJoint>();
        Assert.Equal(2, joints.Length);
        Assert.All(joints, j => Assert.Same(crate, j.ConnectedBody));
        Run(new FixRagdollToRigidbodyAction(new RigidbodyByIdProvider("Crate"), ragdollId: "nobody"));
        Assert.Equal(new[] { "No ragdoll data with id nobody" }, _f.Errors());
    }

    [Fact]
    public void A_prop_joint_connects_to_a_bone_and_a_bone_without_a_body_leaves_it_unconnected()
    {
        var hook = Anchor("Hook", new Vector3(0, 3f, 0));
        var joint = hook.GameObject.AddComponent<SpringJoint>();
        hook.GetComponent<ComponentsProviderView>()!.SerializedComponents.Add(joint);
        Run(new ConnectJointToRagdollAction(new JointByIdProvider("Hook"), JointCode.Head));
        Assert.Same(Bone(JointCode.Head).Rigidbody, joint.ConnectedBody);

        // Clears the head connection first, so that a null at the end really comes from the second
        // action. The body is destroyed immediately because no step runs before that action looks
        // for it.
        joint.ConnectedBody = null;
        EngineObject.DestroyImmediate(Bone(JointCode.LeftFeet).Rigidbody!);
        Run(new ConnectJointToRagdollAction(new JointByIdProvider("Hook"), JointCode.LeftFeet));
        Assert.Null(joint.ConnectedBody);
        Assert.Single(_f.Infos("No rigidbody on "));
    }

    [Fact]
    public void The_accessory_connection_listens_once_however_often_invoked_and_an_unknown_accessory_connects_nothing()
    {
        var hat = new GameObject("Hat");
        var body = hat.AddComponent<Rigidbody>();
        var joint = hat.AddComponent<FixedJoint>();
        _ragdoll.View!.NonJointsBodies.Add(body);
        var action = new JointConnectionAction(JointCode.Head, "Hat");
        Run(action);
        action.Invoke(_f.Level!);
        // Running the action only subscribes; the joint is connected when input ends. The
        // accessory is found by its object name among the ragdoll's bodies that are not joints.
        _f.Input.End(Vector2.Zero);
        Assert.Same(Bone(JointCode.Head).Rigidbody, joint.ConnectedBody);

        // The action was invoked twice but is released once. If the second call had subscribed
        // again, one handler would survive and this input end would reconnect the hat.
        action.Release();
        joint.ConnectedBody = null;
        _f.Input.End(Vector2.Zero);
        Assert.Null(joint.ConnectedBody);

        var unknown = new JointConnectionAction(JointCode.Head, "Cap");
        Run(unknown);
        // An unknown accessory name does not prevent subscribing; the lookup happens at input end,
        // where it finds no body and leaves the joint alone.
        Assert.True(unknown.IsSubscribed);
        _f.Input.End(Vector2.Zero);
        Assert.Null(joint.ConnectedBody);
        unknown.Release();
    }

    [Fact]
    public void Spring_settings_reach_every_spring_joint_of_the_provider()
    {
        var a = Anchor("A", new Vector3(0, 3f, 0));
        var joint = a.GameObject.AddComponent<SpringJoint>();
        // The joint must be in the provider's list, since that is where the collection provider
        // looks for it.
        a.GetComponent<ComponentsProviderView>()!.SerializedComponents.Add(joint);
        Run(new ChangeSpringJointSettingsAction(new SpringJointsByIdCollectionProvider(new[] { "A" }),
            new SpringJointSettings(SpringJointSettings.UpdateMode.Static, spring: 40f, damper: 2f, maxDistance: 1f)));
        Assert.Equal((40f, 2f, 1f), (joint.Spring, joint.Damper, joint.MaxDistance));
    }
}
