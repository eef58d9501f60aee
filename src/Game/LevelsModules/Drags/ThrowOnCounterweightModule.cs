using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A desk catapult: the player drags a heavy prop and drops it on the counterweight end of a desk; the landing
/// launches the seated main ragdoll with a force that grows with the landing's distance along the counterweight and
/// its impact speed, tilts the desk and plays a scream; the camera follows the flight and the ground dismembers.
/// </summary>
[Serializable]
public class ThrowOnCounterweightModule : ILevelModule, ITickable, IFixedTickable, ILateTickable
{
    [SerializeField] Legacy.DragKinematicModule _dragKinematicModule = new();
    [SerializeField] CameraFollowRagdollModule _cameraFollowRagdollModule = new();
    [SerializeField] DismemberAfterCollisionModule _dismemberAfterCollisionModule = new();
    [SerializeField] Collider? _deskCollider;
    [SerializeField] PropView? _prop;
    [SerializeField] JointCode _ragdollForceJointCode = JointCode.None;
    [SerializeField] float _minXForceMultiplier;
    [SerializeField] float _maxXForceMultiplier;
    [SerializeField] float _resultMinForceMultiplier;
    [SerializeField] float _resultMaxForceMultiplier;
    [SerializeField] Transform? _maxForceCounterweightPoint;
    [SerializeField] Transform? _minForceCounterweightPoint;
    [SerializeField] Vector3 _forceDirection;
    [SerializeField] Transform? _deskTransform;
    [SerializeField] Vector3 _targetEulerRotation;
    [SerializeField] float _minDuration;
    [SerializeField] float _maxDuration;
    [SerializeField] Ease _rotationEase = Ease.OutQuad;
    [SerializeField] CollisionHandler? _groundProp;
    [SerializeField] float _dismemberForceMultiplier;
    [SerializeField] SoundEffect? _screamEffect = new();

    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] CargoLaunch? _launch;
    [NonSerialized] Tween? _tiltTween;
    [NonSerialized] bool _collidedWithProp;

    public ThrowOnCounterweightModule() { }

    /// <summary>For code-made levels and tests; content files set the same fields.</summary>
    public ThrowOnCounterweightModule(Legacy.DragKinematicModule drag, CameraFollowRagdollModule follow, DismemberAfterCollisionModule dismember,
        Collider? deskCollider, PropView? prop, JointCode ragdollForceJointCode, Transform? minForceCounterweightPoint, Transform? maxForceCounterweightPoint,
        (float Min, float Max) xForceMultiplier, (float Min, float Max) resultForceMultiplier, Vector3 forceDirection,
        Transform? deskTransform, Vector3 targetEulerRotation, (float Min, float Max) duration, CollisionHandler? groundProp,
        float dismemberForceMultiplier, SoundEffect? screamEffect = null)
    {
        _dragKinematicModule = drag;
        _cameraFollowRagdollModule = follow;
        _dismemberAfterCollisionModule = dismember;
        _deskCollider = deskCollider;
        _prop = prop;
        _ragdollForceJointCode = ragdollForceJointCode;
        _minForceCounterweightPoint = minForceCounterweightPoint;
        _maxForceCounterweightPoint = maxForceCounterweightPoint;
        (_minXForceMultiplier, _maxXForceMultiplier) = xForceMultiplier;
        (_resultMinForceMultiplier, _resultMaxForceMultiplier) = resultForceMultiplier;
        _forceDirection = forceDirection;
        _deskTransform = deskTransform;
        _targetEulerRotation = targetEulerRotation;
        (_minDuration, _maxDuration) = duration;
        _groundProp = groundProp;
        _dismemberForceMultiplier = dismemberForceMultiplier;
        _screamEffect = screamEffect;
    }

    public Legacy.DragKinematicModule DragModule => _dragKinematicModule;
    public CameraFollowRagdollModule CameraFollow => _cameraFollowRagdollModule;
    public DismemberAfterCollisionModule DelayedDismember => _dismemberAfterCollisionModule;
    public PropView? Prop => _prop;
    public Collider? DeskCollider => _deskCollider;
    public Transform? MinForceCounterweightPoint => _minForceCounterweightPoint;
    public Transform? MaxForceCounterweightPoint => _maxForceCounterweightPoint;
    public bool CollidedWithProp => _collidedWithProp;
    /// <summary>The desk's tilt of the last launch (none before it).</summary>
    public Tween? TiltTween => _tiltTween;

    public void Construct(DiContainer diContainer, IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem,
        ICollisionDetectionCoreSystem collisionDetectionCoreSystem, IDismemberCoreSystem dismemberCoreSystem)
    {
        _diContainer = diContainer;
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
        _dismemberCoreSystem = dismemberCoreSystem;
    }

    public void Initialize()
    {
        // A record reused by a restart of the same view waits for a landing again.
        _collidedWithProp = false;
        _dragKinematicModule ??= new();
        _cameraFollowRagdollModule ??= new();
        _dismemberAfterCollisionModule ??= new();
        if (_diContainer is not null)
        {
            // The container reaches only the listed records, not those they hold.
            _diContainer.Inject(_dragKinematicModule);
            _diContainer.Inject(_cameraFollowRagdollModule);
            _diContainer.Inject(_dismemberAfterCollisionModule);
            if (_screamEffect is not null) _diContainer.Inject(_screamEffect);
        }
        _dragKinematicModule.Initialize();
        _cameraFollowRagdollModule.Initialize();
        _dismemberAfterCollisionModule.Initialize();
        _launch ??= new CargoLaunch(OnPropCollision, () => _cameraFollowRagdollModule?.Release());
        _launch.Start(_collisionDetectionCoreSystem, _dismemberCoreSystem, _groundProp, _prop.IsAlive() ? _prop!.CollisionHandler : null, _dismemberForceMultiplier);
    }

    public void Release()
    {
        _launch?.Stop();
        if (_tiltTween is { IsActive: true }) _tiltTween.Kill();
        _tiltTween = null;
        _dragKinematicModule?.Release();
        _cameraFollowRagdollModule?.Release();
        _dismemberAfterCollisionModule?.Release();
    }

    /// <summary>A ragdoll contact as the collision detection core system reports it.</summary>
    public void OnRagdollCollision(RagdollCollisionData data) => _launch?.OnRagdollCollision(data);

    public void Tick() => _dragKinematicModule?.Tick();

    public void FixedTick()
    {
        _dragKinematicModule?.FixedTick();
        // A physics camera moves only in the physics step, so the step reaches the follow too.
        _cameraFollowRagdollModule?.FixedTick();
    }

    public void LateTick() => _cameraFollowRagdollModule?.LateTick();

    void OnPropCollision(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        OnPropLanded(collision.GameObject, collision.GetContact(0).Point, CargoLaunch.ImpactSpeed(collision));
    }

    /// <summary>The prop's collision with <paramref name="other"/>: its first contact point and impact speed.</summary>
    public void OnPropLanded(GameObject other, Vector3 contactPoint, float impactSpeed)
    {
        if (!CargoLaunch.TryGetSeatedJoint(_levelExecutionCoreSystem, _ragdollForceJointCode, out var ragdoll, out var body)) return;
        if (!_deskCollider.IsAlive() || !ReferenceEquals(other, _deskCollider!.GameObject)) return;
        if (!_minForceCounterweightPoint.IsAlive() || !_maxForceCounterweightPoint.IsAlive()) return;
        float a = _minForceCounterweightPoint!.Position.X, b = _maxForceCounterweightPoint!.Position.X;
        float lo = MathF.Min(a, b), hi = MathF.Max(a, b);
        float x = contactPoint.X;
        if (x < lo || x > hi)
        {
            Log.Info("Collision with desk out of counterweight");
            return;
        }
        _screamEffect?.Play("");
        float propX = _prop.IsAlive() ? _prop!.Transform.Position.X : x;
        float landing = lo < propX && propX < hi ? propX : x;
        float t = CounterweightFraction(landing, lo, hi);
        float multiplier = ForceMultiplier(t, impactSpeed);
        CargoLaunch.Launch(_ragdollPhysicsCoreSystem, ragdoll, body, _forceDirection * multiplier);
        if (_deskTransform.IsAlive())
        {
            if (_tiltTween is { IsActive: true }) _tiltTween.Kill();
            _tiltTween = _deskTransform!.TweenRotate(_targetEulerRotation, TiltDuration(t)).SetEase(_rotationEase);
        }
        _collidedWithProp = true;
        if (_launch is not null) _launch.Launched = true;
    }

    /// <summary>How far along the counterweight, 0 at its low-x end and 1 at its high-x end.</summary>
    static float CounterweightFraction(float x, float lo, float hi) => hi == lo ? 0f : Math.Clamp((x - lo) / (hi - lo), 0f, 1f);

    /// <summary>The launch multiplier at that fraction for that impact speed, within the result bounds.</summary>
    float ForceMultiplier(float t, float impactSpeed)
    {
        float m = (_minXForceMultiplier + t * (_maxXForceMultiplier - _minXForceMultiplier)) * impactSpeed;
        return DragMessages.Clamp(m, _resultMinForceMultiplier, _resultMaxForceMultiplier);
    }

    /// <summary>A landing at the high-x end tilts the desk fastest.</summary>
    float TiltDuration(float t) => _minDuration + (1f - t) * (_maxDuration - _minDuration);
}
