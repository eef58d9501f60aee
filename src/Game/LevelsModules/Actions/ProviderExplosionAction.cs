/*
 * Sets off an explosion at a point that a provider supplies. Invoke only starts the delay; when it
 * ends, Explosion asks the provider for its transform and passes the position to ExplosionForce.
 * The provider is also listed in Providers, which exposes it as a dependency. The class shares its
 * name with the action in the enclosing namespace, so code here that writes ExplosionAction means
 * this one.
 */
using System.Numerics;
using Engine;
using Quillfen.Game;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>The explosion whose point comes from a transform provider, read when the explosion happens.</summary>
[Serializable]
public class ExplosionAction : ILevelAction, IProvidersDependency
{
    [SerializeReference] ITransformProvider? _pointExplosion;
    [SerializeField] float _explosionForceMultiplier = 1800f;
    [SerializeField] float _directionChangeMultiplier = 2.5f;
    [SerializeField] Vector3 _directionAdjustment = Vector3.UnitY;
    [SerializeField] float _delayExplosion;
    [SerializeField] CameraShakeSettings? _cameraShakeSettings = null;
    [SerializeField] float _afterBlowDelay = 0.15f;
    [SerializeField] float _dismemberForce = 0.1f;

    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;

    public ExplosionAction() { }

    /// <summary>Kept for level data; the dismember core system shakes the camera itself.</summary>
    public CameraShakeSettings? CameraShakeSettings => _cameraShakeSettings;

    public ExplosionAction(ITransformProvider? pointExplosion, float delayExplosion = 0f)
    {
        _pointExplosion = pointExplosion;
        _delayExplosion = delayExplosion;
    }

    public IEnumerable<IComponentsProvider?> Providers
    {
        // Yields the provider even when it is null, so whoever walks the sequence has to accept
        // null entries.
        get { yield return _pointExplosion; }
    }

    public void Construct(IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem, IDismemberCoreSystem dismemberCoreSystem,
        ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        // Either system may be null: ExplosionForce then leaves out that step and still applies
        // the impulse.
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        _dismemberCoreSystem = dismemberCoreSystem;
    }

    public void Invoke(LevelExecutionData executionData)
    {
        ArgumentNullException.ThrowIfNull(executionData);
        // The same level token also governs the later dismember wait, so cancelling it can stop
        // the explosion or, after the throw, just the dismembering.
        var token = executionData.CancellationTokenSource?.Token ?? CancellationToken.None;
        AsyncTaskUtility.ExecuteAfterSeconds(_delayExplosion, () => Explosion(executionData), token).Forget();
    }

    void Explosion(LevelExecutionData executionData)
    {
        // Asking this late means the explosion uses whatever transform the provider returns after
        // the delay, at its current position.
        var point = _pointExplosion?.Component;
        // No living transform means no explosion, and nothing is logged.
        if (!point.IsAlive()) return;
        ExplosionForce.Explode(executionData, point!.Position, _ragdollPhysicsCoreSystem, _dismemberCoreSystem,
            _directionAdjustment, _directionChangeMultiplier, _explosionForceMultiplier, _afterBlowDelay, _dismemberForce);
    }
}
