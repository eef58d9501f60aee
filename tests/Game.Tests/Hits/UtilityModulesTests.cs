/*
 * Exercises small level modules that change something for the length of a level: gravity, collider
 * materials, attached accessories, the light's rotation and pushes on contact. The usual pattern
 * is to start a level, start the module through the fixture, check the effect, then stop it and
 * check that the old state is back. Several tests then repeat the trigger after the stop, to prove
 * that the module no longer listens. Gravity and messages are static state, so anything left
 * behind would reach later tests.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Game.Tests.SetPieces;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;
using VuvIrer.Utility;
using LegacyForce = VuvIrer.LevelsModules.Legacy.ForceOnCollisionModule;
using ReferencedForce = VuvIrer.LevelsModules.PhysicsModule.ForceOnCollisionModule;

namespace Game.Tests.Hits;

public sealed class UtilityModulesTests : IDisposable
{
    readonly SetPieceFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each record multiplies gravity by 1.1, so two of them give 1.1 * 1.1 = 1.21, whether the
    /// second is a module or an action. The strings select branches in the test and must match its
    /// comparisons.
    /// </summary>
    public static TheoryData<string, float> GravityCases => new()
    {
        { "one module", 1.1f },
        { "two modules", 1.21f },
        { "module and action", 1.21f },
    };

    [Theory]
    [MemberData(nameof(GravityCases))]
    public void Gravity_is_scaled_during_the_level_and_exactly_the_base_in_the_next(string records, float factor)
    {
        _f.StartLevel();
        // Taken before any override starts; all later comparisons refer to this value.
        var start = Physics.Gravity;
        var modules = new List<ILevelModule> { _f.Start(new GravityOverrideModule()) };
        GravityOverrideAction? action = null;
        if (records == "two modules") modules.Add(_f.Start(new GravityOverrideModule()));
        if (records == "module and action")
        {
            action = new GravityOverrideAction();
            action.Invoke(_f.Level!);
        }
        Assert.True(Vector3.Distance(start * factor, Physics.Gravity) < 1e-4f, $"{Physics.Gravity}");

        foreach (var module in modules) _f.Stop(module);
        action?.Release();
        // Compared exactly, unlike the scaled value above: undoing the factors by division could
        // leave a rounding error, and such errors would add up from level to level.
        Assert.Equal(start, Physics.Gravity);
        Assert.Equal(0, GravityOverrideUtility.OwnerCount);

        _f.StartLevel();
        Assert.Equal(start, Physics.Gravity);
    }

    [Fact]
    public void Each_collider_gets_its_own_material_back_and_an_untouched_ragdoll_keeps_its_own()
    {
        var main = _f.Ragdoll(Vector3.Zero);
        var other = _f.Ragdoll(new Vector3(3f, 0f, 0f), "green_ragdoll");
        // Every collider gets a material instance of its own, remembered here. Assert.Same can
        // then tell a correct restore from one that hands back another joint's material.
        var own = new Dictionary<Collider, PhysicMaterial>();
        int n = 0;
        foreach (var ragdoll in new[] { main, other })
            foreach (var joint in ragdoll.View!.JointsDict.Values)
            {
                var material = new PhysicMaterial { Bounciness = 0.01f * n++ };
                joint.Collider!.SharedMaterial = material;
                own[joint.Collider] = material;
            }
        var bouncy = new PhysicMaterial { Bounciness = 0.9f };
        _f.StartLevel(main, other);
        var module = _f.Start(new RagdollPhysicsOverrideModule(true, bouncy, revertAfterDismember: true));
        // Only the main ragdoll's joints are expected to turn bouncy; the other one's are compared
        // with their own materials below.
        Assert.All(main.View!.JointsDict.Values, j => Assert.Same(bouncy, j.Collider!.SharedMaterial));

        // The message about the other ragdoll comes first, to show that the module checks whom it
        // concerns and does not revert the main one early.
        Dismember(other);
        Assert.All(other.View!.JointsDict.Values, j => Assert.Same(own[j.Collider!], j.Collider!.SharedMaterial));
        Assert.All(main.View.JointsDict.Values, j => Assert.Same(bouncy, j.Collider!.SharedMaterial));

        Dismember(main);
        Assert.All(main.View.JointsDict.Values, j => Assert.Same(own[j.Collider!], j.Collider!.SharedMaterial));

        _f.Stop(module);
        // The bouncy material is put back by hand after the stop. A module still subscribed would
        // answer the next message by restoring the old materials, so finding the bouncy one on the
        // head proves it let go.
        foreach (var joint in main.View.JointsDict.Values) joint.Collider!.SharedMaterial = bouncy;
        Dismember(main);
        Assert.Same(bouncy, main.View.JointsDict[JointCode.Head].Collider!.SharedMaterial);
    }

    /// <summary>
    /// The state is applied before the message goes out, so listeners that read the ragdoll already
    /// find it dismembered.
    /// </summary>
    static void Dismember(RagdollRuntimeData ragdoll)
    {
        ragdoll.ApplyDismemberedState();
        MessagesUtility.Invoke(MessageType.RagdollState, new RagdollStateMessageData(ragdoll));
    }

    /// <summary>
    /// Builds a small gravity-free body to be used as an accessory template, with a spring joint
    /// only if asked. It is returned inactive, and both callers switch it on before they start the
    /// level.
    /// </summary>
    static Rigidbody Template(string name, bool withJoint = false)
    {
        var go = new GameObject(name);
        go.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = go.AddComponent<Rigidbody>();
        body.UseGravity = false;
        if (withJoint) go.AddComponent<SpringJoint>();
        go.SetActive(false);
        return body;
    }

    [Fact]
    public void A_hat_in_single_mode_hides_the_old_one_and_is_gone_at_release()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var head = ragdoll.View!.JointsDict[JointCode.Head];
        var oldHat = new GameObject("OldHat");
        // An object already on the head, which single mode has to hide when the new hat arrives.
        oldHat.Transform.SetParent(head.Transform, false);
        var template = Template("Hat");
        template.GameObject.SetActive(true);
        _f.StartLevel(ragdoll);

        var module = _f.Start(new AccessoriesModule(template, JointCode.Head, isSingleAccessoriesInJoint: true));
        var hat = module.Accessory!;
        Assert.False(oldHat.ActiveSelf);
        Assert.True(hat.GameObject.ActiveSelf);
        Assert.Same(head.Transform, hat.Transform.Parent);
        Assert.Same(hat, ragdoll.View.NonJointsBodies[^1]);

        _f.Stop(module);
        // Destruction takes effect at the end of a frame, so one step must pass before the hat
        // counts as destroyed.
        _f.Host.Step();
        Assert.True(hat.GameObject.IsDestroyed);
        Assert.Null(module.Accessory);
    }

    [Fact]
    public void The_balloon_is_brought_to_the_head_and_tied_to_it_when_the_touch_ends()
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var head = ragdoll.View!.JointsDict[JointCode.Head];
        var template = Template("Balloon", withJoint: true);
        template.GameObject.SetActive(true);
        _f.StartLevel(ragdoll);
        // The balloon starts at the hips, so finding it at the head afterwards proves that the
        // connection module moved it. This module goes first because the connection needs an
        // existing body to choose.
        _f.Start(new AccessoriesModule(template, JointCode.Hips));
        var connection = _f.Start(new JointConnectionModule(JointCode.Head));
        var balloon = connection.ChosenBody!;
        Assert.True(Vector3.Distance(head.Transform.Position, balloon.Transform.Position) < 1e-4f);
        var link = balloon.GetComponent<SpringJoint>()!;
        Assert.Null(link.ConnectedBody);

        _f.Input.End(Vector2.Zero);
        Assert.Same(head.Rigidbody, link.ConnectedBody);

        _f.Stop(connection);
        // The link is cut by hand after the stop; a connection module still listening would tie it
        // again at the next touch end.
        link.ConnectedBody = null;
        _f.Input.End(Vector2.Zero);
        Assert.Null(link.ConnectedBody);
    }

    /// <summary>
    /// The smallest set of scene references the light module can be constructed with. Leaving Light
    /// out of the initializer gives null, which is the case without a light.
    /// </summary>
    sealed class References : ICoreSceneReferences
    {
        public Light? Light { get; init; }
        public Transform? LevelsParent => null;
    }

    [Fact]
    public void The_light_is_turned_for_the_level_and_restored_and_without_a_light_nothing_happens()
    {
        var light = new GameObject("Sun").AddComponent<Light>();
        light.Transform.EulerAngles = new Vector3(50f, 330f, 0f);
        var before = light.Transform.Rotation;
        _f.StartLevel();
        var module = new LightRotationModule(new Vector3(20f, 90f, 0f));
        // The module is driven by hand here, so the order matters: Construct supplies the scene
        // references that Initialize uses to find the light.
        module.Construct(new References { Light = light });
        module.Initialize();
        Assert.True(Vector3.Distance(new Vector3(20f, 90f, 0f), light.Transform.EulerAngles) < 1e-3f, $"{light.Transform.EulerAngles}");
        module.Release();
        // A quaternion and its negation describe the same rotation, so the absolute dot product is
        // compared: it is close to 1 for equal rotations whichever sign comes back.
        Assert.True(MathF.Abs(Quaternion.Dot(before, light.Transform.Rotation)) > 0.99999f);

        var without = new LightRotationModule(new Vector3(20f, 90f, 0f));
        without.Construct(new References());
        without.Initialize();
        without.Release();
        Assert.Empty(_f.Errors());
    }

    /// <summary>
    /// Both variants must obey the same rules. They differ in how they get their handlers: one
    /// resolves the "walls" key from the level, the other receives the array directly.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_force_modules_push_only_for_their_own_handlers(bool referenced)
    {
        var ragdoll = _f.Ragdoll(Vector3.Zero);
        var wall = SetPieceFixture.Prop("Wall", new Vector3(-1f, 1f, 0f), 0);
        var other = SetPieceFixture.Prop("Other", new Vector3(1f, 1f, 0f), 0);
        _f.StartLevel(new[] { ragdoll }, ("walls", new CollisionHandlersReferenceArray(new[] { wall.CollisionHandler! })));
        _f.Host.RunSeconds(1.1f); // past the push system's cooldown
        _f.Scripting.Physics.EnablePhysics(ragdoll);
        ragdoll.ApplyPhysicsState();
        var push = new ForceSettings(ForceMultiplierType.Fixed, 20f, 1f, 0f, 100f);
        var referencedModule = new ReferencedForce("walls", push);
        var legacyModule = new LegacyForce(new[] { wall.CollisionHandler! }, push);
        ILevelModule module = referenced ? referencedModule : legacyModule;
        Action<RagdollCollisionData> listener = referenced ? referencedModule.CollisionDetectionCoreSystem_OnRagdollCollision : legacyModule.CollisionDetectionCoreSystem_OnRagdollCollision;
        // Another set piece watches its own handler: its contacts reach every listener.
        _f.Contacts.SubscribeOnCollisions(other.CollisionHandler);
        // Counted after the other subscription and before the module starts, so that the module
        // alone accounts for the one added listener.
        int listeners = _f.Contacts.ContactListenerCount;
        _f.Start(module);
        var hips = ragdoll.View!.RootJointView!;

        // The contact lies half a unit to the left of the hips, so a push away from it shows as
        // positive X velocity.
        var side = hips.Transform.Position + new Vector3(-0.5f, 0f, 0f);
        Assert.Equal(listeners + 1, _f.Contacts.ContactListenerCount);
        listener(new RagdollCollisionData(ragdoll, other.CollisionHandler!, hips, side, 1f));
        _f.Host.Step();
        // The ragdoll is simulated at this point and may drift a little, hence a small tolerance
        // and not an exact zero. A real push exceeds 0.3 below.
        Assert.True(MathF.Abs(hips.Rigidbody!.Velocity.X) < 0.05f, hips.Rigidbody.Velocity.ToString());

        listener(new RagdollCollisionData(ragdoll, wall.CollisionHandler!, hips, side, 1f));
        _f.Host.Step();
        Assert.True(hips.Rigidbody.Velocity.X > 0.3f, hips.Rigidbody.Velocity.ToString());

        _f.Stop(module);
        // The one handler left is the other prop's: the module must give up its wall without
        // dropping subscriptions it does not own.
        Assert.Equal(1, _f.Contacts.WatchedHandlerCount);
        Assert.Equal(listeners, _f.Contacts.ContactListenerCount);
    }
}
