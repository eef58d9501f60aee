using System.Numerics;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A mattress catapult: a cargo prop landing on the mattress launches the seated main ragdoll upward with a force
/// from its impact speed, and the ground's contact then dismembers it; the cargo striking the ragdoll first ends the
/// level's camera follow.
/// </summary>
[Serializable]
public class MatrasCollisionModule : ILevelModule
{
    /// <summary>The mattress animator's trigger set at the launch.</summary>
    public const string BangTrigger = "Bang";

    [SerializeField] PropView? _cargoProp;
    [SerializeField] GameObject?[]? _matrasColliders;
    [SerializeField] Engine.Animation.Animator? _matrasAnimator;
    [SerializeField] ForceSettings? _toRagdollForce;
    [SerializeField] Vector3 _forceDirection = new(0f, 1f, 0f);
    [SerializeField] JointCode _ragdollForceJointCode = JointCode.None;
    [SerializeField] CollisionHandler? _ground;
    [SerializeField] float _dismemberForceMultiplier;
    [SerializeField] string? _collisionEventKey;

    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] CargoLaunch? _launch;
    [NonSerialized] bool _collidedWithMatras;

    public MatrasCollisionModule() { }

    /// <summary>For code-made levels and tests; content files set the same fields.</summary>
    public MatrasCollisionModule(PropView? cargoProp, GameObject?[]? matrasColliders, Engine.Animation.Animator? matrasAnimator, ForceSettings? toRagdollForce,
        Vector3 forceDirection, JointCode ragdollForceJointCode, CollisionHandler? ground, float dismemberForceMultiplier, string? collisionEventKey = null)
    {
        _cargoProp = cargoProp;
        _matrasColliders = matrasColliders;
        _matrasAnimator = matrasAnimator;
        _toRagdollForce = toRagdollForce;
        _forceDirection = forceDirection;
        _ragdollForceJointCode = ragdollForceJointCode;
        _ground = ground;
        _dismemberForceMultiplier = dismemberForceMultiplier;
        _collisionEventKey = collisionEventKey;
    }

    public PropView? CargoProp => _cargoProp;
    public GameObject?[]? MatrasColliders => _matrasColliders;
    public bool CollidedWithMatras => _collidedWithMatras;

    public void Construct(IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem,
        ICollisionDetectionCoreSystem collisionDetectionCoreSystem, IDismemberCoreSystem dismemberCoreSystem)
    {
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
        _dismemberCoreSystem = dismemberCoreSystem;
    }

    public void Initialize()
    {
        // A record reused by a restart of the same view waits for a landing again.
        _collidedWithMatras = false;
        _launch ??= new CargoLaunch(OnCargoCollision, StopLevelCameraFollow);
        _launch.Start(_collisionDetectionCoreSystem, _dismemberCoreSystem, _ground, _cargoProp.IsAlive() ? _cargoProp!.CollisionHandler : null, _dismemberForceMultiplier);
    }

    public void Release() => _launch?.Stop();

    /// <summary>A ragdoll contact as the collision detection core system reports it.</summary>
    public void OnRagdollCollision(RagdollCollisionData data) => _launch?.OnRagdollCollision(data);

    void OnCargoCollision(Collision collision) => OnCargoLanded(collision.GameObject, CargoLaunch.ImpactSpeed(collision));

    /// <summary>The cargo's collision with <paramref name="other"/> at that impact speed.</summary>
    public void OnCargoLanded(GameObject other, float impactSpeed)
    {
        if (!CargoLaunch.TryGetSeatedJoint(_levelExecutionCoreSystem, _ragdollForceJointCode, out var ragdoll, out var body)) return;
        if (_matrasColliders is null || Array.IndexOf(_matrasColliders, other) < 0) return;
        float multiplier = _toRagdollForce?.GetResultForceMultiplier(impactSpeed) ?? 0f;
        CargoLaunch.Launch(_ragdollPhysicsCoreSystem, ragdoll, body, _forceDirection * multiplier);
        if (_matrasAnimator.IsAlive()) _matrasAnimator!.SetTrigger(BangTrigger);
        _collidedWithMatras = true;
        if (_launch is not null) _launch.Launched = true;
        MessagesUtility.InvokeEvent(_collisionEventKey!);
    }

    // The mattress owns no follow: it stops the level view's own.
    void StopLevelCameraFollow()
    {
        var modules = _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.LevelView?.LevelModules;
        if (modules is null) return;
        foreach (var module in modules)
            if (module is CameraFollowRagdollModule follow)
            {
                follow.Release();
                return;
            }
    }
}
