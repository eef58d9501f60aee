/*
 * Signals when a ragdoll contact reported by the collision detection system passes a ragdoll
 * filter and belongs to a watched handler. The base class does the shared work: Arm gathers
 * handlers from the providers and registers them, OnCollision filters and stores the contact
 * before signalling, and Disarm takes the registration back. The derived classes differ in when
 * they arm: one during Initialize, after an optional physics override, the other on a matching
 * level event. Construct and the resolving of providers must come before arming.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Shared by the provider forms: the watched handlers, the ragdoll filter and the accepted contact.</summary>
[Serializable]
public abstract class RagdollCollisionConditionBase : ILevelCondition, ILevelInitializable, ILevelReleasable, IProvidersDependency
{
    [SerializeField] protected bool _anyRagdoll = true;
    [SerializeField] protected string? _ragdollId;
    [SerializeReference] protected ICollisionHandlersCollectionProvider? _collisionHandlersProvider;
    [SerializeField] protected bool _allowCollisionWithFragments;
    [SerializeField] protected bool _isMultipleCollision;
    [SerializeReference] protected IFragmentsCombinedViewsCollectionProvider? _fragmentsCombinedViewsCollectionProvider;

    [NonSerialized] protected ICollisionDetectionCoreSystem? CollisionDetectionCoreSystem;
    /// <summary>
    /// Null means not armed. An array, even an empty one, means armed and holds exactly the
    /// handlers registered, so the release names the same ones.
    /// </summary>
    [NonSerialized] CollisionHandler[]? _collisionHandlers;
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<RagdollCollisionData>? _onCollision;

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    /// <summary>The last accepted contact.</summary>
    public RagdollCollisionData RagdollCollisionData { get; private set; }

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _collisionHandlersProvider;
            // Listed only when fragments are allowed, so code that resolves providers through this
            // sequence does not meet an unused one.
            if (_allowCollisionWithFragments) yield return _fragmentsCombinedViewsCollectionProvider;
        }
    }

    /// <summary>Whether a handler is being watched for this record now.</summary>
    public bool IsArmed => _collisionHandlers is not null;

    public void Construct(ICollisionDetectionCoreSystem collisionDetectionCoreSystem) => CollisionDetectionCoreSystem = collisionDetectionCoreSystem;

    /// <summary>
    /// Derived classes call this first, so that a contact heard after arming sets the new value and
    /// its data is not wiped by the reset.
    /// </summary>
    public virtual void Initialize()
    {
        _fulfilled = new ReactiveValue<bool>(false);
        RagdollCollisionData = default;
    }

    public virtual void Release() => Disarm();

    /// <summary>
    /// Takes a snapshot: handlers or fragment views that the providers gain later are not watched
    /// until the next call.
    /// </summary>
    protected void Arm()
    {
        // Two starts without a release would otherwise overwrite _collisionHandlers and lose the
        // array needed to take back the first registration.
        Disarm();
        var handlers = new List<CollisionHandler>();
        if (_collisionHandlersProvider?.Components is { } provided)
            foreach (var h in provided)
                if (h.IsAlive()) handlers.Add(h);
        if (_allowCollisionWithFragments && _fragmentsCombinedViewsCollectionProvider?.Components is { } fragments)
            foreach (var view in fragments)
            {
                if (!view.IsAlive() || view.CollisionHandlers is null) continue;
                foreach (var h in view.CollisionHandlers)
                    if (h.IsAlive()) handlers.Add(h);
            }
        _collisionHandlers = handlers.ToArray();
        _onCollision ??= OnCollision;
        CollisionDetectionCoreSystem.InitializeHandlers(_onCollision, _collisionHandlers);
    }

    void Disarm()
    {
        if (_collisionHandlers is null || _onCollision is null) return;
        CollisionDetectionCoreSystem.ReleaseHandlers(_onCollision, _collisionHandlers);
        _collisionHandlers = null;
    }

    void OnCollision(RagdollCollisionData data)
    {
        // With _anyRagdoll off the id must match exactly, case included. A contact without ragdoll
        // data has a null id, which passes only if _ragdollId is null too.
        if (!_anyRagdoll && !string.Equals(data.RagdollRuntimeData?.Id, _ragdollId, StringComparison.Ordinal)) return;
        // A contact on a handler outside this condition's own array is ignored, and so is one that
        // arrives after Disarm has cleared the array.
        if (_collisionHandlers is null || Array.IndexOf(_collisionHandlers, data.CollisionHandler) < 0) return;
        // Stored before the signal, because subscribers such as DismemberOnCollisionModule read
        // the contact from the property inside their callback.
        RagdollCollisionData = data;
        _fulfilled.Set(true);
        // This is a virtual call, so besides the handlers it also gives back what the derived
        // class holds: the physics override or the event subscription.
        if (!_isMultipleCollision) Release();
    }
}

/// <summary>Fulfilled by a contact of the chosen ragdoll (or any) with one of its own watched handlers.</summary>
[Serializable]
public class RagdollCollisionCondition : RagdollCollisionConditionBase
{
    [SerializeField] bool _overrideEnabledPhysicsOnCollision;
    [SerializeField] bool _enablePhysicsOnCollision = true;

    public RagdollCollisionCondition() { }

    public RagdollCollisionCondition(ICollisionHandlersCollectionProvider? handlers, bool isMultipleCollision = false, string? ragdollId = null,
        IFragmentsCombinedViewsCollectionProvider? fragments = null, bool? enablePhysicsOnCollision = null)
    {
        _collisionHandlersProvider = handlers;
        _isMultipleCollision = isMultipleCollision;
        // The flags follow from the arguments given: no id accepts any ragdoll, a fragments
        // provider allows fragments, and a physics value, even false, turns the override on.
        _anyRagdoll = ragdollId is null;
        _ragdollId = ragdollId;
        _fragmentsCombinedViewsCollectionProvider = fragments;
        _allowCollisionWithFragments = fragments is not null;
        _overrideEnabledPhysicsOnCollision = enablePhysicsOnCollision.HasValue;
        _enablePhysicsOnCollision = enablePhysicsOnCollision ?? true;
    }

    public override void Initialize()
    {
        base.Initialize();
        // Set before Arm, so the override is in force by the time a contact can be reported.
        if (_overrideEnabledPhysicsOnCollision)
            PhysicsOnCollisionOverride.Set(CollisionDetectionCoreSystem, this, _enablePhysicsOnCollision);
        Arm();
    }

    public override void Release()
    {
        PhysicsOnCollisionOverride.Reset(CollisionDetectionCoreSystem, this);
        base.Release();
    }
}

/// <summary>The provider form armed only by a level event; it never touches the physics-on-contact switch.</summary>
[Serializable]
public class RagdollCollisionAfterEventCondition : RagdollCollisionConditionBase
{
    [SerializeField] string? _eventKey;

    [NonSerialized] Action<LevelEventMessageData>? _onLevelEvent;

    public RagdollCollisionAfterEventCondition() { }

    public RagdollCollisionAfterEventCondition(string? eventKey, ICollisionHandlersCollectionProvider? handlers, bool isMultipleCollision = false)
    {
        _eventKey = eventKey;
        _collisionHandlersProvider = handlers;
        _isMultipleCollision = isMultipleCollision;
    }

    /// <summary>
    /// Starts only the event subscription; the handlers are gathered when the event arrives, from
    /// what the providers hold at that time.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        _onLevelEvent ??= OnLevelEvent;
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onLevelEvent);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onLevelEvent);
    }

    public override void Release()
    {
        // Matters when the release comes before the event; once the event has armed the condition,
        // this subscription is already gone.
        if (_onLevelEvent is not null) MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onLevelEvent);
        base.Release();
    }

    void OnLevelEvent(LevelEventMessageData message)
    {
        if (message is null || !string.Equals(message.EventKey, _eventKey, StringComparison.Ordinal)) return;
        // One event per start: a repeat of the same key does not arm the condition again, even
        // after a single contact has released it.
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onLevelEvent!);
        Arm();
    }
}
