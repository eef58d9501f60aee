/*
 * Watches collision handlers and reports their contacts with ragdoll joints. A handler's enter
 * events reach OnHandlerCollision or OnHandlerTrigger, which filter by layer and work out a point
 * and a force; HandleContact then resolves the joint's ragdoll, may switch on its physics and
 * publishes the contact. The handler dictionary holds one pair of listeners per handler plus its
 * owners, and is emptied whenever the level data changes. Construct has to run before
 * initialization, which subscribes to that data. The extension methods at the end tie a group of
 * handlers to one callback, using the callback as owner.
 */
using Engine;
using Quillfen.CoreSystems;
using Quillfen.Services;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Messages;

namespace VuvIrer.CoreSystems;

public interface ICollisionDetectionCoreSystem : ICoreSystem
{
    void SubscribeOnCollisions(CollisionHandler? collisionHandler);
    void UnsubscribeFromCollisions(CollisionHandler? collisionHandler);
    /// <summary>Watches the handler on behalf of one owner; the handler stays hooked while any owner holds it.</summary>
    void SubscribeOnCollisions(CollisionHandler? collisionHandler, object owner) => SubscribeOnCollisions(collisionHandler);
    /// <summary>Drops one owner's hold (a repeated release by that owner changes nothing).</summary>
    void UnsubscribeFromCollisions(CollisionHandler? collisionHandler, object owner) => UnsubscribeFromCollisions(collisionHandler);
    /// <summary>
    /// Raised for contacts of every watched handler, whoever subscribed it, so a listener
    /// interested only in its own has to check the handler in the data.
    /// </summary>
    event Action<RagdollCollisionData>? OnRagdollCollision;
    bool EnablePhysicsOnCollision { get; set; }
    void ResetDefaultEnablePhysicsOnCollision();
}

/// <summary>Turns contacts of watched handlers with ragdoll bones into ragdoll contacts on the bus and its event.</summary>
[Serializable]
public class CollisionDetectionCoreSystem : Initializable, ICollisionDetectionCoreSystem
{
    /// <summary>
    /// One bit per layer: a hit object counts only if the bit of its layer is set here.
    /// </summary>
    [SerializeField] int _ragdollBodyPartMask;
    [SerializeField] bool _enablePhysicsOnCollisionByDefault;

    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    IDisposable? _subscription;
    // Each watched handler with its two listeners (kept to take them off again) and who holds it: records that
    // release their handler must not deafen another record watching the same one.
    readonly Dictionary<CollisionHandler, Hook> _handlers = new();
    // The holder of the plain, ownerless calls.
    static readonly object Anonymous = new();

    /// <summary>
    /// Removing a listener needs a delegate equal to the one added, and a lambda created anew would
    /// not match, so both are stored. Owners is a set, so an owner counts once however often it
    /// subscribes.
    /// </summary>
    sealed class Hook(Action<Collision> onCollision, Action<Collider> onTrigger)
    {
        public readonly Action<Collision> OnCollision = onCollision;
        public readonly Action<Collider> OnTrigger = onTrigger;
        public readonly HashSet<object> Owners = new();
    }

    public CollisionDetectionCoreSystem() { }

    public CollisionDetectionCoreSystem(int ragdollBodyPartMask, bool enablePhysicsOnCollisionByDefault)
    {
        _ragdollBodyPartMask = ragdollBodyPartMask;
        _enablePhysicsOnCollisionByDefault = enablePhysicsOnCollisionByDefault;
    }

    public event Action<RagdollCollisionData>? OnRagdollCollision;

    /// <summary>
    /// A level change doesn't reset this; a caller that changed it restores the configured value
    /// with ResetDefaultEnablePhysicsOnCollision.
    /// </summary>
    public bool EnablePhysicsOnCollision { get; set; }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _subscription = R3.ObservableSubscribeExtensions.Subscribe(_levelExecutionCoreSystem!.ExecutionData, OnExecutionData);
        EnablePhysicsOnCollision = _enablePhysicsOnCollisionByDefault;
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        _subscription?.Dispose();
        _subscription = null;
        base.OnRelease();
    }

    // A new level (or none): the handlers of the last one are forgotten; their own events are left alone.
    void OnExecutionData(LevelExecutionData? data)
    {
        // After this, unsubscribing a handler of the previous level finds no entry and returns
        // without doing anything.
        _handlers.Clear();
    }

    public void ResetDefaultEnablePhysicsOnCollision() => EnablePhysicsOnCollision = _enablePhysicsOnCollisionByDefault;

    /// <summary>
    /// Callers without an owner share a single hold: two such subscriptions of a handler end with
    /// one unsubscription.
    /// </summary>
    public void SubscribeOnCollisions(CollisionHandler? collisionHandler) => SubscribeOnCollisions(collisionHandler, Anonymous);

    public void UnsubscribeFromCollisions(CollisionHandler? collisionHandler) => UnsubscribeFromCollisions(collisionHandler, Anonymous);

    public void SubscribeOnCollisions(CollisionHandler? collisionHandler, object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (collisionHandler is null)
        {
            Log.Error("[SubscribeOnCollisions] Null collision handler");
            return;
        }
        if (!_handlers.TryGetValue(collisionHandler, out var hook))
        {
            // The lambdas capture the handler, because the engine's arguments describe only the
            // other side of the contact.
            hook = new Hook(collision => OnHandlerCollision(collisionHandler, collision), other => OnHandlerTrigger(collisionHandler, other));
            _handlers.Add(collisionHandler, hook);
            collisionHandler.OnCollisionEnterEvent += hook.OnCollision;
            collisionHandler.OnTriggerEnterEvent += hook.OnTrigger;
        }
        // Runs for known handlers too. If A and B both subscribe, there is still one pair of
        // listeners, so a contact is reported once; A's release keeps it and B's release removes
        // it.
        hook.Owners.Add(owner);
    }

    public void UnsubscribeFromCollisions(CollisionHandler? collisionHandler, object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (collisionHandler is null || !_handlers.TryGetValue(collisionHandler, out var hook)) return;
        // Stops if this owner held nothing, or if others still hold the handler; only the last
        // release goes on to unhook.
        if (!hook.Owners.Remove(owner) || hook.Owners.Count > 0) return;
        _handlers.Remove(collisionHandler);
        collisionHandler.OnCollisionEnterEvent -= hook.OnCollision;
        collisionHandler.OnTriggerEnterEvent -= hook.OnTrigger;
    }

    /// <summary>How many handlers are hooked now.</summary>
    public int WatchedHandlerCount => _handlers.Count;

    /// <summary>How many callbacks listen to the contact event now.</summary>
    public int ContactListenerCount => OnRagdollCollision?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Layer 8 tests bit 8, the value 256; the remainder keeps the shift within the mask's 32 bits.
    /// </summary>
    bool InMask(GameObject go) => (_ragdollBodyPartMask & (1 << (go.Layer % 32))) != 0;

    void OnHandlerCollision(CollisionHandler handler, Collision collision)
    {
        var hit = collision.GameObject;
        if (!InMask(hit)) return;
        // A collision may arrive without contact points; the hit object's position then stands in.
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position;
        // The force is the relative speed, without mass: a velocity of (3, 0, 4) gives 5.
        HandleContact(handler, hit, point, collision.RelativeVelocity.Length());
    }

    void OnHandlerTrigger(CollisionHandler handler, Collider other)
    {
        if (!InMask(other.GameObject)) return;
        // A trigger event brings no contact points or velocity, so both values are computed from
        // the two colliders; a handler without a collider reports nothing.
        var own = handler.Collider;
        if (own is null) return;
        ColliderUtility.CalculateCollisionPointAndForce(own, other, out var point, out float force);
        HandleContact(handler, other.GameObject, point, force);
    }

    void HandleContact(CollisionHandler handler, GameObject hit, System.Numerics.Vector3 point, float force)
    {
        // An object in the mask without a joint is ignored silently, whereas a joint whose ragdoll
        // can't be found is logged as an error below.
        var joint = hit.GetComponent<JointView>();
        if (joint is null) return;
        RagdollRuntimeData? ragdoll = null;
        if (string.IsNullOrEmpty(joint.RagdollId) || _levelExecutionCoreSystem is null
            || !_levelExecutionCoreSystem.TryGetRagdollDataWithId(joint.RagdollId, out ragdoll) || ragdoll is null)
        {
            Log.Error("Error getting ragdoll data from joint");
            return;
        }
        if (ragdoll.State == RagdollState.Dismembered) return;
        // Comes before publishing, so listeners are told of the contact after physics was
        // requested. Ragdolls in any state but Animation are left as they are.
        if (ragdoll.State == RagdollState.Animation && EnablePhysicsOnCollision) _ragdollPhysicsCoreSystem?.EnablePhysics(ragdoll);
        var data = new RagdollCollisionData(ragdoll, handler, joint, point, force);
        // Bus receivers are called ahead of the event's listeners.
        MessagesUtility.Invoke(MessageType.RagdollCollision, new RagdollCollisionMessageData(data));
        OnRagdollCollision?.Invoke(data);
    }
}

public static class CollisionDetectionCoreSystemExtensions
{
    /// <summary>
    /// May be called again with the same callback, for instance to add handlers. A null system or
    /// array makes it do nothing, and the callback isn't registered either.
    /// </summary>
    public static void InitializeHandlers(this ICollisionDetectionCoreSystem? system, Action<RagdollCollisionData> onCollision, CollisionHandler?[]? collisionHandlers)
    {
        if (system is null || collisionHandlers is null) return;
        ArgumentNullException.ThrowIfNull(onCollision);
        // The callback names its record: equal delegates (one method of one record) hold a handler once.
        foreach (var h in collisionHandlers)
            if (h is not null) system.SubscribeOnCollisions(h, onCollision);
        // Removing before adding keeps the callback registered once: after two calls, a contact
        // still invokes it a single time.
        system.OnRagdollCollision -= onCollision;
        system.OnRagdollCollision += onCollision;
    }

    /// <summary>
    /// Needs a callback equal to the one given to InitializeHandlers: the same method of the same
    /// object matches, a newly written lambda doesn't.
    /// </summary>
    public static void ReleaseHandlers(this ICollisionDetectionCoreSystem? system, Action<RagdollCollisionData> onCollision, CollisionHandler?[]? collisionHandlers)
    {
        if (system is null || collisionHandlers is null) return;
        ArgumentNullException.ThrowIfNull(onCollision);
        foreach (var h in collisionHandlers)
            if (h is not null) system.UnsubscribeFromCollisions(h, onCollision);
        // Happens whichever handlers were passed, so releasing only some of them also ends the
        // callback for the rest, which stay hooked under its hold.
        system.OnRagdollCollision -= onCollision;
    }
}
