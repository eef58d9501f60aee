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
    event Action<RagdollCollisionData>? OnRagdollCollision;
    bool EnablePhysicsOnCollision { get; set; }
    void ResetDefaultEnablePhysicsOnCollision();
}

/// <summary>Turns contacts of watched handlers with ragdoll bones into ragdoll contacts on the bus and its event.</summary>
[Serializable]
public class CollisionDetectionCoreSystem : Initializable, ICollisionDetectionCoreSystem
{
    [SerializeField] int _ragdollBodyPartMask;
    [SerializeField] bool _enablePhysicsOnCollisionByDefault;

    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    IDisposable? _subscription;
    // The two listeners given to each watched handler, kept to take them off again.
    readonly Dictionary<CollisionHandler, (Action<Collision> OnCollision, Action<Collider> OnTrigger)> _handlers = new();

    public CollisionDetectionCoreSystem() { }

    public CollisionDetectionCoreSystem(int ragdollBodyPartMask, bool enablePhysicsOnCollisionByDefault)
    {
        _ragdollBodyPartMask = ragdollBodyPartMask;
        _enablePhysicsOnCollisionByDefault = enablePhysicsOnCollisionByDefault;
    }

    public event Action<RagdollCollisionData>? OnRagdollCollision;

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
        _handlers.Clear();
    }

    public void ResetDefaultEnablePhysicsOnCollision() => EnablePhysicsOnCollision = _enablePhysicsOnCollisionByDefault;

    public void SubscribeOnCollisions(CollisionHandler? collisionHandler)
    {
        if (collisionHandler is null)
        {
            Log.Error("[SubscribeOnCollisions] Null collision handler");
            return;
        }
        if (_handlers.ContainsKey(collisionHandler)) return;
        Action<Collision> onCollision = collision => OnHandlerCollision(collisionHandler, collision);
        Action<Collider> onTrigger = other => OnHandlerTrigger(collisionHandler, other);
        _handlers.Add(collisionHandler, (onCollision, onTrigger));
        collisionHandler.OnCollisionEnterEvent += onCollision;
        collisionHandler.OnTriggerEnterEvent += onTrigger;
    }

    public void UnsubscribeFromCollisions(CollisionHandler? collisionHandler)
    {
        if (collisionHandler is null) return;
        if (!_handlers.Remove(collisionHandler, out var listeners)) return;
        collisionHandler.OnCollisionEnterEvent -= listeners.OnCollision;
        collisionHandler.OnTriggerEnterEvent -= listeners.OnTrigger;
    }

    bool InMask(GameObject go) => (_ragdollBodyPartMask & (1 << (go.Layer % 32))) != 0;

    void OnHandlerCollision(CollisionHandler handler, Collision collision)
    {
        var hit = collision.GameObject;
        if (!InMask(hit)) return;
        var point = collision.ContactCount > 0 ? collision.GetContact(0).Point : collision.Transform.Position;
        HandleContact(handler, hit, point, collision.RelativeVelocity.Length());
    }

    void OnHandlerTrigger(CollisionHandler handler, Collider other)
    {
        if (!InMask(other.GameObject)) return;
        var own = handler.Collider;
        if (own is null) return;
        ColliderUtility.CalculateCollisionPointAndForce(own, other, out var point, out float force);
        HandleContact(handler, other.GameObject, point, force);
    }

    void HandleContact(CollisionHandler handler, GameObject hit, System.Numerics.Vector3 point, float force)
    {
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
        if (ragdoll.State == RagdollState.Animation && EnablePhysicsOnCollision) _ragdollPhysicsCoreSystem?.EnablePhysics(ragdoll);
        var data = new RagdollCollisionData(ragdoll, handler, joint, point, force);
        MessagesUtility.Invoke(MessageType.RagdollCollision, new RagdollCollisionMessageData(data));
        OnRagdollCollision?.Invoke(data);
    }
}

public static class CollisionDetectionCoreSystemExtensions
{
    public static void InitializeHandlers(this ICollisionDetectionCoreSystem? system, Action<RagdollCollisionData> onCollision, CollisionHandler?[]? collisionHandlers)
    {
        if (system is null || collisionHandlers is null) return;
        foreach (var h in collisionHandlers)
            if (h is not null) system.SubscribeOnCollisions(h);
        system.OnRagdollCollision += onCollision;
    }

    public static void ReleaseHandlers(this ICollisionDetectionCoreSystem? system, Action<RagdollCollisionData> onCollision, CollisionHandler?[]? collisionHandlers)
    {
        if (system is null || collisionHandlers is null) return;
        foreach (var h in collisionHandlers)
            if (h is not null) system.UnsubscribeFromCollisions(h);
        system.OnRagdollCollision -= onCollision;
    }
}
