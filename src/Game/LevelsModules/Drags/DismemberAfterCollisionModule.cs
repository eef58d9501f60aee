/*
 * Turns a ragdoll's contact with chosen handlers into a level event and a delayed dismemberment.
 * Initialize either joins the handlers at once or waits, through OnState, for the main ragdoll to
 * reach Physics. Join registers OnRagdollCollision with the collision system, and that callback
 * sends the event and schedules ApplyDismember. _joined holds the registered handlers and doubles
 * as the listening flag, while _listened marks the waiting phase. Construct must come before
 * Initialize, and Release undoes whichever phase is active.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Dismembers a ragdoll a short delay after it touches one of a set of collision handlers, announcing each contact
/// with a level event; it listens from the level's start or only once the main ragdoll has gone to physics.
/// </summary>
[Serializable]
public class DismemberAfterCollisionModule : ILevelModule
{
    public enum StartPoint
    {
        StartLevel = 0,
        EnablePhysics = 1,
    }

    [SerializeField] bool _isIds;
    [SerializeField] StartPoint _startPoint = StartPoint.StartLevel;
    [SerializeField] float _afterCollisionDelay = 0.15f;
    [SerializeField] string? _id;
    [SerializeField] CollisionHandler?[]? _collisionHandlers;
    [SerializeField] float _forceMultiplier = 5f;
    [SerializeField] string? _eventKey;

    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Action<RagdollCollisionData>? _onCollision;
    [NonSerialized] Action<RagdollState>? _onState;
    [NonSerialized] RagdollRuntimeData? _listened;
    [NonSerialized] CollisionHandler?[]? _joined;

    public DismemberAfterCollisionModule() { }

    public DismemberAfterCollisionModule(CollisionHandler?[]? collisionHandlers, StartPoint startPoint = StartPoint.StartLevel,
        float afterCollisionDelay = 0.15f, float forceMultiplier = 5f, string? eventKey = null, string? id = null)
    {
        _collisionHandlers = collisionHandlers;
        _startPoint = startPoint;
        _afterCollisionDelay = afterCollisionDelay;
        _forceMultiplier = forceMultiplier;
        _eventKey = eventKey;
        _isIds = id is not null;
        _id = id;
    }

    /// <summary>Contacts of the handlers count now.</summary>
    public bool IsListening => _joined is not null;

    public void Construct(IDismemberCoreSystem dismemberCoreSystem, ICollisionDetectionCoreSystem collisionDetectionCoreSystem,
        ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _dismemberCoreSystem = dismemberCoreSystem;
        _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize()
    {
        // A repeated Initialize first undoes the previous one, so neither the state event nor the
        // handlers are registered twice.
        Release();
        var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        // When the lookup finds nothing, the handlers already in the field stay in use.
        if (_isIds && level.TryGetLevelReferencesArray<CollisionHandler>(_id ?? "", out var found) && found is not null)
            _collisionHandlers = found;
        if (_startPoint == StartPoint.StartLevel)
        {
            Join();
            return;
        }
        var main = level?.MainRagDoll;
        if (main is null) return;
        _onState ??= OnState;
        main.OnRagDollStateEvent += _onState;
        // Must be set before the OnState call below, which returns early while this is null.
        _listened = main;
        // The ragdoll may have gone to physics before the level's records started.
        OnState(main.State);
    }

    public void Release()
    {
        // Runs ahead of the early return because Release may come while the record still waits for
        // physics and has joined nothing.
        StopWaiting();
        if (_joined is null || _onCollision is null) return;
        // Only what this record joined: another record may watch the same handlers.
        _collisionDetectionCoreSystem.ReleaseHandlers(_onCollision, _joined);
        // Makes a second Release do nothing here and lets OnRagdollCollision ignore any contact
        // that still arrives.
        _joined = null;
    }

    void StopWaiting()
    {
        if (_listened is not null && _onState is not null) _listened.OnRagDollStateEvent -= _onState;
        _listened = null;
    }

    void OnState(RagdollState state)
    {
        // _listened is null once the wait is over, so a later Physics state cannot join the
        // handlers again.
        if (state != RagdollState.Physics || _listened is null) return;
        StopWaiting();
        Join();
    }

    void Join()
    {
        if (_collisionHandlers is null || _collisionDetectionCoreSystem is null) return;
        _onCollision ??= OnRagdollCollision;
        // Keeps the very array that gets registered, so Release hands back the same one even if
        // _collisionHandlers is replaced afterwards.
        _joined = _collisionHandlers;
        _collisionDetectionCoreSystem.InitializeHandlers(_onCollision, _joined);
    }

    public void OnRagdollCollision(RagdollCollisionData data)
    {
        if (_joined is null || data.CollisionHandler is null || Array.IndexOf(_joined, data.CollisionHandler) < 0) return;
        MessagesUtility.InvokeEvent(_eventKey!);
        var ragdoll = data.RagdollRuntimeData;
        var point = data.Point;
        // The contact's own multiplier scales the configured one: 5 with a contact value of 0.4
        // gives a force of 2.
        float force = _forceMultiplier * data.ForceMultiplier;
        var token = _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.CancellationTokenSource?.Token ?? CancellationToken.None;
        // The task is not awaited, and each accepted contact starts its own delay. Ragdoll, point
        // and force are taken at the moment of contact, and the level's token is passed along so
        // the wait can be cancelled with the level.
        _ = AsyncTaskUtility.ExecuteAfterSeconds(_afterCollisionDelay, () =>
        {
            if (ragdoll is not null) _dismemberCoreSystem?.ApplyDismember(ragdoll, point, force);
        }, token);
    }
}
