/*
 * Listens to drag-hold or drag-end messages and, on each, casts a ray from the level camera
 * through the aim point's place on screen at the target's collider. Camera, aim point and collider
 * are looked up anew for every message, and a missing one only skips that message. The first hit
 * sends the level event, sets the _eventSent latch and then Fulfilled. Construct must come before
 * the first message, and Release ends the subscription.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Fulfilled once when, during a drag or at its end, the aim point seen from the level camera lies over the aim
/// target's collider; it then also sends its level event.
/// </summary>
[Serializable]
public class DraggedOverAimCondition : ILevelCondition, ILevelInitializable, ILevelReleasable
{
    [SerializeField] string? _aimPointTransformId;
    [SerializeField] string? _aimTargetColliderId;
    [SerializeField] CheckAimTime _checkAimTime = CheckAimTime.Drag;
    [SerializeField] string _eventKey = "dragOverAim";

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<DragMessageData>? _handler;
    /// <summary>
    /// The type used when subscribing, kept so that Release unsubscribes from that same type.
    /// </summary>
    [NonSerialized] MessageType _subscribedType;
    [NonSerialized] bool _subscribed;
    [NonSerialized] bool _eventSent;

    public DraggedOverAimCondition() { }

    public DraggedOverAimCondition(string? aimPointTransformId, string? aimTargetColliderId, CheckAimTime checkAimTime, string eventKey = "dragOverAim")
    {
        _aimPointTransformId = aimPointTransformId;
        _aimTargetColliderId = aimTargetColliderId;
        _checkAimTime = checkAimTime;
        _eventKey = eventKey;
    }

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem) => _levelExecutionCoreSystem = levelExecutionCoreSystem;

    public void Initialize()
    {
        _fulfilled = new ReactiveValue<bool>(false);
        // A level settings asset keeps its records across starts: a retried level must be winnable again.
        _eventSent = false;
        // Drops a subscription left by an earlier start while _subscribedType still names the type
        // it was made with; the lines below overwrite it.
        Release();
        _handler ??= OnDrag;
        // Any value other than EndDrag listens to DragHold.
        _subscribedType = _checkAimTime == CheckAimTime.EndDrag ? MessageType.DragEnd : MessageType.DragHold;
        MessagesUtility.Subscribe(_subscribedType, _handler);
        _subscribed = true;
    }

    public void Release()
    {
        if (!_subscribed || _handler is null) return;
        MessagesUtility.Unsubscribe(_subscribedType, _handler);
        _subscribed = false;
    }

    void OnDrag(DragMessageData message)
    {
        Log.Info("log");
        // The subscription outlives the hit; this latch is what makes later drag messages do
        // nothing until the next Initialize.
        if (_eventSent) return;
        var system = _levelExecutionCoreSystem;
        if (system is null || !system.TryGetCamera(out var camera) || camera is null) return;
        if (_aimPointTransformId is null || _aimTargetColliderId is null) return;
        if (!system.TryGetLevelReference<Transform>(_aimPointTransformId, out var aimPoint) || !aimPoint.IsAlive()) return;
        if (!system.TryGetLevelReference<Collider>(_aimTargetColliderId, out var target) || !target.IsAlive()) return;
        var viewport = camera.WorldToViewportPoint(aimPoint!.Position);
        // Only X and Y of the projected point are used, so the aim point need not touch the
        // collider; it only has to line up with it as seen from the camera.
        var ray = camera.ViewportPointToRay(new System.Numerics.Vector3(viewport.X, viewport.Y, 0f));
        if (!target!.Raycast(ray, out _, float.PositiveInfinity)) return;
        MessagesUtility.InvokeEvent(_eventKey);
        _eventSent = true;
        _fulfilled.Set(true);
    }
}
