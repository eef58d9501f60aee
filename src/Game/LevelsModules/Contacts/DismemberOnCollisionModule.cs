/*
 * Links a ragdoll contact condition to the dismember system. Initialize starts the nested
 * condition with the running level's providers; its signal reaches OnCondition, which keeps the
 * accepted contact and schedules ApplyDismember after _afterCollisionDelay. Construct must come
 * first and a level must be running, otherwise Initialize only logs an error. Release stops the
 * condition and removes the callback.
 */
using Engine;
using Engine.DI;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Dismembers the ragdoll that touches a watched handler, a short delay after the contact, at the contact point.</summary>
[Serializable]
public class DismemberOnCollisionModule : ILevelModule
{
    [SerializeField] RagdollCollisionCondition _collisionCondition = new();
    [SerializeField] float _afterCollisionDelay = 0.15f;
    [SerializeField] float _forceMultiplier = 5f;
    [SerializeField] bool _isMultipleCollision;

    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Action<bool>? _onCondition;

    public DismemberOnCollisionModule() { }

    public DismemberOnCollisionModule(RagdollCollisionCondition collisionCondition, float afterCollisionDelay = 0.15f, float forceMultiplier = 5f, bool isMultipleCollision = false)
    {
        _collisionCondition = collisionCondition ?? new RagdollCollisionCondition();
        _afterCollisionDelay = afterCollisionDelay;
        _forceMultiplier = forceMultiplier;
        _isMultipleCollision = isMultipleCollision;
    }

    public RagdollCollisionCondition CollisionCondition => _collisionCondition;

    public void Construct(DiContainer diContainer, IDismemberCoreSystem dismemberCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _diContainer = diContainer;
        _dismemberCoreSystem = dismemberCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize()
    {
        var running = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        if (_diContainer is null || running is null)
        {
            Log.Error("DismemberOnCollisionModule started without a running level");
            return;
        }
        _collisionCondition ??= new RagdollCollisionCondition();
        // Taken off the value the condition holds now, because its Initialize is about to replace
        // that value with a new one.
        if (_onCondition is not null) _collisionCondition.Fulfilled.OnSet -= _onCondition;
        _onCondition ??= OnCondition;
        // These arguments select the start extension, not the condition's own Initialize, so
        // injection and provider resolution come first and the callback is added last, to the new
        // value.
        _collisionCondition.Initialize(_diContainer, _onCondition, running.LevelView?.ProvidersContainer, running);
    }

    public void Release()
    {
        if (_collisionCondition is null) return;
        // The condition's own Release is chosen over the extension of the same name, so no closing
        // false is sent.
        _collisionCondition.Release();
        if (_onCondition is not null) _collisionCondition.Fulfilled.OnSet -= _onCondition;
    }

    void OnCondition(bool value)
    {
        if (!value) return;
        // Kept in a local, so the delayed call uses this contact even if another accepted one
        // replaces the property during the wait.
        var contact = _collisionCondition.RagdollCollisionData;
        var token = _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.CancellationTokenSource?.Token ?? CancellationToken.None;
        // The module's factor scales the contact's own: 5 with a contact factor of 2 gives 10.
        float force = _forceMultiplier * contact.ForceMultiplier;
        AsyncTaskUtility.ExecuteAfterSeconds(_afterCollisionDelay, () =>
        {
            if (contact.RagdollRuntimeData is { } ragdoll) _dismemberCoreSystem?.ApplyDismember(ragdoll, contact.Point, force);
        }, token).Forget();
        // Repeated contacts need both flags: a single-contact module stops the condition here
        // after the first, and a single-contact condition stops itself even when the module allows
        // more.
        if (!_isMultipleCollision) _collisionCondition.Release();
    }
}
