/*
 * Sets off an explosion at a named transform of the level. Invoke looks the transform up at once
 * and keeps it in a field, then waits; when the delay ends, Explosion reads its position and
 * leaves the throwing and dismembering to ExplosionForce. Construct should run before Invoke,
 * since the physics and dismember steps are skipped without their systems.
 */
using System.Numerics;
using Engine;
using Quillfen.Game;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Throws every ragdoll of the level away from a point of the level view (a transform reference) with an upward bias
/// and dismembers each a moment later.
/// </summary>
[Serializable]
public class ExplosionAction : ILevelAction
{
    [SerializeField] string? _explosionId;
    [SerializeField] float _explosionForceMultiplier = 1800f;
    /// <summary>
    /// Weight of the adjustment against the outward direction, which counts as 1; larger values
    /// bend the throw further towards the adjustment.
    /// </summary>
    [SerializeField] float _directionChangeMultiplier = 2.5f;
    [SerializeField] Vector3 _directionAdjustment = Vector3.UnitY;
    [SerializeField] float _delayExplosion;
    [SerializeField] CameraShakeSettings? _cameraShakeSettings = null;
    /// <summary>
    /// Seconds between the throw and the dismembering, counted from the explosion and not from
    /// Invoke.
    /// </summary>
    [SerializeField] float _afterBlowDelay = 0.15f;
    [SerializeField] float _dismemberForce = 0.1f;

    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Transform? _explosionPoint;

    public ExplosionAction() { }

    /// <summary>Kept for level data; the dismember core system shakes the camera itself.</summary>
    public CameraShakeSettings? CameraShakeSettings => _cameraShakeSettings;

    public ExplosionAction(string? explosionId, float delayExplosion = 0f)
    {
        _explosionId = explosionId;
        _delayExplosion = delayExplosion;
    }

    public void Construct(IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem, IDismemberCoreSystem dismemberCoreSystem,
        ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        _dismemberCoreSystem = dismemberCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        // Cleared before the lookup, so after a failed lookup an explosion still waiting finds no
        // point and does nothing.
        _explosionPoint = null;
        if (_explosionId is null || !executionData.TryGetLevelReference<Transform>(_explosionId, out var point) || !point.IsAlive()) return;
        _explosionPoint = point;
        // Without a token source the wait cannot be cancelled.
        var token = executionData.CancellationTokenSource?.Token ?? CancellationToken.None;
        AsyncTaskUtility.ExecuteAfterSeconds(_delayExplosion, () => Explosion(executionData), token).Forget();
    }

    void Explosion(LevelExecutionData executionData)
    {
        // Checked again because the transform may have been destroyed during the wait. Its
        // position is read only now, so a point that moved explodes where it is at that moment.
        if (!_explosionPoint.IsAlive()) return;
        ExplosionForce.Explode(executionData, _explosionPoint!.Position, _ragdollPhysicsCoreSystem, _dismemberCoreSystem,
            _directionAdjustment, _directionChangeMultiplier, _explosionForceMultiplier, _afterBlowDelay, _dismemberForce);
    }
}
