/*
 * Drags a sight by polling input and tests whether it covers a target as seen from the camera.
 * Initialize resolves the three level references, and Tick routes the input phases to StartDrag,
 * Drag and EndDrag. StartDrag stores the grab offset that Drag applies, and TestAim sends the
 * event and sets _eventSent. Each step first checks Ready, so a missing reference or camera turns
 * it into a no-op. Construct must run before Initialize.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Quillfen.Utility;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;
using VuvIrer.Utility;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Moves a sight inside a box of the screen while it faces the camera, and announces with a level event when its
/// aim point lines up with a target collider, while dragging or on release.
/// </summary>
[Serializable]
public class DragAimModule : ILevelModule, ITickable
{
    [SerializeField] string _aimRefId = "aim";
    [SerializeField] string _aimTargetId = "aimTarget";
    [SerializeField] string _dragTargetId = "dragTarget";
    /// <summary>
    /// Viewport fractions, with 0 and 1 at the screen's edges: the defaults keep the sight's
    /// position a tenth of the screen away from each side. Only x and y are used.
    /// </summary>
    [SerializeField] Vector3 _bottomLeftViewport = new(0.1f, 0.1f, 0f);
    [SerializeField] Vector3 _topRightViewport = new(0.9f, 0.9f, 0f);
    [SerializeField] CheckAimTime _checkTime = CheckAimTime.Drag;
    [SerializeField] bool _rotateTowardsCamera = true;
    [SerializeField] string _eventKey = "dragOverAim";
    [SerializeField] bool _sendEventOnce = true;

    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] Transform? _dragTarget;
    [NonSerialized] Transform? _aimPoint;
    [NonSerialized] Collider? _aimTarget;
    [NonSerialized] Vector3 _dragOffset;
    /// <summary>
    /// Holds back further events during one drag; EndDrag clears it for the next.
    /// </summary>
    [NonSerialized] bool _eventSent;

    public DragAimModule() { }

    public DragAimModule(CheckAimTime checkTime, bool sendEventOnce = true)
    {
        _checkTime = checkTime;
        _sendEventOnce = sendEventOnce;
    }

    public Transform? DragTarget => _dragTarget;
    public Transform? AimPoint => _aimPoint;
    public Collider? AimTarget => _aimTarget;

    public void Construct(ILevelExecutionCoreSystem levelExecutionCoreSystem, IInputCoreSystem inputCoreSystem)
    {
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _inputCoreSystem = inputCoreSystem;
    }

    public void Initialize()
    {
        _eventSent = false;
        _dragTarget = null;
        var level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        level.TryGetLevelReference<Transform>(_aimRefId, out _aimPoint);
        level.TryGetLevelReference<Collider>(_aimTargetId, out _aimTarget);
        // Looked up only when the other two are alive, so a missing aim point or target also
        // leaves _dragTarget null.
        if (_aimPoint.IsAlive() && _aimTarget.IsAlive()) level.TryGetLevelReference<Transform>(_dragTargetId, out _dragTarget);
        // A level without its sight would otherwise fail silently on every touch.
        if (!_aimPoint.IsAlive() || !_aimTarget.IsAlive() || !_dragTarget.IsAlive())
            Log.Error($"DragAimModule: missing level references ({_aimRefId}, {_aimTargetId}, {_dragTargetId})");
    }

    public void Release() { }

    Camera? LevelCamera => _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.Camera;

    bool Ready => _dragTarget.IsAlive() && _aimPoint.IsAlive() && _aimTarget.IsAlive() && LevelCamera.IsAlive();

    public void Tick()
    {
        if (_inputCoreSystem is null) return;
        var position = _inputCoreSystem.InputPosition;
        // The start phase is tested first, so that tick records the offset without moving the
        // sight.
        if (_inputCoreSystem.IsInputStart) StartDrag(position);
        else if (_inputCoreSystem.IsInputHold) Drag(position);
        else if (_inputCoreSystem.IsInputEnd) EndDrag();
    }

    public void StartDrag(Vector2 screenPosition)
    {
        if (!Ready) return;
        var position = _dragTarget!.Position;
        _dragOffset = position - TapRay.WorldAtScreenDepth(LevelCamera!, screenPosition, position);
        _levelExecutionCoreSystem!.ExecutionData.CurrentValue?.HandleInteraction(null);
    }

    public void Drag(Vector2 screenPosition)
    {
        if (!Ready) return;
        var camera = LevelCamera!;
        var position = _dragTarget!.Position;
        var w = TapRay.WorldAtScreenDepth(camera, screenPosition, position);
        var v = camera.WorldToViewportPoint(w + _dragOffset);
        // Clamping in viewport space ties the limits to the screen, whatever the camera's
        // position. v.Z is left as it was, so the conversion back to world space uses the same
        // depth.
        v.X = DragMessages.Clamp(v.X, _bottomLeftViewport.X, _topRightViewport.X);
        v.Y = DragMessages.Clamp(v.Y, _bottomLeftViewport.Y, _topRightViewport.Y);
        var placed = camera.ViewportToWorldPoint(v);
        // Keeps the old world z, so dragging does not push the sight nearer or farther along that
        // axis.
        _dragTarget.Position = new Vector3(placed.X, placed.Y, position.Z);
        if (_rotateTowardsCamera) _dragTarget.RotateTowardsInAxises(camera.Transform, true, true, true);
        // Tested after the move and the turn, so an aim point attached to the sight is judged
        // where it now stands.
        if (_sendEventOnce && !_eventSent && _checkTime == CheckAimTime.Drag) TestAim();
    }

    public void EndDrag()
    {
        if (!Ready) return;
        if (_sendEventOnce && !_eventSent && _checkTime == CheckAimTime.EndDrag) TestAim();
        // Cleared after the test, since TestAim may just have set it, so the next drag can
        // announce again.
        _eventSent = false;
    }

    /// <summary>Whether the camera's ray through the aim point on screen meets the target.</summary>
    public bool IsOnTarget()
    {
        if (!Ready) return false;
        var camera = LevelCamera!;
        var v = camera.WorldToViewportPoint(_aimPoint!.Position);
        var ray = camera.ViewportPointToRay(new Vector3(v.X, v.Y, 0f));
        // Asks this one collider directly, so objects between camera and target do not block the
        // hit. The aim point's own depth plays no part, because only its place on screen shapes
        // the ray.
        return _aimTarget!.Raycast(ray, out _);
    }

    void TestAim()
    {
        if (!IsOnTarget()) return;
        MessagesUtility.InvokeEvent(_eventKey);
        // Set only after a hit, so a miss leaves later drag ticks free to try again.
        _eventSent = true;
    }

}
