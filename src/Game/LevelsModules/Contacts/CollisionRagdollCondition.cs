/*
 * Connects ragdoll contacts from the collision detection system to a one-time condition signal.
 * Initialize looks up an array of handlers by its level-reference id, optionally overrides the
 * physics-on-contact switch with this object as owner, and registers OnCollision. The first
 * contact reported sets Fulfilled and runs Release, which takes back both the override and the
 * registration. Construct must supply the two systems beforehand.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Fulfilled once by the first ragdoll contact the collision system reports while it is armed, on any watched
/// handler; its own handlers come from a level-reference array.
/// </summary>
[Serializable]
public class CollisionRagdollCondition : ILevelCondition, ILevelInitializable, ILevelReleasable
{
    [SerializeField] string? _collidersHandlersIds;
    /// <summary>
    /// While this is false, _enablePhysicsOnCollision has no effect and the system's switch is left
    /// as it is.
    /// </summary>
    [SerializeField] bool _overrideEnabledPhysicsOnCollision;
    [SerializeField] bool _enablePhysicsOnCollision = true;
    [SerializeField] int _layerMask = 0;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
    [NonSerialized] CollisionHandler?[]? _collisionHandlers;
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<RagdollCollisionData>? _onCollision;

    public CollisionRagdollCondition() { }

    public CollisionRagdollCondition(string? collidersHandlersIds, bool overrideEnabledPhysicsOnCollision = false, bool enablePhysicsOnCollision = true)
    {
        _collidersHandlersIds = collidersHandlersIds;
        _overrideEnabledPhysicsOnCollision = overrideEnabledPhysicsOnCollision;
        _enablePhysicsOnCollision = enablePhysicsOnCollision;
    }

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    /// <summary>Kept for level data; contacts are filtered by the collision system's own mask.</summary>
    public int LayerMask => _layerMask;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, ICollisionDetectionCoreSystem collisionDetectionCoreSystem)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
    }

    public void Initialize()
    {
        _fulfilled = new ReactiveValue<bool>(false);
        _onCollision ??= OnCollision;
        // Without the level system, an id or a matching array, the method ends before the override
        // and the registration, so the condition stays false and the switch is untouched.
        if (_levelExecutionCoreSystem is null || _collidersHandlersIds is null
            || !_levelExecutionCoreSystem.TryGetLevelReferencesArray<CollisionHandler>(_collidersHandlersIds, out var handlers) || handlers is null)
            return;
        // The override comes before the registration, so it is already in force when the first
        // contact can be reported here.
        if (_overrideEnabledPhysicsOnCollision)
            PhysicsOnCollisionOverride.Set(_collisionDetectionCoreSystem, this, _enablePhysicsOnCollision);
        _collisionHandlers = handlers;
        _collisionDetectionCoreSystem.InitializeHandlers(_onCollision, _collisionHandlers);
    }

    public void Release()
    {
        // Needs no check of the override flag: for an owner that holds no override the call
        // changes nothing.
        PhysicsOnCollisionOverride.Reset(_collisionDetectionCoreSystem, this);
        if (_onCollision is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_onCollision, _collisionHandlers);
        _collisionHandlers = null;
    }

    void OnCollision(RagdollCollisionData data)
    {
        _fulfilled.Set(true);
        // Comes after the signal, so subscribers react while the override and the registration are
        // still in place.
        Release();
    }
}
