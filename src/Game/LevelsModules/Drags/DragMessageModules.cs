/*
 * Drives three kinds of drag from the DragStart, DragHold and DragEnd messages: turning a swing
 * about a centre, moving a body inside a box, and moving a body whose depth blends toward a
 * ragdoll. The modules subscribe in Initialize and leave in Release through DragMessages. Start
 * records an offset that hold uses to place the object, and end makes the body non-kinematic, so
 * the placement is only right after a start has run. The two modules that read the level's camera
 * need Construct first.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>What the drag records share: the finger's world point at a reference's screen depth, and the bus.</summary>
static class DragMessages
{
    /// <summary>
    /// This is 180 / pi: MathF.Atan2 returns radians, while the angles are combined with
    /// EulerAngles in degrees.
    /// </summary>
    public const float RadToDeg = 57.29578f;

    public static Vector3 Finger(Camera camera, DragData data, Vector3 reference) =>
        TapRay.WorldAtScreenDepth(camera, new Vector2(data.InputScreenPos.X, data.InputScreenPos.Y), reference);

    public static void Subscribe(ref Action<DragMessageData>? start, ref Action<DragMessageData>? hold, ref Action<DragMessageData>? end,
        Action<DragMessageData> onStart, Action<DragMessageData> onHold, Action<DragMessageData> onEnd)
    {
        // Removing the stored delegates first keeps a repeated Initialize from registering a
        // handler twice; on the first call they are null and nothing is removed. The ??= then
        // keeps the first delegates in the caller's fields, so Unsubscribe is later given the very
        // instances that were registered.
        Unsubscribe(start, hold, end);
        start ??= onStart;
        hold ??= onHold;
        end ??= onEnd;
        MessagesUtility.Subscribe(MessageType.DragStart, start);
        MessagesUtility.Subscribe(MessageType.DragHold, hold);
        MessagesUtility.Subscribe(MessageType.DragEnd, end);
    }

    /// <summary>
    /// The caller's fields are left as they are, so Subscribe can register the same delegates
    /// again.
    /// </summary>
    public static void Unsubscribe(Action<DragMessageData>? start, Action<DragMessageData>? hold, Action<DragMessageData>? end)
    {
        if (start is not null) MessagesUtility.Unsubscribe(MessageType.DragStart, start);
        if (hold is not null) MessagesUtility.Unsubscribe(MessageType.DragHold, hold);
        if (end is not null) MessagesUtility.Unsubscribe(MessageType.DragEnd, end);
    }

    /// <summary>Raised to the bound when below it, else lowered to the other when above it.</summary>
    public static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}

/// <summary>Turns a swing about a centre so that it follows the finger's angle around it.</summary>
[Serializable]
public class DragSwingModule : ILevelModule, IProvidersDependency
{
    [SerializeReference] ITransformProvider? _swingProvider;
    [SerializeReference] ITransformProvider? _circleCenterProvider;
    [SerializeField] float _rotationOffset = 0f;
    [SerializeField] bool _invertRotation = false;

    [NonSerialized] float _initialZOffset;
    [NonSerialized] Action<DragMessageData>? _onStart, _onHold, _onEnd;

    public DragSwingModule() { }

    public DragSwingModule(ITransformProvider? swingProvider, ITransformProvider? circleCenterProvider, float rotationOffset = 0f, bool invertRotation = false)
    {
        _swingProvider = swingProvider;
        _circleCenterProvider = circleCenterProvider;
        _rotationOffset = rotationOffset;
        _invertRotation = invertRotation;
    }

    public Transform? Swing => _swingProvider?.Component;
    public Transform? Center => _circleCenterProvider?.Component;

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            yield return _swingProvider;
            yield return _circleCenterProvider;
        }
    }

    public void Initialize() => DragMessages.Subscribe(ref _onStart, ref _onHold, ref _onEnd, OnDragStart, OnDragHold, OnDragEnd);

    public void Release()
    {
        _initialZOffset = 0f;
        DragMessages.Unsubscribe(_onStart, _onHold, _onEnd);
    }

    // Without a body on the swing the drag is not its own: a drag of another prop in the same level is ignored.
    bool TryGetSwing(out Transform swing, out Rigidbody body, out Transform center)
    {
        // The out values are only usable when this returns true; after false they may be null or
        // destroyed.
        swing = Swing!;
        center = Center!;
        body = null!;
        if (!swing.IsAlive() || !center.IsAlive()) return false;
        var found = swing.GetComponent<Rigidbody>();
        if (!found.IsAlive()) return false;
        body = found!;
        return true;
    }

    public void OnDragStart(DragMessageData message)
    {
        if (!TryGetSwing(out var swing, out var body, out var center)) return;
        var s = swing.Position;
        var c = center.Position;
        // The angle is that of the swing around the centre, not of the finger, so the first hold
        // turns the swing to wherever the finger is. A swing straight above the centre with z 0
        // stores 90 - 0 = 90; inverted, it stores -90.
        float a0 = MathF.Atan2(s.Y - c.Y, s.X - c.X) * DragMessages.RadToDeg;
        float offset = a0 - swing.EulerAngles.Z;
        _initialZOffset = _invertRotation ? -offset : offset;
        // Physics must not turn the body while the hold messages set its angle; OnDragEnd hands it
        // back.
        body.IsKinematic = true;
    }

    public void OnDragHold(DragMessageData message)
    {
        var camera = message?.DragData?.Camera;
        if (!camera.IsAlive() || !TryGetSwing(out var swing, out _, out var center)) return;
        var c = center.Position;
        // The distance along world z between camera and centre serves as the depth, which puts the
        // finger's point in the centre's z plane for a camera that looks along z.
        float depth = MathF.Abs(camera!.Transform.Position.Z - c.Z);
        var p = camera.ScreenToWorldPoint(new Vector3(message!.DragData.InputScreenPos.X, message.DragData.InputScreenPos.Y, depth));
        // Both points go into the centre's local space, so the centre's own rotation is taken out
        // of the finger's angle.
        var pl = center.InverseTransformPoint(p);
        var cl = center.InverseTransformPoint(c);
        float a = MathF.Atan2(pl.Y - cl.Y, pl.X - cl.X) * DragMessages.RadToDeg;
        // Atan2 gives -180 to 180 degrees; this moves the result to 0 to 360, so -90 becomes 270.
        if (a < 0f) a += 360f;
        // With 90 stored at the start and no rotation offset, a finger at 120 gives z = 120 - 90 =
        // 30. Inverted, -90 was stored and the result is 360 - 120 + 90 = 330, the same turn the
        // other way.
        float z = (_invertRotation ? 360f - a : a) - _initialZOffset + _rotationOffset;
        var euler = swing.EulerAngles;
        swing.EulerAngles = new Vector3(euler.X, euler.Y, z);
    }

    public void OnDragEnd(DragMessageData message)
    {
        // The body becomes non-kinematic whatever it was before the drag.
        if (TryGetSwing(out _, out var body, out _)) body.IsKinematic = false;
    }
}

/// <summary>Moves the touched body with the finger inside a fixed x/y box.</summary>
[Serializable]
public class DragInteractionModule : ILevelModule
{
    [SerializeField] bool _tweenDrag = false;
    [SerializeField] float _dragSmoothSpeed = 0.02f;
    [SerializeField] float _minX = -4f;
    [SerializeField] float _maxX = 4f;
    [SerializeField] float _minY = 0f;
    [SerializeField] float _maxY = 10f;
    [SerializeField] bool _isDraggableKinematic = true;
    [SerializeField] bool _isSendMessage = false;
    [SerializeField] bool _syncZWithRagdoll = false;
    [SerializeField] string _ragdollId = "ragdoll";
    [SerializeField] string? _startDragEventKey;
    [SerializeField] string? _endDragEventKey;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Rigidbody? _selectedBody;
    /// <summary>
    /// World offset from the finger to the body at the grab. Only x and y are used, since the hold
    /// takes the depth from its reference point.
    /// </summary>
    [NonSerialized] Vector3 _dragOffset;
    [NonSerialized] Tween? _dragTween;
    [NonSerialized] Action<DragMessageData>? _onStart, _onHold, _onEnd;

    public DragInteractionModule() { }

    public DragInteractionModule(bool tweenDrag = false, bool isDraggableKinematic = true, bool syncZWithRagdoll = false,
        string? startDragEventKey = null, string? endDragEventKey = null)
    {
        _tweenDrag = tweenDrag;
        _isDraggableKinematic = isDraggableKinematic;
        _syncZWithRagdoll = syncZWithRagdoll;
        _isSendMessage = startDragEventKey is not null || endDragEventKey is not null;
        _startDragEventKey = startDragEventKey;
        _endDragEventKey = endDragEventKey;
    }

    public Rigidbody? SelectedBody => _selectedBody;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize() => DragMessages.Subscribe(ref _onStart, ref _onHold, ref _onEnd, OnDragStart, OnDragHold, OnDragEnd);

    public void Release() => DragMessages.Unsubscribe(_onStart, _onHold, _onEnd);

    Camera? LevelCamera => _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.Camera;

    public void OnDragStart(DragMessageData message)
    {
        var camera = LevelCamera;
        if (!camera.IsAlive()) return;
        _selectedBody = message?.DragData?.Rigidbody;
        // A message without a living body clears the selection, which makes the holds that follow
        // return early.
        if (!_selectedBody.IsAlive())
        {
            _selectedBody = null;
            return;
        }
        _selectedBody!.IsKinematic = _isDraggableKinematic;
        var position = _selectedBody.Transform.Position;
        // Without this offset the body's origin would jump to the finger. A body at x 2 touched at
        // x 1.5 keeps +0.5 for the whole drag.
        _dragOffset = position - DragMessages.Finger(camera!, message!.DragData, position);
        if (_isSendMessage) MessagesUtility.InvokeEvent(_startDragEventKey!);
    }

    public void OnDragHold(DragMessageData message)
    {
        var camera = LevelCamera;
        if (!camera.IsAlive() || !_selectedBody.IsAlive() || message?.DragData is null) return;
        Vector3 t;
        // The reference sets both the depth at which the finger is read and the z the body gets:
        // the ragdoll's root when synced, else the body's own place. When the ragdoll can't be
        // found, the body stays where it is for this message.
        if (_syncZWithRagdoll)
        {
            var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
            if (level is null || !level.TryGetRagdollDataWithId(_ragdollId, out var ragdoll) || ragdoll?.View?.RootJointView is not { } root || !root.IsAlive())
                return;
            t = root.Transform.Position;
        }
        else t = _selectedBody!.Transform.Position;
        var w = DragMessages.Finger(camera!, message.DragData, t);
        // The offset is added before the clamp, so the box bounds the body's position and not the
        // finger's: a finger at x 3.8 with offset 0.5 gives 4.3, held at the default _maxX of 4.
        var target = new Vector3(DragMessages.Clamp(w.X + _dragOffset.X, _minX, _maxX), DragMessages.Clamp(w.Y + _dragOffset.Y, _minY, _maxY), t.Z);
        if (_tweenDrag)
        {
            // A hold can arrive before the last tween is done; ending it keeps two tweens from
            // pulling the body to different points.
            if (_dragTween is { IsActive: true }) _dragTween.Kill();
            _dragTween = _selectedBody!.TweenMove(target, _dragSmoothSpeed).SetEase(Ease.InOutSine);
        }
        else _selectedBody!.Transform.Position = target;
    }

    public void OnDragEnd(DragMessageData message)
    {
        // The body is taken from the message, so it is made non-kinematic even when the start did
        // not select it.
        var body = message?.DragData?.Rigidbody;
        if (body.IsAlive()) body!.IsKinematic = false;
        _selectedBody = null;
        if (_isSendMessage) MessagesUtility.InvokeEvent(_endDragEventKey!);
    }
}

/// <summary>
/// Moves the touched body with the finger and pulls its depth toward a ragdoll as it nears it, so a prop carried
/// over the figure meets it.
/// </summary>
[Serializable]
public class DragToRagdollModule : ILevelModule, IProvidersDependency
{
    /// <summary>
    /// How far, in pixels, the finger must be from its first point before the body follows, so that
    /// a tap or a slight tremble does not move it.
    /// </summary>
    const float StillPixels = 10f;

    [SerializeField] string _ragdollId = "ragdoll";
    [SerializeField] bool _useXWorldLimit = false;
    [SerializeField] float _minXWorldLimit = 0f;
    [SerializeField] float _maxXWorldLimit = 0f;
    [SerializeField] bool _useYWorldLimit = false;
    [SerializeField] float _minYWorldLimit = 0f;
    [SerializeField] float _maxYWorldLimit = 0f;
    [SerializeField] bool _useZWorldLimit = false;
    [SerializeField] float _minZWorldLimit = 0f;
    [SerializeField] float _maxZWorldLimit = 0f;
    [SerializeField] bool _useGroundLimit = false;
    [SerializeReference] IComponentsViewProvider? _groundProvider;
    [SerializeField] bool _tweenDrag = false;
    [SerializeField] float _dragSmoothSpeed = 0.02f;
    [SerializeField] float _blendXDistanceThreshold = 1.5f;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Transform? _targetTransform;
    [NonSerialized] Camera? _camera;
    /// <summary>
    /// Null when no drag is running, so it is both the grab offset and the flag that IsDragging and
    /// OnDragHold read.
    /// </summary>
    [NonSerialized] Vector3? _dragOffset;
    [NonSerialized] Vector2 _initialInputScreenPos;
    [NonSerialized] Vector3 _initialDragPosition;
    [NonSerialized] Action<DragMessageData>? _onStart, _onHold, _onEnd;

    public DragToRagdollModule() { }

    public DragToRagdollModule(IComponentsViewProvider? groundProvider, string ragdollId = "ragdoll", float blendXDistanceThreshold = 1.5f)
    {
        _ragdollId = ragdollId;
        _useGroundLimit = groundProvider is not null;
        _groundProvider = groundProvider;
        _blendXDistanceThreshold = blendXDistanceThreshold;
    }

    public bool IsDragging => _dragOffset.HasValue;

    public IEnumerable<IComponentsProvider?> Providers
    {
        get
        {
            if (_useGroundLimit) yield return _groundProvider;
        }
    }

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        var camera = level?.Camera;
        // The drag can't work without a camera and the ragdoll's root, so a failure is logged and
        // this call subscribes to nothing. Both are kept for the later messages, so a change of
        // level, camera or ragdoll needs another Initialize.
        if (level is null || !camera.IsAlive() || !level.TryGetRagdollDataWithId(_ragdollId, out var ragdoll)
            || ragdoll?.View?.RootJointView is not { } root || !root.IsAlive())
        {
            Log.Error("Error getting level references");
            return;
        }
        _targetTransform = root.Transform;
        _camera = camera;
        DragMessages.Subscribe(ref _onStart, ref _onHold, ref _onEnd, OnDragStart, OnDragHold, OnDragEnd);
    }

    public void Release()
    {
        _dragOffset = null;
        DragMessages.Unsubscribe(_onStart, _onHold, _onEnd);
    }

    public void OnDragStart(DragMessageData message)
    {
        var data = message?.DragData;
        var body = data?.Rigidbody;
        if (!_camera.IsAlive() || !body.IsAlive()) return;
        var b = body!.Transform;
        _initialInputScreenPos = new Vector2(data!.InputScreenPos.X, data.InputScreenPos.Y);
        _initialDragPosition = b.Position;
        _dragOffset = b.Position - DragMessages.Finger(_camera!, data, b.Position);
        body.IsKinematic = true;
        // As a trigger the collider passes through others instead of pushing them while it is
        // carried; OnDragEnd makes it solid again.
        if (data.Collider.IsAlive()) data.Collider!.IsTrigger = true;
    }

    public void OnDragHold(DragMessageData message)
    {
        var data = message?.DragData;
        var body = data?.Rigidbody;
        if (!_camera.IsAlive() || _dragOffset is not { } offset || !body.IsAlive() || !_targetTransform.IsAlive()) return;
        var b = body!.Transform;
        var finger = new Vector2(data!.InputScreenPos.X, data.InputScreenPos.Y);
        // The distance is taken from the first point, not from the last message. A finger 6 pixels
        // across and 8 up is exactly 10 away and already moves the body, while coming back closer
        // returns the body to where it was grabbed.
        if (Vector2.Distance(finger, _initialInputScreenPos) < StillPixels)
        {
            b.Position = _initialDragPosition;
            return;
        }
        var w = DragMessages.Finger(_camera!, data, b.Position);
        float x = w.X + offset.X, y = w.Y + offset.Y;
        // The depth is worked out from the body's position before this move, so it catches up over
        // successive holds.
        float z = BlendDepth(data.StartPoint, _targetTransform!.Position, b.Position, _blendXDistanceThreshold);
        if (_useXWorldLimit) x = DragMessages.Clamp(x, _minXWorldLimit, _maxXWorldLimit);
        if (_useYWorldLimit) y = DragMessages.Clamp(y, _minYWorldLimit, _maxYWorldLimit);
        if (_useZWorldLimit) z = DragMessages.Clamp(z, _minZWorldLimit, _maxZWorldLimit);
        // The ground comes after the y limits and so wins over _maxYWorldLimit. A box centred at y
        // 0 with half height 0.5 lifts a y of 0.2 to 0.5. It is the body's origin that is kept at
        // or above the top, not its lower edge.
        if (_useGroundLimit && _groundProvider is not null && _groundProvider.TryGet<BoxCollider>(out var ground) && ground.IsAlive())
        {
            var bounds = ground.Bounds;
            y = MathF.Max(y, bounds.Center.Y + bounds.Extents.Y);
        }
        var point = new Vector3(x, y, z);
        if (_tweenDrag)
        {
            b.KillTweens();
            b.TweenMove(point, _dragSmoothSpeed).SetEase(Ease.InOutSine);
        }
        else b.Position = point;
    }

    /// <summary>
    /// The depth of a body at <paramref name="body"/>: its progress along the start-to-root segment, pulled fully to
    /// the root's depth as its x nears the root's within <paramref name="threshold"/>.
    /// </summary>
    public static float BlendDepth(Vector3 start, Vector3 root, Vector3 body, float threshold)
    {
        var segment = root - start;
        float length = segment.Length();
        // Dividing the dot product by the squared length gives the share of the segment covered; a
        // start that lies on the root leaves no direction and counts as 0. With start (0, 0, 0),
        // root (4, 0, 2) and body (3, 0, 1.5) it is 15 / 20 = 0.75, so z1 is 1.5.
        float t1 = length <= 0.00001f ? 0f : Vector3.Dot(body - start, segment) / length / length;
        t1 = DragMessages.Clamp(t1, 0f, 1f);
        float z1 = start.Z + t1 * (root.Z - start.Z);
        // The pull grows from 0 at the threshold to 1 at the root's x, and a threshold of 0 or
        // less turns it off, which also avoids the division. In the same example, 1 away in x with
        // threshold 1.5, t2 is 0.5 / 1.5 = 0.33 and the depth ends near 1.67.
        float t2 = threshold > 0f ? DragMessages.Clamp((threshold - MathF.Abs(body.X - root.X)) / threshold, 0f, 1f) : 0f;
        return z1 + t2 * (root.Z - z1);
    }

    public void OnDragEnd(DragMessageData message)
    {
        // Cleared before the body is checked, so the drag ends even when the body was destroyed on
        // the way.
        _dragOffset = null;
        var data = message?.DragData;
        if (data?.Rigidbody.IsAlive() == true) data.Rigidbody!.IsKinematic = false;
        if (data?.Collider.IsAlive() == true) data.Collider!.IsTrigger = false;
    }
}
