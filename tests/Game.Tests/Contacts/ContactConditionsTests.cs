/*
 * Checks how level conditions and modules react to ragdoll contacts, and that a level file naming
 * contact, force, physics and joint records loads without problems. The condition tests share a
 * scripting fixture, a real collision system bound into its container, two ragdolls and a level
 * view, set up in the constructor. A test creates handlers, arms conditions or starts modules on
 * the current level, then feeds contacts by calling a handler's trigger callback itself. Results
 * land in lists of booleans or in the fixture's recorded dismember calls. The loading test has its
 * own content fixture and plays no level.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.Scripting;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;

namespace Game.Tests.Contacts;

/// <summary>
/// xUnit builds a new instance for each test, so the collision system's counters start fresh and a
/// check for zero watchers speaks only of what that test subscribed.
/// </summary>
public sealed class ContactConditionsTests : IDisposable
{
    /// <summary>
    /// Turns the layer index into a one-bit mask, since the collision system takes a mask and not
    /// an index; layer 3, for example, would give 8.
    /// </summary>
    const int BodyMask = 1 << RagdollTemplateBuilder.BodyPartLayer;
    readonly ScriptingFixture _f = new();
    readonly CollisionDetectionCoreSystem _collisions;
    readonly RagdollRuntimeData _ragdoll;
    readonly RagdollRuntimeData _blue;
    readonly LevelView _view;

    public ContactConditionsTests()
    {
        // The order matters: the system is constructed from the fixture's services, initialized,
        // and bound before the level starts, so that conditions initialized from that level's data
        // work with this same instance. The wait is synchronous because a constructor can't await.
        _collisions = new CollisionDetectionCoreSystem(BodyMask, enablePhysicsOnCollisionByDefault: true);
        _collisions.Construct(_f.Levels, _f.Physics);
        ((IInitializable)_collisions).InitializeAsync(CancellationToken.None).GetAwaiter().GetResult();
        _f.Di.Bind<ICollisionDetectionCoreSystem>().FromInstance(_collisions);
        _ragdoll = _f.Ragdoll(new Vector3(0, 0, 0));
        _blue = _f.Ragdoll(new Vector3(4, 0, 0), "ragdoll_blue");
        _view = ScriptingFixture.View();
        _f.StartLevel(_view, _ragdoll, _blue);
    }

    /// <summary>
    /// The collision system goes first because it was constructed from the fixture's level and
    /// physics services, which must still exist while it releases.
    /// </summary>
    public void Dispose()
    {
        ((IInitializable)_collisions).Release();
        _f.Dispose();
    }

    /// <summary>A prop with a handler, registered under its name in the level's providers.</summary>
    CollisionHandler Handler(string name)
    {
        // The object's name is the key by which an id provider finds the handler, so it must match
        // the string given to Ids. Registration goes to _view only; a test that starts another
        // view has to add the provider there as well.
        var go = new GameObject(name);
        go.Transform.SetParent(_view.Transform, false);
        go.AddComponent<BoxCollider>();
        var handler = go.AddComponent<CollisionHandler>();
        var provider = go.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(handler);
        _view.ProvidersContainer.AddProvider(provider);
        return handler;
    }

    /// <summary>
    /// Called without arguments it gives an empty id list, which the fragments test uses to leave a
    /// condition with no handlers of its own.
    /// </summary>
    static CollisionHandlersCollectionByIdProvider Ids(params string[] ids) => new(ids);

    /// <summary>
    /// Raises the contact by calling the trigger callback with the joint's collider, so neither
    /// overlap nor a physics step is needed and the effect can be checked on the next line. The
    /// ragdoll must have a view whose joints include the given code.
    /// </summary>
    static void Touch(CollisionHandler handler, RagdollRuntimeData ragdoll, JointCode code = JointCode.Spine_01) =>
        handler.OnTriggerEnter(ragdoll.View!.JointsDict[code].Collider!);

    /// <summary>
    /// Initializes the condition against the level that is current at this moment, so StartLevel
    /// for a special view must come before it. Each result the condition reports is appended to the
    /// list, which makes its length the number of reports. The same condition is returned so a test
    /// can read its state or release it.
    /// </summary>
    T Arm<T>(T condition, List<bool> seen) where T : ILevelCondition
    {
        condition.Initialize(_f.Level!.ModulesInitializationData, v => seen.Add(v));
        return condition;
    }

    /// <summary>
    /// The sound composite uses a one-time condition, so it runs once for two contacts. The
    /// dismember record asks for many in both the condition and the module, and so records both
    /// ragdolls in order of contact. Stopping both records must bring the watched handlers and
    /// contact listeners back to zero, which shows that neither leaves a subscription on the shared
    /// handler.
    /// </summary>
    [Fact]
    public void Two_records_on_one_handler_both_hear_the_first_contact_and_the_one_that_wants_many_hears_the_second()
    {
        var wall = Handler("Wall");
        var sound = new JournalAction("sound");
        var soundComposite = _f.Start(new ComposedModule(new ILevelCondition[] { new RagdollCollisionCondition(Ids("Wall")) }, new ILevelAction[] { sound }));
        var condition = new RagdollCollisionCondition(Ids("Wall"), isMultipleCollision: true);
        var dismember = _f.Start(new DismemberOnCollisionModule(condition, afterCollisionDelay: 0f, isMultipleCollision: true));

        Touch(wall, _ragdoll);
        // Even with a delay of zero, the frames give the dismemberment time to be carried out
        // before the next contact arrives.
        _f.Host.RunFrames(2);
        Touch(wall, _blue);
        _f.Host.RunFrames(2);

        Assert.Equal(1, sound.Invocations);
        Assert.Equal(new[] { "ragdoll", "ragdoll_blue" }, _f.Dismember.Calls.Select(c => c.Id));
        _f.Stop(dismember);
        _f.Stop(soundComposite);
        Assert.Equal(0, _collisions.WatchedHandlerCount);
        Assert.Equal(0, _collisions.ContactListenerCount);
    }

    [Fact]
    public void The_dismember_module_with_defaults_dismembers_once_at_the_contact_point_with_five_times_its_force_after_the_delay()
    {
        // The module is built with its default delay, force multiplier and single-collision
        // setting, so a change to one of those defaults shows up here.
        var wall = Handler("Wall");
        var head = _ragdoll.View!.JointsDict[JointCode.Head];
        // Puts the wall 0.3 to the side of the head, giving the point and force calculation a
        // definite pair of positions to work from.
        wall.Transform.Position = head.Transform.Position + new Vector3(0.3f, 0, 0);
        _f.Start(new DismemberOnCollisionModule(new RagdollCollisionCondition(Ids("Wall"))));
        // The expected point and force are taken before the contact from the same two colliders.
        // The later exact comparison of points therefore requires the module to dismember at the
        // place of the contact, even though it acts several frames afterwards.
        ColliderUtility.CalculateCollisionPointAndForce(wall.Collider!, head.Collider!, out var point, out float force);
        long start = _f.Host.Frame;
        Touch(wall, _ragdoll, JointCode.Head);
        // This second contact falls within the delay and must be ignored, as the single recorded
        // call for the first ragdoll confirms.
        Touch(wall, _blue);
        Assert.True(_f.Host.RunUntil(() => _f.Dismember.Calls.Count > 0, 30));
        // Runs on past the first call so that a wrongly queued second one would have time to
        // appear before the count is checked.
        _f.Host.RunFrames(20);

        var call = Assert.Single(_f.Dismember.Calls);
        Assert.Equal("ragdoll", call.Id);
        // RunUntil stops on the frame of the call, so taking off the 20 extra frames leaves the
        // wait itself. At 0.02 s a frame, the range of 0.14 to 0.2 s means 7 to 10 frames; 8
        // frames, for example, give 0.16 s.
        Assert.InRange((_f.Host.Frame - 20 - start) * 0.02f, 0.14f, 0.2f);
        Assert.Equal(point, call.Point);
        Assert.Equal(5f * force, call.Force, 4);
    }

    [Fact]
    public void Releasing_the_level_within_the_delay_drops_the_dismemberment()
    {
        var wall = Handler("Wall");
        var module = _f.Start(new DismemberOnCollisionModule(new RagdollCollisionCondition(Ids("Wall"))));
        Touch(wall, _ragdoll);
        // Two frames are 0.04 s, well short of the default delay, so the dismemberment is still
        // pending when the module is stopped and the level token cancelled. The half second that
        // follows is longer than the delay and would reveal a call that survived.
        _f.Host.RunFrames(2);
        _f.Stop(module);
        _f.CancelLevelToken();
        _f.Host.RunSeconds(0.5f);
        Assert.Empty(_f.Dismember.Calls);
    }

    [Fact]
    public void The_provider_condition_filters_by_ragdoll_and_by_its_own_handlers_while_the_reference_form_hears_any()
    {
        var own = Handler("Own");
        var other = Handler("Other");
        // This view replaces the one from the constructor as the current level's view. It lists
        // only the first handler under the key used by the reference form, and both handlers'
        // providers are added to it again so that they can be found by name in the new level.
        var refView = ScriptingFixture.View(("walls", new CollisionHandlersReferenceArray(own)));
        _f.StartLevel(refView, _ragdoll, _blue);
        refView.ProvidersContainer.AddProvider(own.GetComponent<ComponentsProviderView>()!);
        refView.ProvidersContainer.AddProvider(other.GetComponent<ComponentsProviderView>()!);
        var seenOnly = new List<bool>();
        var seenAny = new List<bool>();
        var onlyRagdoll = Arm(new RagdollCollisionCondition(Ids("Own"), ragdollId: "ragdoll"), seenOnly);
        var any = Arm(new CollisionRagdollCondition("walls"), seenAny);
        // Watches the second handler directly, because no armed condition asks for it. Without
        // this, its contact might go unheard for lack of a watcher and would prove nothing about
        // the filter.
        _collisions.SubscribeOnCollisions(other);

        // The first contact has the right handler but the wrong ragdoll, the second the right
        // ragdoll but the wrong handler, and only the third meets both demands. The reference form
        // is already fulfilled by the first contact and reports nothing more after it.
        Touch(own, _blue);
        Assert.Empty(seenOnly);
        Assert.Equal(new[] { true }, seenAny);
        Touch(other, _ragdoll);
        Assert.Empty(seenOnly);
        Touch(own, _ragdoll, JointCode.Head);
        Assert.Equal(new[] { true }, seenOnly);
        // The condition keeps the data of the contact that fulfilled it, so the joint is the head
        // that was touched and not the default spine joint.
        Assert.Equal(JointCode.Head, onlyRagdoll.RagdollCollisionData.JointView.Code);
        Touch(own, _ragdoll);
        Assert.Equal(new[] { true }, seenOnly);
        Assert.Equal(new[] { true }, seenAny);
        Assert.False(onlyRagdoll.IsArmed);
        any.Release();
    }

    /// <summary>
    /// Shows where the two forms differ: the provider form compares the touched handler with its
    /// own, while the reference form accepts a contact from a handler that its array doesn't list,
    /// provided something watches it.
    /// </summary>
    [Fact]
    public void A_handler_watched_only_by_another_record_fulfils_the_reference_form_but_not_the_provider_form()
    {
        var own = Handler("Own");
        var foreign = Handler("Foreign");
        var refView = ScriptingFixture.View(("walls", new CollisionHandlersReferenceArray(own)));
        _f.StartLevel(refView, _ragdoll);
        refView.ProvidersContainer.AddProvider(own.GetComponent<ComponentsProviderView>()!);
        var seenProvider = new List<bool>();
        var seenReference = new List<bool>();
        Arm(new RagdollCollisionCondition(Ids("Own")), seenProvider);
        Arm(new CollisionRagdollCondition("walls"), seenReference);
        // Stands in for another record that watches this handler; neither condition armed above
        // names it.
        _collisions.SubscribeOnCollisions(foreign);
        Touch(foreign, _ragdoll);
        Assert.Empty(seenProvider);
        Assert.Equal(new[] { true }, seenReference);
    }

    [Fact]
    public void Fragments_of_a_watched_pre_broken_object_fulfil_the_provider_form()
    {
        // The piece's handler has no provider of its own and can be reached only through the
        // fragments view, which is registered under the name of its parent object.
        var go = new GameObject("Vase");
        go.Transform.SetParent(_view.Transform, false);
        var piece = new GameObject("Piece");
        piece.Transform.SetParent(go.Transform, false);
        piece.AddComponent<BoxCollider>();
        var pieceHandler = piece.AddComponent<CollisionHandler>();
        var fragments = go.AddComponent<FragmentsCombinedView>();
        // The field is private, so it is filled by reflection. Renaming it makes GetField return
        // null, and this line then throws at run time instead of failing to compile.
        typeof(FragmentsCombinedView).GetField("_collisionHandlers", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(fragments, new[] { pieceHandler });
        var provider = go.AddComponent<ComponentsProviderView>();
        provider.SerializedComponents.Add(fragments);
        _view.ProvidersContainer.AddProvider(provider);
        var seen = new List<bool>();
        // The id list is empty, so a fulfilled condition can only come from the handlers of the
        // fragments view.
        Arm(new RagdollCollisionCondition(Ids(), fragments: new FragmentsCombinedViewsCollectionByIdProvider(new[] { "Vase" })), seen);
        Touch(pieceHandler, _ragdoll);
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void The_after_event_form_ignores_contacts_before_its_event_and_a_second_event_changes_nothing()
    {
        var wall = Handler("Wall");
        var seen = new List<bool>();
        var condition = Arm(new RagdollCollisionAfterEventCondition("explosion", Ids("Wall")), seen);
        // The handler is watched from the start, so the first contact does reach the collision
        // system and the empty list shows the condition ignoring it.
        _collisions.SubscribeOnCollisions(wall);
        Touch(wall, _ragdoll);
        Assert.Empty(seen);
        MessagesUtility.InvokeEvent("other");
        Assert.False(condition.IsArmed);
        MessagesUtility.InvokeEvent("explosion");
        // The event is raised twice and followed by two contacts, yet only one result is expected.
        // A second event that subscribed again, or a contact that left the condition armed, would
        // add another entry.
        MessagesUtility.InvokeEvent("explosion");
        Touch(wall, _ragdoll);
        Touch(wall, _ragdoll);
        Assert.Equal(new[] { true }, seen);
        condition.Release();
        // The test's own watch is removed separately from the condition's, so the count reaches
        // zero only if the condition has also given back what it took.
        _collisions.UnsubscribeFromCollisions(wall);
        Assert.Equal(0, _collisions.WatchedHandlerCount);
    }

    /// <summary>
    /// Overrides act as a stack above the base value of true: the first sets false, the next true,
    /// and the plain condition adds none. Releasing the plain one therefore changes nothing,
    /// releasing the upper override uncovers false, and releasing the last restores true.
    /// </summary>
    [Fact]
    public void Physics_on_contact_overrides_nest_and_each_release_takes_back_only_its_own()
    {
        var wall = Handler("Wall");
        var refView = ScriptingFixture.View(("walls", new CollisionHandlersReferenceArray(wall)));
        _f.StartLevel(refView, _ragdoll);
        refView.ProvidersContainer.AddProvider(wall.GetComponent<ComponentsProviderView>()!);
        _collisions.EnablePhysicsOnCollision = true;
        var plain = new RagdollCollisionCondition(Ids("Wall"));
        var off = new RagdollCollisionCondition(Ids("Wall"), enablePhysicsOnCollision: false);
        var on = new CollisionRagdollCondition("walls", overrideEnabledPhysicsOnCollision: true, enablePhysicsOnCollision: true);
        var seen = new List<bool>();
        Arm(off, seen);
        Assert.False(_collisions.EnablePhysicsOnCollision);
        Arm(on, seen);
        Assert.True(_collisions.EnablePhysicsOnCollision);
        Arm(plain, seen);
        plain.Release();
        Assert.True(_collisions.EnablePhysicsOnCollision);
        on.Release();
        // The second release must do nothing. If it took back one more override, it would remove
        // the one still held by the other condition, and the value would already be true on the
        // next line.
        on.Release();
        Assert.False(_collisions.EnablePhysicsOnCollision);
        off.Release();
        Assert.True(_collisions.EnablePhysicsOnCollision);
        Assert.Equal(0, PhysicsOnCollisionOverride.Count(_collisions));
    }
}

/// <summary>Every contact, force, physics and joint record named in a level file, with its designer fields.</summary>
public sealed class ContactRecordsContentTests
{
    [Fact]
    public void A_level_file_naming_every_record_with_its_fields_loads_without_a_problem()
    {
        using var f = new ContentFixture();
        // The full type names matter because several records share a short name across namespaces,
        // such as the two AddForceToRigidbodiesAction types. The fields are given in their
        // serialized form, with enums as names and vectors and colours as arrays, so the loader's
        // conversions are exercised too.
        f.Write("levels/records", """
        { "$type": "VuvIrer.Level.LevelSettings", "_levelModules": [
          { "$type": "VuvIrer.LevelsModules.ComponentsProviders.DismemberOnCollisionModule", "_afterCollisionDelay": 0.2, "_forceMultiplier": 3,
            "_collisionCondition": { "_anyRagdoll": false, "_ragdollId": "ragdoll", "_isMultipleCollision": true,
              "_collisionHandlersProvider": { "$type": "VuvIrer.Level.CollisionHandlersCollectionByIdProvider", "_ids": [ "Wall" ] } } },
          { "$type": "VuvIrer.LevelsModules.ComposedModule",
            "_conditions": [
              { "$type": "VuvIrer.LevelsModules.CollisionRagdollCondition", "_collidersHandlersIds": "walls", "_overrideEnabledPhysicsOnCollision": true },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.RagdollCollisionCondition", "_allowCollisionWithFragments": true,
                "_fragmentsCombinedViewsCollectionProvider": { "$type": "VuvIrer.Level.FragmentsCombinedViewsCollectionByIdProvider", "_ids": [ "Vase" ] } },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.RagdollCollisionAfterEventCondition", "_eventKey": "explosion" } ],
            "_actions": [
              { "$type": "VuvIrer.LevelsModules.AddForceAction", "_direction": [ 0, 1, 0 ], "_forceMultiplier": 2, "_forceMode": "Impulse" },
              { "$type": "VuvIrer.LevelsModules.AddForceToInteractObjectAction", "_delay": 0.5,
                "_transformProvider": { "$type": "VuvIrer.Level.TransformByIdProvider", "_id": "Target" } },
              { "$type": "VuvIrer.LevelsModules.AddForceToRagdollAction", "_targetId": "ragdoll", "_delay": 0.5 },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.AddForceToRagdollAction", "_allJoints": true, "_directionType": "ToPoint" },
              { "$type": "VuvIrer.LevelsModules.Forces.AddForceToRigidbodiesAction", "_directionType": "TowardsPoint", "_towardsPointId": "p" },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.AddForceToRigidbodiesAction", "_forceMultiplierVector3": [ 1, 0, 1 ] },
              { "$type": "VuvIrer.LevelsModules.Forces.AddForceToRigidbodyAtPosAction", "_rigidbodyId": "b", "_forcePointId": "p" },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.AddForceToFragmentsAction", "_directionType": "FromPoint" },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.AddTorqueToRigidbodiesAction", "_torque": [ 0, 1, 0 ] },
              { "$type": "VuvIrer.LevelsModules.ChangeKinematicAction", "_kinematic": true },
              { "$type": "VuvIrer.LevelsModules.ShakePhysicsAction", "_loopType": "Yoyo", "_cancelData": { "_reason": "Lifetime", "_lifeTime": 2 } },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.ApplyForceWithIntervalAction", "_interval": 1,
                "_addForceToRigidbodiesAction": { "_forceMultiplier": 3 }, "_cancelData": { "_reason": "None" } },
              { "$type": "VuvIrer.LevelsModules.Forces.AddForceOverTimeAction", "_duration": 2,
                "_forceCurve": { "_keys": [ { "Time": 0, "Value": 1 }, { "Time": 1, "Value": 0 } ] } },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.GravityOverrideAction", "_gravityScaleMultiplier": 1.3 },
              { "$type": "VuvIrer.LevelsModules.PhysicsSettings.OverridePhysicsSettingsAction", "_forceApply": true },
              { "$type": "VuvIrer.LevelsModules.PhysicsSettings.JointsSettingsAction", "_ragdollsPickData": { "_pickMode": "All" } },
              { "$type": "VuvIrer.LevelsModules.PhysicsSettings.RagdollPhysicsModeAction", "_allRagdolls": true, "_mode": false },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.RagdollIgnoreCollisionAction", "_ignoreCollision": false },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.SolverIterationAction", "_solverIterations": 10, "_solverVelocityIterations": 5 },
              { "$type": "VuvIrer.LevelsModules.ChangePhysicMaterialAction", "_target": "Accessories" },
              { "$type": "VuvIrer.LevelsModules.SetRigidbodyParams", "_targetId": "box", "_isKinematic": true, "_delay": 2 },
              { "$type": "VuvIrer.LevelsModules.PhysicsSettings.KinematicModeChangeAction", "_rigidbodiesArrayId": "bodies", "_kinematicMode": true },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.KinematicModeChangeAction", "_kinematicMode": true },
              { "$type": "VuvIrer.LevelsModules.KinematicModeChangeLastInteractionAction", "_kinematicMode": true },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.ChangeSpringJointSettingsAction", "_springJointSettings": { "_spring": 5 } },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.ConnectJointToRagdollAction", "_jointCode": "Head" },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.FixRagdollToRigidbodyAction", "_jointCode": "LeftHand" },
              { "$type": "VuvIrer.LevelsModules.ComponentsProviders.ConnectRopesToRagdollAction", "_destroySpringJointAtCancel": true,
                "_ropesData": [ { "RagdollCode": "ragdoll_blue", "JointCode": "RightHand", "OverrideColor": true, "Color": [ 10, 20, 30, 1 ] } ] },
              { "$type": "VuvIrer.LevelsModules.JointConnectionAction", "_joint": "Spine_01", "_id": "Hat" },
              { "$type": "VuvIrer.LevelsModules.DestroyRopesAction" } ] } ] }
        """);
        var settings = f.Content.Load<LevelSettings>("levels/records");
        Assert.NotNull(settings);
        Assert.Empty(f.Problems());
        // Index 1 is the composite, since the dismember module comes first in the file. The counts
        // must be updated when a record is added to the text, and the rope record's index of 27
        // shifts if one is inserted before it.
        var composed = Assert.IsType<ComposedModule>(settings.LevelModules[1]);
        Assert.Equal(3, composed.Conditions.Length);
        Assert.Equal(30, composed.Actions.Length);
        Assert.All(composed.Actions, Assert.NotNull);
        var rope = Assert.IsType<ConnectRopesToRagdollAction>(composed.Actions[27]);
        // Loading a rope record only reads its data; rope instances must not exist before the
        // action has run.
        Assert.Empty(rope.RopesInstances);
    }
}
