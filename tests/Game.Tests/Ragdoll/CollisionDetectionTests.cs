/*
 * Checks the system that watches collision handlers on props and reports when one touches a bone
 * of a ragdoll in the running level. A prop's handler is subscribed, contact comes from stepping
 * the physics or from calling OnTriggerEnter directly, and the system filters by layer, finds the
 * ragdoll by the id on the bone, and reports through an event and a broadcast message. The
 * constructor initializes the system and then publishes a level with one ragdoll; both outputs are
 * collected in lists. Publishing another level value makes the system drop its handlers, so props
 * must be subscribed after that.
 */
using System.Numerics;
using Engine;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace Game.Tests.Ragdoll;

public class CollisionDetectionTests : IDisposable
{
    /// <summary>
    /// A layer mask with one bit set, so bones count only while they are on the body-part layer.
    /// </summary>
    const int BodyMask = 1 << RagdollTemplateBuilder.BodyPartLayer;
    readonly RagdollFixture _f = new();
    readonly FakeLevelExecution _level = new();
    readonly CollisionDetectionCoreSystem _system;
    readonly List<RagdollCollisionData> _events = new();
    readonly List<RagdollCollisionData> _messages = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the very delegate that was subscribed; a
    /// new lambda would not match it.
    /// </summary>
    readonly Action<RagdollCollisionMessageData> _onMessage;
    readonly RagdollRuntimeData _ragdoll;

    /// <summary>
    /// The level is published after InitializeAsync, and tests subscribe their props after that,
    /// since a level change forgets the handlers.
    /// </summary>
    public CollisionDetectionTests()
    {
        _system = new CollisionDetectionCoreSystem(BodyMask, enablePhysicsOnCollisionByDefault: true);
        _system.Construct(_level, _f.Physics);
        ((IInitializable)_system).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        _ragdoll = _f.Ragdoll(new Vector3(0, 0, 0));
        _level.Property.Value = new LevelExecutionData(null, null, 0, "ragdoll", new Dictionary<string, RagdollRuntimeData> { ["ragdoll"] = _ragdoll }, null);
        _system.OnRagdollCollision += d => _events.Add(d);
        _onMessage = m => _messages.Add(m.CollisionData);
        MessagesUtility.Subscribe(MessageType.RagdollCollision, _onMessage);
        _f.Floor();
    }

    /// <summary>
    /// The message subscription is made through a static utility and would outlive the test, so it
    /// is removed explicitly. The system is released before the fixture that owns its physics.
    /// </summary>
    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.RagdollCollision, _onMessage);
        ((IInitializable)_system).Release();
        _f.Dispose();
    }

    /// <summary>
    /// Makes a small sphere with a body and a collision handler. The dynamic form takes part in
    /// solid contacts; the kinematic trigger form is moved through its transform and raises trigger
    /// events only.
    /// </summary>
    CollisionHandler Prop(Vector3 position, bool kinematicTrigger = false, int layer = 0)
    {
        var go = new GameObject("Prop") { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = 0.15f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 3f;
        if (kinematicTrigger)
        {
            c.IsTrigger = true;
            rb.IsKinematic = true;
        }
        return go.AddComponent<CollisionHandler>();
    }

    JointView Bone(JointCode code) => _ragdoll.View!.JointsDict[code];

    [Fact]
    public void A_dynamic_prop_hitting_a_bone_reports_one_contact_with_the_bone_its_ragdoll_and_the_point_and_switches_it_to_physics()
    {
        var head = Bone(JointCode.Head);
        // Starts two units to the side of the head at the height of its centre of mass; with
        // gravity off it flies straight at it.
        var prop = Prop(head.Rigidbody!.WorldCenterOfMass + new Vector3(-2, 0, 0));
        prop.GetComponent<Rigidbody>()!.UseGravity = false;
        _system.SubscribeOnCollisions(prop);
        _f.Steps(1);
        prop.GetComponent<Rigidbody>()!.Velocity = new Vector3(8, 0, 0);
        _f.Steps(20, () => RagdollFixture.AssertSound(_ragdoll));
        // Single also shows that the lasting contact with the head over these steps is reported
        // once, not on each step.
        var hit = Assert.Single(_events, e => e.JointView == head);
        Assert.Same(_ragdoll, hit.RagdollRuntimeData);
        Assert.Same(prop, hit.CollisionHandler);
        Assert.True(Vector3.Distance(hit.Point, head.Rigidbody.WorldCenterOfMass) < 0.4f, $"point {hit.Point}");
        // The strength follows the prop's speed of 8, with room for what the impact changes.
        Assert.InRange(hit.ForceMultiplier, 5f, 9f);
        Assert.Equal(RagdollState.Physics, _ragdoll.State);
        Assert.Equal(1, _f.Physics.EnableCalls);
        // Each event must have a matching broadcast message, in the same order.
        Assert.Equal(_events.Select(e => e.JointView), _messages.Select(m => m.JointView));
        Assert.Contains("JointCode: Head", hit.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_kinematic_trigger_prop_moved_through_the_animated_ragdoll_reports_the_bones_it_passes()
    {
        // Switched off so that the contact is still reported but the ragdoll keeps its animation;
        // the constructor set it to true.
        _system.EnablePhysicsOnCollision = false;
        var prop = Prop(new Vector3(-1.5f, 1.6f, 0), kinematicTrigger: true);
        _system.SubscribeOnCollisions(prop);
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.05 carry the prop 3 units, from x -1.5 to 1.5, right through the
            // figure at height 1.6.
            prop.Transform.Position += new Vector3(0.05f, 0, 0);
            _f.Steps(1);
        }
        Assert.Contains(_events, e => e.JointView == Bone(JointCode.Head) || e.JointView == Bone(JointCode.Spine_01));
        Assert.All(_events, e => Assert.Equal(0f, e.ForceMultiplier)); // a kinematic body reports no speed
        Assert.Equal(RagdollState.Animation, _ragdoll.State);
        Assert.True(Bone(JointCode.Head).Rigidbody!.IsKinematic, "the ragdoll stays animated");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Contacts_outside_the_body_part_mask_are_ignored(bool kinematicTrigger)
    {
        // The running level's own ragdoll, its bones moved off the body-part layer: only the mask keeps them out.
        foreach (var b in RagdollFixture.Bones(_ragdoll)) b.GameObject.Layer = 2;
        var head = Bone(JointCode.Head);
        var prop = Prop(head.Rigidbody!.WorldCenterOfMass + new Vector3(-1.5f, 0, 0), kinematicTrigger);
        var body = prop.GetComponent<Rigidbody>()!;
        body.UseGravity = false;
        _system.SubscribeOnCollisions(prop);
        _f.Steps(1);
        if (!kinematicTrigger) body.Velocity = new Vector3(8, 0, 0);
        // Hooked directly to the prop's own events, which fire before the system's layer filter.
        // Without this flag, a prop that missed the figure would make the empty lists below look
        // like a pass.
        bool touched = false;
        prop.OnCollisionEnterEvent += _ => touched = true;
        prop.OnTriggerEnterEvent += _ => touched = true;
        for (int i = 0; i < 40; i++)
        {
            // Forty moves of 0.075 make 3 units, from 1.5 before the head to 1.5 past it.
            if (kinematicTrigger) prop.Transform.Position += new Vector3(0.075f, 0, 0);
            _f.Steps(1);
        }
        Assert.True(touched, "the prop reached the figure");
        Assert.Empty(_events);
        Assert.Empty(_messages);
        Assert.Equal(RagdollState.Animation, _ragdoll.State);
        // A contact outside the mask is ordinary and is dropped without a warning.
        Assert.DoesNotContain(_f.Host.LogSink.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_handler_registered_twice_and_unregistered_once_is_no_longer_hooked()
    {
        var prop = Prop(new Vector3(-1.5f, 1.6f, 0), kinematicTrigger: true);
        _system.SubscribeOnCollisions(prop);
        _system.SubscribeOnCollisions(prop);
        // Direct subscriptions are not counted: the second one adds nothing, so a single
        // unsubscribe is enough to stop reports.
        _system.UnsubscribeFromCollisions(prop);
        for (int i = 0; i < 60; i++)
        {
            prop.Transform.Position += new Vector3(0.05f, 0, 0);
            _f.Steps(1);
        }
        Assert.Empty(_events);
        // A null handler is logged and skipped, not thrown.
        _system.SubscribeOnCollisions(null);
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Message == "[SubscribeOnCollisions] Null collision handler");
    }

    [Theory]
    [InlineData(RagdollState.Dismembered, 0)]
    [InlineData(RagdollState.GhostPassed, 1)]
    public void Dismembered_ragdolls_are_ignored_and_ghost_passed_ones_reported(RagdollState state, int expected)
    {
        // Set directly, without going through the calls that normally change it, so only the
        // system's reaction to the state is tested.
        _ragdoll.State = state;
        var prop = Prop(Vector3.Zero);
        _system.SubscribeOnCollisions(prop);
        // Called by hand with the bone's collider, so no physics step or real overlap is needed.
        prop.OnTriggerEnter(Bone(JointCode.Spine_01).Collider!);
        Assert.Equal(expected, _events.Count);
        // Even with physics on collision enabled, a ghost-passed ragdoll is reported but not
        // switched to the Physics state.
        Assert.Equal(state, _ragdoll.State);
    }

    [Fact]
    public void A_bone_of_a_ragdoll_the_running_level_lacks_logs_an_error_and_a_new_level_forgets_the_handlers()
    {
        var prop = Prop(Vector3.Zero);
        _system.SubscribeOnCollisions(prop);
        // Gives the head an id that the level's dictionary does not hold. The layer still passes,
        // so the lookup is what fails, and it logs an error without raising the event.
        Bone(JointCode.Head).InitializeInRagdoll("stranger", JointCode.Head);
        prop.OnTriggerEnter(Bone(JointCode.Head).Collider!);
        Assert.Empty(_events);
        Assert.Contains(_f.Host.LogSink.Entries, e => e.Message == "Error getting ragdoll data from joint");

        // Spine_01 still carries the valid id, but with the level gone the prop is no longer
        // watched, so this contact produces nothing.
        _level.Property.Value = null;
        prop.OnTriggerEnter(Bone(JointCode.Spine_01).Collider!);
        Assert.Empty(_events);
    }

    /// <summary>
    /// The helpers are extension methods, so calling them on a null system does nothing instead of
    /// throwing. Null entries in the handler array are skipped.
    /// </summary>
    [Fact]
    public void Handler_helpers_hook_every_present_handler_and_the_callback_and_unhook_them()
    {
        var a = Prop(Vector3.Zero);
        var seen = new List<JointCode>();
        Action<RagdollCollisionData> cb = d => seen.Add(d.JointView.Code);
        _system.InitializeHandlers(cb, new[] { a, null });
        a.OnTriggerEnter(Bone(JointCode.LeftHand).Collider!);
        _system.ReleaseHandlers(cb, new[] { a, null });
        a.OnTriggerEnter(Bone(JointCode.LeftHand).Collider!);
        // The second contact came after the release, so LeftHand appears once and not twice.
        Assert.Equal(new[] { JointCode.LeftHand }, seen);
        ((ICollisionDetectionCoreSystem?)null).InitializeHandlers(cb, new[] { a });
        // Puts the flag back to the value given to the constructor, which is true in this class.
        _system.ResetDefaultEnablePhysicsOnCollision();
        Assert.True(_system.EnablePhysicsOnCollision);
    }

    /// <summary>
    /// Each callback keeps its own claim on a handler, and the handler stays watched until the last
    /// claim is gone. Releasing the same claim again must not use up another record's.
    /// </summary>
    [Fact]
    public void A_record_releasing_a_shared_handler_twice_leaves_it_hooked_for_the_other_record()
    {
        var shared = Prop(Vector3.Zero);
        var seenA = new List<JointCode>();
        var seenB = new List<JointCode>();
        Action<RagdollCollisionData> a = d => seenA.Add(d.JointView.Code);
        Action<RagdollCollisionData> b = d => seenB.Add(d.JointView.Code);
        _system.InitializeHandlers(a, new[] { shared });
        _system.InitializeHandlers(b, new[] { shared });
        // Two callbacks share one handler, and it is watched once, so a contact is not reported
        // twice.
        Assert.Equal(1, _system.WatchedHandlerCount);

        shared.OnTriggerEnter(Bone(JointCode.LeftHand).Collider!);
        _system.ReleaseHandlers(a, new[] { shared });
        // This repeat finds no claim left for callback a, so b still receives the RightHand
        // contact.
        _system.ReleaseHandlers(a, new[] { shared });
        shared.OnTriggerEnter(Bone(JointCode.RightHand).Collider!);

        Assert.Equal(new[] { JointCode.LeftHand }, seenA);
        Assert.Equal(new[] { JointCode.LeftHand, JointCode.RightHand }, seenB);
        _system.ReleaseHandlers(b, new[] { shared });
        Assert.Equal(0, _system.WatchedHandlerCount);
        shared.OnTriggerEnter(Bone(JointCode.Head).Collider!);
        // LeftHand and RightHand gave one event each; the Head contact came after the final
        // release and is not counted.
        Assert.Equal(2, _events.Count);
    }

    [Fact]
    public void The_running_level_lookups_follow_the_published_level()
    {
        Assert.True(_level.TryGetRagdollDataWithId("ragdoll", out var r));
        Assert.Same(_ragdoll, r);
        // A failed lookup also resets the out value, so r does not keep the ragdoll found above.
        Assert.False(_level.TryGetRagdollDataWithId("nobody", out r));
        Assert.Null(r);
        Assert.True(_level.TryGetMainRagdollView(out var view));
        Assert.Same(_ragdoll.View, view);
        Assert.False(_level.TryGetCamera(out _));
        // The lookups read the current value on each call, so with no level published they return
        // false at once.
        _level.Property.Value = null;
        Assert.False(_level.TryGetMainRagdollView(out _));
    }
}
