/*
 * Moves the bull in two cancellable async runs that share one token source, so starting the second
 * ends the first. Initialize hooks the tap and collision handlers and starts RunToGatesAsync; a
 * tap whose ray hits the gate layer cancels that run, destroys the gate and starts
 * RunToRagdollAsync. Both runs move through MoveToPositionAsync and share _currentSpeed, so speed
 * carries over from one stretch to the next unless it is reset. The bull's prop colliders stay
 * triggers until the first ragdoll contact makes them solid. Construct must come before
 * Initialize, which uses the systems it stores.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.DI;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules;

/// <summary>
/// A charging bull: at start it runs up to closed gates and waits; a tap on a gate removes it and the bull charges
/// through to the ragdoll, hits it while running and runs on. Its first contact with the ragdoll pushes it.
/// </summary>
[Serializable]
public class BullRunModule : ILevelModule
{
    public const string RunTrigger = "Run", IdleTrigger = "Idle", HitWhileRunTrigger = "HitWhileRun", HitValueParameter = "HitValue";
    /// <summary>
    /// Closer than this the stepping ends and the object is set exactly on the target.
    /// </summary>
    const float ArrivalDistance = 0.1f;

    [SerializeField] Transform? _bullRoot;
    [SerializeField] int _gateLayerMask;
    /// <summary>
    /// With the defaults the speed climbs from 2 to 5 at 2 per second, so the bull reaches full
    /// speed after 1.5 seconds of running.
    /// </summary>
    [SerializeField] float _initialSpeed = 2f;
    [SerializeField] float _maxSpeed = 5f;
    [SerializeField] float _acceleration = 2f;
    [SerializeField] Animator? _bullAnimator;
    [SerializeField] float _hitValue = 1f;
    [SerializeField] Transform? _startPoint;
    [SerializeField] Transform? _beforeGatePoint;
    [SerializeField] Transform? _beforeRagDollPoint;
    [SerializeField] Transform? _finalPosition;
    [SerializeField] PropView?[]? _bullProps;
    [SerializeField] CollisionHandler?[]? _collisionHandlers;
    [SerializeField] SoundEffect? _elephantEffect = new();
    [SerializeField] float _collisionForceMultiplier;

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
    [NonSerialized] ICollisionForceCoreSystem? _collisionForceCoreSystem;
    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] Action<Vector2>? _pressHandler;
    [NonSerialized] Action<RagdollCollisionData>? _collisionHandler;
    /// <summary>
    /// Belongs to the latest run and stays set after that run finishes; CancelRun disposes it and
    /// sets it to null.
    /// </summary>
    [NonSerialized] CancellationTokenSource? _tokenSource;
    [NonSerialized] FrameLoop? _frames;
    /// <summary>
    /// Shared by all moves and reset only in RunToGatesAsync, so the stretch past the ragdoll goes
    /// on at the speed already reached.
    /// </summary>
    [NonSerialized] float _currentSpeed;

    public BullRunModule() { }

    public BullRunModule(Transform? bullRoot, int gateLayerMask, Animator? bullAnimator, Transform? startPoint, Transform? beforeGatePoint,
        Transform? beforeRagDollPoint, Transform? finalPosition, PropView?[]? bullProps, CollisionHandler?[]? collisionHandlers,
        float initialSpeed = 2f, float maxSpeed = 5f, float acceleration = 2f, float hitValue = 1f, float collisionForceMultiplier = 0f,
        SoundEffect? elephantEffect = null)
    {
        _bullRoot = bullRoot;
        _gateLayerMask = gateLayerMask;
        _bullAnimator = bullAnimator;
        _startPoint = startPoint;
        _beforeGatePoint = beforeGatePoint;
        _beforeRagDollPoint = beforeRagDollPoint;
        _finalPosition = finalPosition;
        _bullProps = bullProps;
        _collisionHandlers = collisionHandlers;
        _initialSpeed = initialSpeed;
        _maxSpeed = maxSpeed;
        _acceleration = acceleration;
        _hitValue = hitValue;
        _collisionForceMultiplier = collisionForceMultiplier;
        _elephantEffect = elephantEffect ?? new SoundEffect();
    }

    public int GateLayerMask => _gateLayerMask;
    public float CurrentSpeed => _currentSpeed;
    public bool Listening { get; private set; }

    /// <summary>True from the bull's arrival at the gates until a gate is tapped.</summary>
    public bool WaitingAtGates { get; private set; }

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem,
        ICollisionDetectionCoreSystem collisionDetectionCoreSystem, ICollisionForceCoreSystem collisionForceCoreSystem, DiContainer diContainer)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
        _collisionForceCoreSystem = collisionForceCoreSystem;
        _diContainer = diContainer;
    }

    public void Initialize()
    {
        if (_elephantEffect is not null) _diContainer?.Inject(_elephantEffect);
        TapSetPiece.Listen(_inputCoreSystem, ref _pressHandler, InputCoreSystem_OnScreenInputStart);
        // Without an input system no tap can arrive, so the flag stays false.
        Listening = _inputCoreSystem is not null;
        WaitingAtGates = false;
        SetBullTriggers(true);
        // Created once and kept, so the unsubscribe in OnRagdollCollision and the release get the
        // same delegate that was registered here.
        _collisionHandler ??= OnRagdollCollision;
        _collisionDetectionCoreSystem.InitializeHandlers(_collisionHandler, _collisionHandlers);
        // A second Initialize without a Release would otherwise leave two runs moving the same
        // root.
        CancelRun();
        _tokenSource = new CancellationTokenSource();
        RunToGatesAsync(_tokenSource.Token).Forget();
    }

    public void Release()
    {
        StopListening();
        if (_collisionHandler is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_collisionHandler, _collisionHandlers);
        CancelRun();
    }

    void StopListening()
    {
        TapSetPiece.Stop(_inputCoreSystem, _pressHandler);
        Listening = false;
    }

    /// <summary>
    /// Cancels before disposing, since a disposed source can no longer be cancelled. Setting the
    /// field to null makes a repeated call do nothing.
    /// </summary>
    void CancelRun()
    {
        if (_tokenSource is null) return;
        _tokenSource.Cancel();
        _tokenSource.Dispose();
        _tokenSource = null;
    }

    /// <summary>
    /// True lets the bull pass through things while contacts are still noticed; false makes it
    /// solid. Empty slots and destroyed props or colliders are skipped one by one.
    /// </summary>
    void SetBullTriggers(bool trigger)
    {
        if (_bullProps is null) return;
        foreach (var prop in _bullProps)
        {
            if (!prop.IsAlive()) continue;
            foreach (var collider in prop!.Colliders)
                if (collider.IsAlive()) collider!.IsTrigger = trigger;
        }
    }

    public void InputCoreSystem_OnScreenInputStart(Vector2 screenPosition)
    {
        // A tap that misses the gates returns before anything changes, so the module keeps
        // listening.
        if (!TapRay.TryCast(_levelExecutionCoreSystem, screenPosition, _gateLayerMask, out var hit)) return;
        // The tap may come while the bull is still on its way. The first run then ends without
        // reaching its idle step, and the charge starts from where the bull stands, at the speed
        // it has.
        CancelRun();
        WaitingAtGates = false;
        EngineObject.Destroy(hit.Collider!.GameObject);
        _tokenSource = new CancellationTokenSource();
        // An async method runs up to its first wait inside this call, so the run trigger and the
        // first step come before the tap is reported.
        RunToRagdollAsync(_tokenSource.Token).Forget();
        TapSetPiece.Report(_levelExecutionCoreSystem, hit);
        // One gate is enough: later taps are not heard until Initialize runs again.
        StopListening();
        _elephantEffect?.Play("");
    }

    /// <summary>
    /// Puts the bull on the start point, runs it to the gates and leaves it idle. Without a live
    /// animator nothing moves; without a gate point it goes idle at once.
    /// </summary>
    public async Task RunToGatesAsync(CancellationToken token)
    {
        if (!_bullAnimator.IsAlive()) return;
        _currentSpeed = _initialSpeed;
        if (_bullRoot.IsAlive() && _startPoint.IsAlive()) _bullRoot!.Position = _startPoint!.Position;
        _bullAnimator!.SetTrigger(RunTrigger);
        if (_beforeGatePoint.IsAlive()) await MoveToPositionAsync(_bullRoot, _beforeGatePoint!.Position, token);
        // Checked again because the animator may have been destroyed during the frames spent
        // running.
        if (!_bullAnimator.IsAlive()) return;
        _bullAnimator.SetTrigger(IdleTrigger);
        // The charge after the tap speeds up afresh instead of starting at the speed reached on
        // the way here.
        _currentSpeed = _initialSpeed;
        WaitingAtGates = true;
    }

    /// <summary>
    /// Two stretches with the hit animation between them: to the point before the ragdoll, then on
    /// to the final position. A missing point only drops its own stretch.
    /// </summary>
    public async Task RunToRagdollAsync(CancellationToken token)
    {
        if (!_bullAnimator.IsAlive()) return;
        _bullAnimator!.SetTrigger(RunTrigger);
        if (_beforeRagDollPoint.IsAlive()) await MoveToPositionAsync(_bullRoot, _beforeRagDollPoint!.Position, token);
        if (!_bullAnimator.IsAlive()) return;
        _bullAnimator.SetFloat(HitValueParameter, _hitValue);
        _bullAnimator.SetTrigger(HitWhileRunTrigger);
        if (_finalPosition.IsAlive()) await MoveToPositionAsync(_bullRoot, _finalPosition!.Position, token);
    }

    /// <summary>Runs the object to the point, speeding up to the limit; a cancelled token leaves it where it is.</summary>
    public async Task MoveToPositionAsync(Transform? objectToMove, Vector3 targetPosition, CancellationToken token)
    {
        if (!objectToMove.IsAlive()) return;
        _frames ??= new FrameLoop();
        float distance = Vector3.Distance(objectToMove!.Position, targetPosition);
        while (distance > ArrivalDistance)
        {
            // At speed 2, acceleration 2 and a 0.02 second frame the speed becomes 2.04 and the
            // step 0.0408. Min keeps the gain from passing the limit, while a starting speed
            // already above the limit is left as it is.
            if (_currentSpeed < _maxSpeed) _currentSpeed = MathF.Min(_currentSpeed + _acceleration * Time.DeltaTime, _maxSpeed);
            objectToMove.Position = MathUtil.MoveTowards(objectToMove.Position, targetPosition, _currentSpeed * Time.DeltaTime);
            distance = Vector3.Distance(objectToMove.Position, targetPosition);
            await _frames.NextFrame(token);
            // The object can be destroyed while the loop waits for the next frame, so it is
            // checked before it is touched again.
            if (!objectToMove.IsAlive()) return;
        }
        // Closes the last gap of up to ArrivalDistance, also when the object began that close and
        // the loop never ran.
        objectToMove.Position = targetPosition;
    }

    /// <summary>
    /// Makes the bull solid, pushes the ragdoll and then unsubscribes itself, so later contacts add
    /// no second push. Only the event is dropped here; Release still hands the collision handlers
    /// back.
    /// </summary>
    public void OnRagdollCollision(RagdollCollisionData collisionData)
    {
        SetBullTriggers(false);
        _collisionForceCoreSystem?.ApplyForce(collisionData, _collisionForceMultiplier);
        if (_collisionDetectionCoreSystem is not null && _collisionHandler is not null)
            _collisionDetectionCoreSystem.OnRagdollCollision -= _collisionHandler;
    }
}
