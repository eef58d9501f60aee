/*
 * Scrolls a list of transforms along X frame by frame and reverses them once a screen press hits
 * something on the bridge layers. Initialize subscribes to presses and starts the left loop; a hit
 * clears _moveLeft, which idles that loop, and starts the right one. Both loops run on the token
 * of one source, so Release or a new Initialize ends them together. Construct has to come first,
 * because without an input system no press is heard, though the scrolling still runs.
 */
using System.Numerics;
using Engine;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Scenery that scrolls left and wraps round, as if a train were passing; a tap on the bridge destroys it, kicks the
/// train's bodies and turns the scrolling back at a fifth of the speed.
/// </summary>
[Serializable]
public class TrainCollisionModule : ILevelModule
{
    /// <summary>
    /// One body to kick on a hit. The kick is Force times ForceMultiplier, applied as a change of
    /// velocity: a force of (0, 0, 2) with multiplier 3 adds 6 along Z. A multiplier left at 0
    /// gives no kick.
    /// </summary>
    [Serializable]
    public class TrainData
    {
        public Vector3 Force;
        public Rigidbody? Rigidbody;
        public float ForceMultiplier;

        public TrainData() { }

        public TrainData(Rigidbody? rigidbody, Vector3 force, float forceMultiplier)
        {
            Rigidbody = rigidbody;
            Force = force;
            ForceMultiplier = forceMultiplier;
        }
    }

    [SerializeField] int _bridgeLayerMask;
    [SerializeField] List<TrainData?>? _trainData;
    [SerializeField] List<Transform?>? _transforms;
    [SerializeField] float _moveSpeed = 2f;
    /// <summary>
    /// Left limit in world X. An object that passes it is put at _resetPosition, which has to lie
    /// to the right of it for the scenery to come round again.
    /// </summary>
    [SerializeField] float _boundary = -15f;
    [SerializeField] float _resetPosition = 15f;
    // Kept with the level data; nothing reads them.
#pragma warning disable CS0414, CS0169
    [SerializeField] float _fieldOfViewCamera;
    [SerializeField] float _durationCameraAnimation = 1f;
    [SerializeField] float _delayCameraAnimation = 0.3f;
#pragma warning restore CS0414, CS0169

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Action<Vector2>? _pressHandler;
    [NonSerialized] CancellationTokenSource? _tokenSource;
    /// <summary>
    /// Chooses the loop that moves the objects: true for left, false for right. Initialize sets it
    /// and a hit clears it.
    /// </summary>
    [NonSerialized] bool _moveLeft = true;

    public TrainCollisionModule() { }

    public TrainCollisionModule(int bridgeLayerMask, List<TrainData?>? trainData, List<Transform?>? transforms,
        float moveSpeed = 2f, float boundary = -15f, float resetPosition = 15f)
    {
        _bridgeLayerMask = bridgeLayerMask;
        _trainData = trainData;
        _transforms = transforms;
        _moveSpeed = moveSpeed;
        _boundary = boundary;
        _resetPosition = resetPosition;
    }

    public int BridgeLayerMask => _bridgeLayerMask;
    public bool MovingLeft => _moveLeft;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize()
    {
        TapSetPiece.Listen(_inputCoreSystem, ref _pressHandler, InputCoreSystem_OnScreenInputStart);
        // Ends the loops of an earlier Initialize; otherwise two left loops would move the same
        // objects twice per frame.
        StopLoops();
        // A record of a settings asset starts again with every restart.
        _moveLeft = true;
        _tokenSource = new CancellationTokenSource();
        // The loop runs up to its first wait within this call, so the direction and the token
        // source must be set before it.
        MoveObjectsLeftLoop(_tokenSource.Token).Forget();
    }

    public void Release()
    {
        TapSetPiece.Stop(_inputCoreSystem, _pressHandler);
        StopLoops();
    }

    void StopLoops()
    {
        if (_tokenSource is null) return;
        // Cancel comes before Dispose because the loops end by seeing their token cancelled.
        // Clearing the field afterwards makes a repeated call return early.
        _tokenSource.Cancel();
        _tokenSource.Dispose();
        _tokenSource = null;
    }

    public void InputCoreSystem_OnScreenInputStart(Vector2 screenPosition)
    {
        // A press that hits nothing on the bridge layers changes nothing, and the scrolling goes
        // on.
        if (!TapRay.TryCast(_levelExecutionCoreSystem, screenPosition, _bridgeLayerMask, out var hit)) return;
        EngineObject.Destroy(hit.Collider!.GameObject);
        if (_trainData is not null)
            foreach (var data in _trainData)
                if (data is not null && data.Rigidbody.IsAlive()) data.Rigidbody!.AddForce(data.Force * data.ForceMultiplier, ForceMode.VelocityChange);
        TapSetPiece.Report(_levelExecutionCoreSystem, hit);
        // Must be cleared before the right loop starts, since that loop tests it first and would
        // end at once.
        _moveLeft = false;
        if (_tokenSource is not null) MoveObjectsRightLoop(_tokenSource.Token).Forget();
    }

    /// <summary>
    /// A hit does not end this loop: it goes on waiting frame by frame without moving anything
    /// until the token is cancelled.
    /// </summary>
    public async Task MoveObjectsLeftLoop(CancellationToken token)
    {
        var frames = new FrameLoop();
        while (!token.IsCancellationRequested)
        {
            if (_moveLeft) MoveAll(-_moveSpeed * Time.DeltaTime, wrap: true);
            await frames.NextFrame(token);
        }
    }

    public async Task MoveObjectsRightLoop(CancellationToken token)
    {
        var frames = new FrameLoop();
        while (!_moveLeft && !token.IsCancellationRequested)
        {
            // At the default speed of 2 this is 0.4 units per second. There is no wrapping on the
            // way back, so objects may travel past _resetPosition.
            MoveAll(_moveSpeed / 5f * Time.DeltaTime, wrap: false);
            await frames.NextFrame(token);
        }
    }

    void MoveAll(float dx, bool wrap)
    {
        if (_transforms is null) return;
        foreach (var t in _transforms)
        {
            // Destroyed entries stay in the list and are passed over, so the bridge may be among
            // them.
            if (!t.IsAlive()) continue;
            var p = t!.Position;
            p.X += dx;
            // The overshoot is dropped: with the defaults and a 0.02 s frame, x = -14.98 steps to
            // -15.02 and becomes exactly 15. An x of exactly -15 does not wrap yet.
            if (wrap && p.X < _boundary) p.X = _resetPosition;
            t.Position = p;
        }
    }
}
