/*
 * Aims a dart with the pointer and resolves the throw with one line test along world z. Construct
 * supplies the services, then Initialize makes the dart and listens to the board's trigger; Tick
 * turns input into StartDrag, Drag and Throw. Throw picks the outcome before the dart moves: a
 * line hit starts the short flight and joins ragdoll contacts, a miss starts the long flight that
 * ends in a restart. During a board flight, OnRagdollCollision and OnBoardTrigger share a flag, so
 * a ragdoll touched first rules out the restart. Release undoes the subscriptions, the dart and
 * the pending wait.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Props;

namespace VuvIrer.LevelsModules;

/// <summary>The dart template: the point whose path decides the throw, and the prop that hears ragdoll contacts.</summary>
public class DartView : Behaviour
{
    /// <summary>
    /// OnBoardTrigger compares the entering collider's object with this point's object, so the
    /// collider that enters the board's trigger must sit on the aim point itself, not on the dart's
    /// root.
    /// </summary>
    [SerializeField] Transform? _aimPoint;
    [SerializeField] PropView? _propView;

    public Transform? AimPoint => _aimPoint;
    public PropView? PropView => _propView;

    public void Setup(Transform? aimPoint, PropView? propView)
    {
        _aimPoint = aimPoint;
        _propView = propView;
    }
}

/// <summary>
/// The player aims a dart inside a rectangle in front of a board and throws it by letting go: a dart that will land
/// on the board flies there quickly and dismembers a ragdoll it touches on the way; a miss flies off and the level
/// restarts, and so does a dart that reaches the board untouched.
/// </summary>
[Serializable]
public class ThrowDartsModule : ILevelModule, ITickable
{
    [SerializeField] int _boardLayerMask;
    [SerializeField] Collider? _boardCollider;
    [SerializeField] CollisionHandler? _boardCollisionHandler;
    [SerializeField] DartView? _dartPrefab;
    [SerializeField] Transform? _dartStartPos;
    [SerializeField] Transform? _bottomLeftPos;
    [SerializeField] Transform? _topRightPos;
    [SerializeField] float _boardThrowDuration = 0.3f;
    [SerializeField] Ease _throwEase = Ease.Flash;
    /// <summary>
    /// Added to the z of the landing point: with -0.5 and a board surface at z 5, the aim point
    /// stops at 4.5.
    /// </summary>
    [SerializeField] float _zOffset = -0.5f;
    [SerializeField] float _outOfBoardThrowDuration = 2f;
    [SerializeField] float _dismemberForce = 2f;
    /// <summary>
    /// Signed reach of the throw along world z. It sets both the length of the line test and the
    /// distance a missed dart travels, so changing it also changes the speed of a miss, whose
    /// duration is fixed.
    /// </summary>
    [SerializeField] float _throwZDelta = 0f;
    [SerializeField] float _waitTimeBeforeRestartIfThrowInBoard = 1f;
    [SerializeField] SoundEffect? _dartsEffect = new();

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ICollisionDetectionCoreSystem? _collisionDetectionCoreSystem;
    [NonSerialized] IDismemberCoreSystem? _dismemberCoreSystem;
    [NonSerialized] DiContainer? _diContainer;
    [NonSerialized] DartView? _dartInstance;
    [NonSerialized] Vector3 _dragOffset;
    /// <summary>
    /// A throw is final: Throw sets the first flag and only Initialize clears it, which keeps
    /// aiming and a second throw blocked through the flight and after it.
    /// </summary>
    [NonSerialized] bool _throwInProgress, _collidedWithRagdoll, _waitingRestart;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] Action<RagdollCollisionData>? _onCollision;
    [NonSerialized] Action<Collider>? _onBoardTrigger;
    /// <summary>
    /// The same array that was handed to the detection system, kept so that the release names the
    /// same handlers; null means no contacts are being listened to.
    /// </summary>
    [NonSerialized] CollisionHandler?[]? _joined;
    /// <summary>
    /// The handler actually subscribed to, so Release detaches from that one whatever the
    /// serialized field holds by then.
    /// </summary>
    [NonSerialized] CollisionHandler? _listenedBoard;

    public ThrowDartsModule() { }

    public ThrowDartsModule(int boardLayerMask, Collider? boardCollider, CollisionHandler? boardCollisionHandler, DartView? dartPrefab,
        Transform? dartStartPos, Transform? bottomLeftPos, Transform? topRightPos, float throwZDelta, SoundEffect? dartsEffect = null)
    {
        _boardLayerMask = boardLayerMask;
        _boardCollider = boardCollider;
        _boardCollisionHandler = boardCollisionHandler;
        _dartPrefab = dartPrefab;
        _dartStartPos = dartStartPos;
        _bottomLeftPos = bottomLeftPos;
        _topRightPos = topRightPos;
        _throwZDelta = throwZDelta;
        _dartsEffect = dartsEffect;
    }

    public DartView? Dart => _dartInstance;
    public bool ThrowInProgress => _throwInProgress;
    public bool WaitingRestart => _waitingRestart;
    public float ThrowZDelta => _throwZDelta;
    public Transform? BottomLeft => _bottomLeftPos;
    public Transform? TopRight => _topRightPos;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem,
        ICollisionDetectionCoreSystem collisionDetectionCoreSystem, IDismemberCoreSystem dismemberCoreSystem, DiContainer diContainer)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _collisionDetectionCoreSystem = collisionDetectionCoreSystem;
        _dismemberCoreSystem = dismemberCoreSystem;
        _diContainer = diContainer;
    }

    /// <summary>
    /// Needs a Release before it runs again: a second call alone would leave the earlier dart in
    /// the scene and subscribe to the board twice.
    /// </summary>
    public void Initialize()
    {
        // A record reused by a restart of the same view starts aiming again.
        _throwInProgress = _collidedWithRagdoll = _waitingRestart = false;
        // The effect is a plain record held by this module, so it gets its services here, before
        // Throw plays it.
        if (_dartsEffect is not null) _diContainer?.Inject(_dartsEffect);
        if (_dartPrefab.IsAlive() && _dartStartPos.IsAlive())
            _dartInstance = EngineObject.Instantiate(_dartPrefab!, _dartStartPos!.Position, _dartStartPos.Rotation, _dartStartPos);
        if (_boardCollisionHandler.IsAlive())
        {
            _onBoardTrigger ??= OnBoardTrigger;
            _boardCollisionHandler!.OnTriggerEnterEvent += _onBoardTrigger;
            _listenedBoard = _boardCollisionHandler;
        }
    }

    public void Release()
    {
        LeaveContacts();
        if (_listenedBoard is not null && _onBoardTrigger is not null) _listenedBoard.OnTriggerEnterEvent -= _onBoardTrigger;
        _listenedBoard = null;
        if (_dartInstance.IsAlive()) EngineObject.Destroy(_dartInstance!.GameObject);
        _dartInstance = null;
        // Cancels the token that the delayed restart waits on, so a wait begun in this run does
        // not carry over into the next one.
        _cancellationTokenSource?.Cancel();
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = null;
    }

    void LeaveContacts()
    {
        if (_joined is not null && _onCollision is not null) _collisionDetectionCoreSystem.ReleaseHandlers(_onCollision, _joined);
        _joined = null;
    }

    Camera? LevelCamera => _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.Camera;

    public void Tick()
    {
        if (_throwInProgress || _inputCoreSystem is null || !LevelCamera.IsAlive()) return;
        var position = _inputCoreSystem.InputPosition;
        // Start, hold and end are tested in this order, so a press and release reported in one
        // tick still take the offset first, then move the dart, then throw it.
        if (_inputCoreSystem.IsInputStart) StartDrag(position);
        if (_inputCoreSystem.IsInputHold) Drag(position);
        if (_inputCoreSystem.IsInputEnd) Throw();
    }

    public void StartDrag(Vector2 screenPosition)
    {
        var camera = LevelCamera;
        if (_throwInProgress || !camera.IsAlive() || !_dartInstance.IsAlive()) return;
        var position = _dartInstance!.Transform.Position;
        // Remembers the gap between the dart and the pointer at the dart's depth, so the dart does
        // not jump under the finger. With the dart at x 1.0 and the pointer at 0.8 the gap is 0.2;
        // moving the pointer to 1.5 asks for 1.7, before clamping.
        _dragOffset = position - TapRay.WorldAtScreenDepth(camera!, screenPosition, position);
        // The system cannot be null here, because the live camera checked above was read from it.
        _levelExecutionCoreSystem!.ExecutionData.CurrentValue?.HandleInteraction(null);
    }

    public void Drag(Vector2 screenPosition)
    {
        var camera = LevelCamera;
        if (_throwInProgress || !camera.IsAlive() || !_dartInstance.IsAlive() || !_bottomLeftPos.IsAlive() || !_topRightPos.IsAlive()) return;
        var dart = _dartInstance!.Transform;
        var w = TapRay.WorldAtScreenDepth(camera!, screenPosition, dart.Position);
        var lo = _bottomLeftPos!.Position;
        var hi = _topRightPos!.Position;
        // Only x and y follow the pointer, held between the two corner points; z stays as it was,
        // so the depth used for the next conversion does not drift.
        dart.Position = new Vector3(DragMessages.Clamp(w.X + _dragOffset.X, lo.X, hi.X), DragMessages.Clamp(w.Y + _dragOffset.Y, lo.Y, hi.Y), dart.Position.Z);
    }

    public void Throw()
    {
        if (_throwInProgress || !_dartInstance.IsAlive() || !_dartInstance!.AimPoint.IsAlive()) return;
        _throwInProgress = true;
        _dartsEffect?.Play("");
        var dart = _dartInstance.Transform;
        var p = _dartInstance.AimPoint!.Position;
        // The path is tested from the aim point, not the dart's origin, so the tip decides whether
        // the board is hit.
        var end = p + new Vector3(0f, 0f, _throwZDelta);
        // Ends tweens still running on the dart, which would otherwise compete with the flight for
        // its position.
        dart.KillTweens();
        // Any collider in the mask counts as a hit, yet the landing point is taken from the board
        // collider. Without a live board collider the throw is treated as a miss.
        if (Physics.Linecast(p, end, out var hit, _boardLayerMask) && _boardCollider.IsAlive())
        {
            // The target keeps the gap between origin and aim point. With the origin at z 0, the
            // aim point at 0.4 and the landing at 4.5, the origin moves to 4.1 and the aim point
            // arrives at 4.5.
            var landing = _boardCollider!.ClosestPoint(hit.Point) + new Vector3(0f, 0f, _zOffset);
            // The dart's own origin lands where its aim point meets the board.
            dart.TweenMove(landing + (dart.Position - p), _boardThrowDuration).SetEase(_throwEase);
            if (_dartInstance.PropView?.CollisionHandler is { } handler)
            {
                _onCollision ??= OnRagdollCollision;
                _joined = new CollisionHandler?[] { handler };
                _collisionDetectionCoreSystem.InitializeHandlers(_onCollision, _joined);
            }
            return;
        }
        // A miss never joins the contacts, so a ragdoll in its way is not dismembered; the restart
        // comes when the tween completes.
        dart.TweenMove(dart.Position + (end - p), _outOfBoardThrowDuration).SetEase(_throwEase).OnComplete(Restart);
    }

    void Restart() => _levelExecutionCoreSystem?.RestartLevel();

    /// <summary>
    /// Accepts only a contact of the dart's own handler while contacts are joined. The flag is set
    /// even when the contact carries no ragdoll data, and leaving the contacts at once means a
    /// single touch dismembers only once.
    /// </summary>
    public void OnRagdollCollision(RagdollCollisionData data)
    {
        if (!_dartInstance.IsAlive() || _joined is null) return;
        if (!ReferenceEquals(data.CollisionHandler, _dartInstance!.PropView?.CollisionHandler)) return;
        _collidedWithRagdoll = true;
        if (data.RagdollRuntimeData is { } ragdoll) _dismemberCoreSystem?.ApplyDismember(ragdoll, data.Point, _dismemberForce);
        LeaveContacts();
    }

    public void OnBoardTrigger(Collider other)
    {
        if (_waitingRestart || !other.IsAlive() || !_dartInstance.IsAlive() || !_dartInstance!.AimPoint.IsAlive()) return;
        // A ragdoll touched earlier in the flight ends the matter here, so this module does not
        // restart the level after a successful throw.
        if (!ReferenceEquals(other.GameObject, _dartInstance.AimPoint!.GameObject) || _collidedWithRagdoll) return;
        // Blocks further trigger entries during the wait, so one landing schedules one restart.
        _waitingRestart = true;
        _cancellationTokenSource?.Dispose();
        _cancellationTokenSource = new CancellationTokenSource();
        _ = AsyncTaskUtility.ExecuteAfterSeconds(_waitTimeBeforeRestartIfThrowInBoard, () =>
        {
            _waitingRestart = false;
            Restart();
        }, _cancellationTokenSource.Token);
    }

}
