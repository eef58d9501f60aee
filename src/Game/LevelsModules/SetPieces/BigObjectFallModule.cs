/*
 * Runs a level set piece in which a tap releases a heavy body that is held in place. Construct has
 * to come before Initialize, because the sound injection, the tap listener and the ray cast read
 * the services it stores. Initialize freezes both bodies and subscribes to taps and to the
 * object's trigger, and Release ends both subscriptions. A tap passes through the ray cast to
 * RemoveBackup, which frees and pushes the bodies; a later trigger contact with a ground layer
 * leads to ApplyState, which swaps in the on-ground physics values.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A heavy object held up by a backup prop: tapping the backup knocks it out and lets the object fall on the main
/// ragdoll; once the object's trigger meets the ground it takes its on-ground mass, centre of mass and material.
/// </summary>
[Serializable]
public class BigObjectFallModule : ILevelModule
{
    [Serializable]
    public struct FallStateData
    {
        public Transform? CenterOfMass;
        public PhysicMaterial? PhysicMaterial;
        public float Mass;

        public FallStateData(Transform? centerOfMass, PhysicMaterial? physicMaterial, float mass)
        {
            CenterOfMass = centerOfMass;
            PhysicMaterial = physicMaterial;
            Mass = mass;
        }
    }

    /// <summary>
    /// Bit mask in which bit n stands for layer n; the trigger handler tests it to decide whether a
    /// contact counts as ground.
    /// </summary>
    [SerializeField] int _groundMask;
    [SerializeField] CollisionHandler? _collisionHandler;
    [SerializeField] Rigidbody? _bigObjectRigidbody;
    [SerializeField] Collider? _bigObjectCollider;
    [SerializeField] FallStateData _initialState;
    [SerializeField] FallStateData _onGroundCollisionState;
    [SerializeField] Rigidbody? _backUpRigidbody;
    [SerializeField] int _backUpLayerMask;
    [SerializeField] float _removeBackupForce = 1f;
    [SerializeField] Transform? _forceTargetPoint;
    [SerializeField] float _bigObjectStartFallForce = 1f;
    [SerializeField] SoundEffect? _fallEffect = new();

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] Action<Vector2>? _pressHandler;
    [NonSerialized] Action<Collider>? _triggerHandler;
    /// <summary>
    /// The handler that was really subscribed to, kept apart from _collisionHandler so that
    /// StopTrigger unsubscribes from that same instance.
    /// </summary>
    [NonSerialized] CollisionHandler? _listenedHandler;

    public BigObjectFallModule() { }

    public BigObjectFallModule(int groundMask, CollisionHandler? collisionHandler, Rigidbody? bigObjectRigidbody, Collider? bigObjectCollider,
        FallStateData initialState, FallStateData onGroundCollisionState, Rigidbody? backUpRigidbody, int backUpLayerMask,
        float removeBackupForce, Transform? forceTargetPoint, float bigObjectStartFallForce, SoundEffect? fallEffect)
    {
        _groundMask = groundMask;
        _collisionHandler = collisionHandler;
        _bigObjectRigidbody = bigObjectRigidbody;
        _bigObjectCollider = bigObjectCollider;
        _initialState = initialState;
        _onGroundCollisionState = onGroundCollisionState;
        _backUpRigidbody = backUpRigidbody;
        _backUpLayerMask = backUpLayerMask;
        _removeBackupForce = removeBackupForce;
        _forceTargetPoint = forceTargetPoint;
        _bigObjectStartFallForce = bigObjectStartFallForce;
        _fallEffect = fallEffect;
    }

    public int BackUpLayerMask => _backUpLayerMask;
    public Rigidbody? BackUpRigidbody => _backUpRigidbody;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem, DiContainer diContainer)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _diContainer = diContainer;
    }

    public void Initialize()
    {
        if (_fallEffect is not null) _diContainer?.Inject(_fallEffect);
        ApplyState(_initialState);
        // Both bodies stay kinematic until RemoveBackup clears the flags, so gravity cannot start
        // the fall before the tap.
        if (_backUpRigidbody.IsAlive()) _backUpRigidbody!.IsKinematic = true;
        if (_bigObjectRigidbody.IsAlive()) _bigObjectRigidbody!.IsKinematic = true;
        // Dropping any earlier subscription first keeps a repeated Initialize from running the
        // trigger handler twice per contact.
        StopTrigger();
        if (_collisionHandler.IsAlive())
        {
            _triggerHandler ??= CollisionHandler_OnTriggerEnterEvent;
            _collisionHandler!.OnTriggerEnterEvent += _triggerHandler;
            _listenedHandler = _collisionHandler;
        }
        // The delegate is passed by ref so that the field holds what was registered, and Release
        // can hand the same one to Stop.
        TapSetPiece.Listen(_inputCoreSystem, ref _pressHandler, InputCoreSystem_OnScreenInputStart);
    }

    public void Release()
    {
        TapSetPiece.Stop(_inputCoreSystem, _pressHandler);
        StopTrigger();
    }

    void StopTrigger()
    {
        if (_listenedHandler is not null && _triggerHandler is not null) _listenedHandler.OnTriggerEnterEvent -= _triggerHandler;
        _listenedHandler = null;
    }

    /// <summary>
    /// Each value has its own rule: a centre marker that is not alive leaves the body's centre of
    /// mass alone, but the material is written even when null, which clears the collider's shared
    /// material. The marker's local position is used as it is, with no conversion into the body's
    /// space.
    /// </summary>
    public void ApplyState(FallStateData state)
    {
        if (!_bigObjectRigidbody.IsAlive()) return;
        if (state.CenterOfMass.IsAlive()) _bigObjectRigidbody!.CenterOfMass = state.CenterOfMass!.LocalPosition;
        if (_bigObjectCollider.IsAlive()) _bigObjectCollider!.SharedMaterial = state.PhysicMaterial;
        // A state without a mass (an empty one) keeps the body's; the engine refuses a mass that is not positive.
        if (state.Mass > 0f && float.IsFinite(state.Mass)) _bigObjectRigidbody!.Mass = state.Mass;
    }

    public void InputCoreSystem_OnScreenInputStart(Vector2 screenPosition)
    {
        // The mask limits the cast to the backup's layers, and a miss ends the tap here with no
        // effect.
        if (TapRay.TryCast(_levelExecutionCoreSystem, screenPosition, _backUpLayerMask, out var hit)) RemoveBackup(hit);
    }

    public void RemoveBackup(RaycastHit hit)
    {
        var body = hit.Rigidbody;
        // This also turns away a live body that is not the backup itself, since another object may
        // share the backup's layers.
        if (!body.IsAlive() || !ReferenceEquals(body, _backUpRigidbody))
        {
            Log.Info("No rigidbody");
            return;
        }
        _fallEffect?.Play("");
        // Both bodies must stop being kinematic before the impulses below, because a kinematic
        // body does not react to forces.
        body!.IsKinematic = false;
        if (_bigObjectRigidbody.IsAlive()) _bigObjectRigidbody!.IsKinematic = false;
        if (_forceTargetPoint.IsAlive())
            body.AddForce(TapSetPiece.Direction(hit.Point, _forceTargetPoint!.Position) * _removeBackupForce, ForceMode.Impulse);
        // With no main ragdoll the method ends here: the bodies are already free and the backup
        // pushed, but the object gets no starting impulse and the tap is not reported.
        if (_levelExecutionCoreSystem is null || !_levelExecutionCoreSystem.TryGetMainRagdollView(out var ragdoll)) return;
        var root = ragdoll!.RootJointView;
        // Only the impulse depends on these three objects; the report after the block is sent
        // without them too.
        if (_bigObjectRigidbody.IsAlive() && root.IsAlive() && _initialState.CenterOfMass.IsAlive())
        {
            var direction = TapSetPiece.Direction(root!.Transform.Position, _initialState.CenterOfMass!.Position);
            _bigObjectRigidbody!.AddForce(direction * _bigObjectStartFallForce, ForceMode.Impulse);
        }
        TapSetPiece.Report(_levelExecutionCoreSystem, hit);
    }

    public void CollisionHandler_OnTriggerEnterEvent(Collider other)
    {
        if (!other.IsAlive()) return;
        // The layer number becomes a single bit and is compared with the mask. With a mask of 9
        // (bits 0 and 3), layer 3 gives 8 and matches, while layer 2 gives 4 and does not. Each
        // further ground contact applies the same state again.
        if ((_groundMask & (1 << (other.GameObject.Layer & 31))) != 0) ApplyState(_onGroundCollisionState);
    }
}
