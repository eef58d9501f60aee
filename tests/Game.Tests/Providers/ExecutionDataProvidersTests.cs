/*
 * Checks the providers that remember the object of the latest ragdoll contact or interaction and
 * answer for its components by type. They are fed by static messages, which Contact and Interact
 * send, and the test then asks them through TryGet, Components or Providers. Initialize clears the
 * memory and starts the listening; Release stops the listening but keeps the last answer. The
 * constructor initializes the providers and Dispose releases them.
 */
using System.Numerics;
using Engine;
using Game.Tests.Dismember;
using Game.Tests.Ragdoll;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Level.ComponentsProvider;
using VuvIrer.Messages;

namespace Game.Tests.Providers;

public class ExecutionDataProvidersTests : IDisposable
{
    readonly RagdollFixture _f = new();
    readonly RagdollRuntimeData _ragdoll;
    readonly CollisionComponentsProvider _single = new();
    readonly CollisionRigidbodiesCollectionProvider _bodies = new();
    readonly CollisionFragmentsCollectionProvider _fragmentGroups = new();
    readonly CollisionFragmentsRigidobodiesCollectionProvider _fragmentBodies = new();
    readonly LastInteractionComponentsProvider _interaction = new();

    public ExecutionDataProvidersTests()
    {
        _ragdoll = _f.Ragdoll(Vector3.Zero);
        foreach (var p in All) p.Initialize();
    }

    /// <summary>
    /// A new array on each call, but over the same provider objects. Those listed have to implement
    /// ILevelReleasable too, or the casts that release them would throw.
    /// </summary>
    VuvIrer.LevelsModules.ILevelInitializable[] All => new VuvIrer.LevelsModules.ILevelInitializable[] { _single, _bodies, _fragmentGroups, _fragmentBodies, _interaction };

    public void Dispose()
    {
        // Providers are released before the fixture, because the message callbacks are static and
        // would otherwise carry over into the next test.
        foreach (var p in All) ((VuvIrer.LevelsModules.ILevelReleasable)p).Release();
        _f.Dispose();
    }

    /// <summary>
    /// The collider is always there and the body is optional, so a test can tell a provider that
    /// found no Rigidbody from one that found no object.
    /// </summary>
    static CollisionHandler Handler(string name, bool withBody)
    {
        var go = new GameObject(name);
        go.AddComponent<SphereCollider>();
        if (withBody) go.AddComponent<Rigidbody>();
        return go.AddComponent<CollisionHandler>();
    }

    /// <summary>
    /// The ragdoll, the head joint, the point and the force argument stay the same; only the
    /// handler differs between contacts.
    /// </summary>
    void Contact(CollisionHandler handler) =>
        MessagesUtility.Invoke(MessageType.RagdollCollision, new RagdollCollisionMessageData(
            new RagdollCollisionData(_ragdoll, handler, _ragdoll.View!.JointsDict[JointCode.Head], Vector3.Zero, 3f)));

    /// <summary>
    /// A null collider stands for an interaction that hit nothing: the name becomes "default" and
    /// the data carries no collider.
    /// </summary>
    static void Interact(Collider? collider) =>
        MessagesUtility.Invoke(MessageType.Interaction, new InteractionMessageData(collider?.GameObject.Name ?? "default", new InteractionData(collider, Vector3.Zero, null)));

    [Fact]
    public void Before_any_contact_every_collision_provider_answers_nothing()
    {
        Assert.False(_single.TryGet<CollisionHandler>(out var handler));
        Assert.Null(handler);
        Assert.Empty(_bodies.Components);
        Assert.Empty(_fragmentGroups.Components);
        Assert.Empty(_fragmentBodies.Components);
        Assert.False(_interaction.TryGet<Collider>(out _));
    }

    [Fact]
    public void The_latest_contact_wins_and_the_handler_object_answers_by_component_type()
    {
        var first = Handler("first", withBody: true);
        var second = Handler("second", withBody: false);
        _bodies.Initialize(new ComponentsProvidersContainer());
        // Taken before any contact and held open, without being advanced, while both contacts
        // arrive, so the later enumerations have to work beside an unfinished one.
        var earlyPass = _bodies.Components.GetEnumerator();

        Contact(first);
        Assert.True(_single.TryGet<CollisionHandler>(out var h));
        Assert.Same(first, h);
        Assert.True(_single.TryGet<Rigidbody>(out var body));
        Assert.Same(first.GetComponent<Rigidbody>(), body);
        Assert.Equal(new[] { first.GetComponent<Rigidbody>()! }, _bodies.Components);

        Contact(second);
        Assert.True(_single.TryGet<CollisionHandler>(out h));
        Assert.Same(second, h);
        Assert.True(_single.TryGet<Collider>(out var collider));
        Assert.Same(second.GetComponent<Collider>(), collider);
        // The second object has no body, and the provider must not fall back on the first
        // object's: the latest contact replaces the earlier one entirely.
        Assert.False(_single.TryGet<Rigidbody>(out _));
        Assert.Empty(_bodies.Components);
        Assert.Empty(_bodies.Providers);
        earlyPass.Dispose();

        EngineObject.DestroyImmediate(second.GameObject);
        // The remembered object is destroyed, so even the Transform query fails, and the first
        // object does not come back.
        Assert.False(_single.TryGet<CollisionHandler>(out _));
        Assert.False(_single.TryGet<Transform>(out _));
    }

    [Fact]
    public void A_contact_by_a_pre_broken_object_yields_its_fragment_bodies_and_a_later_plain_contact_none()
    {
        var crate = Handler("crate", withBody: false);
        var fragments = crate.GameObject.AddComponent<FragmentsCombinedView>();
        var parts = new[] { new GameObject("a").AddComponent<Rigidbody>(), new GameObject("b").AddComponent<Rigidbody>(), new GameObject("c").AddComponent<Rigidbody>() };
        // The field is filled by its name, so renaming it in FragmentsCombinedView means changing
        // this string too.
        DismemberFixture.SetField(fragments, "_rigidbodies", parts);

        Contact(crate);
        Assert.Equal(parts, _fragmentBodies.Components);
        Assert.Equal(new[] { fragments }, _fragmentGroups.Components);

        // The stone has a Rigidbody of its own, but a body on the object hit is not a fragment, so
        // both fragment providers become empty.
        Contact(Handler("stone", withBody: true));
        Assert.Empty(_fragmentBodies.Components);
        Assert.Empty(_fragmentGroups.Components);
        Assert.Empty(_fragmentBodies.Providers);
    }

    [Fact]
    public void An_interaction_without_a_live_collider_keeps_the_last_one()
    {
        var button = new GameObject("button").AddComponent<BoxCollider>();
        var lever = new GameObject("lever").AddComponent<BoxCollider>();

        Interact(button);
        Interact(null);
        Assert.True(_interaction.TryGet<Collider>(out var c));
        Assert.Same(button, c);

        Interact(lever);
        Assert.True(_interaction.TryGet<Transform>(out var t));
        Assert.Same(lever.Transform, t);

        EngineObject.DestroyImmediate(lever.GameObject);
        // An interaction with a destroyed collider is ignored. The last one remembered is still
        // the dead lever, so the answer is nothing, and not the button from before.
        Interact(lever);
        Assert.False(_interaction.TryGet<Collider>(out _));
    }

    [Fact]
    public void After_release_nothing_changes_and_the_next_start_forgets_the_last_contact()
    {
        var first = Handler("first", withBody: true);
        Contact(first);
        Interact(first.GetComponent<Collider>());
        foreach (var p in All) ((VuvIrer.LevelsModules.ILevelReleasable)p).Release();

        // Sent after the release, so both messages must go unheard and the first object must
        // remain the answer.
        Contact(Handler("second", withBody: true));
        Interact(new GameObject("other").AddComponent<BoxCollider>());
        Assert.True(_single.TryGet<CollisionHandler>(out var h));
        Assert.Same(first, h);
        Assert.True(_interaction.TryGet<CollisionHandler>(out var ih));
        Assert.Same(first, ih);

        // A new level: a record reused by it answers nothing until its own contact.
        foreach (var p in All) p.Initialize();
        Assert.False(_single.TryGet<CollisionHandler>(out _));
        Assert.Empty(_bodies.Components);
        Assert.False(_interaction.TryGet<Collider>(out _));

        // Started twice without a release, a provider still hears each message once.
        _single.Initialize();
        // Counts the deliveries to the test's own handler, which shows that Contact sends a single
        // message. The provider's side is checked by its entries in the callback list: a second
        // Initialize must leave one, not two.
        int heard = 0;
        Action<RagdollCollisionMessageData> count = _ => heard++;
        MessagesUtility.Subscribe(MessageType.RagdollCollision, count);
        Contact(first);
        MessagesUtility.Unsubscribe(MessageType.RagdollCollision, count);
        Assert.Equal(1, heard);
        Assert.Equal(1, MessagesUtility.Callbacks[MessageType.RagdollCollision].Count(d => d.Target == _single));
    }
}
