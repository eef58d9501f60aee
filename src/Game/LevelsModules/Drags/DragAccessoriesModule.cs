/*
 * Runs a drag from touch to throw on the level's ragdoll placement transform. OnScreenInputStart
 * casts for an accessory and records the grab offset, Tick moves the placement under the pointer,
 * and Throw ends the drag with physics and an impulse. Throw is reached from the end of input,
 * from Release, or from Tick when the ragdoll is already finished. _isSelected marks a drag in
 * progress, and _lastDragUpdatePoint carries the sampled position from Tick to Throw. Construct
 * must precede Initialize, which subscribes to input and captures the placement.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using Quillfen.Utility;
using VuvIrer.ActiveRagdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Picks the main ragdoll up by one of its accessories (a hat), carries it at a fixed depth inside an x/y box, and
/// throws it on release: physics on, and the root gets the carrying motion plus a constant push.
/// </summary>
[Serializable]
public class DragAccessoriesModule : ILevelModule, ITickable
{
    [SerializeField] int _draggableLayerMask;
    [SerializeField] float _minX = -4f;
    [SerializeField] float _maxX = 4f;
    [SerializeField] float _minY = 0f;
    [SerializeField] float _maxY = 10f;
    [SerializeField] bool _tweenDrag = false;
    [SerializeField] float _dragSmoothSpeed = 0.02f;
    /// <summary>
    /// Seconds that must be exceeded before Tick takes a new sample of the placement's position for
    /// the throw.
    /// </summary>
    [SerializeField] float _updateLastDragFrequency = 0f;
    [SerializeField] float _dragDirectionMultiplier = 2f;
    [SerializeField] float _constantForceAddMultiplier = 1000f;
    [SerializeField] Vector3 _constantForceDirection = new(1f, 0f, 0f);
    [SerializeField] bool _isNonJointBodyKinematic = true;
    [SerializeField] bool _isNonJointBodyTrigger = true;
    [SerializeField] string? _startDragEventKey;
    [SerializeField] string? _endDragEventKey;

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] IRagdollPhysicsCoreSystem? _ragdollPhysicsCoreSystem;
    [NonSerialized] Action<Vector2>? _onStart, _onEnd;
    [NonSerialized] bool _isActive;
    [NonSerialized] bool _isSelected;
    [NonSerialized] Transform? _ragdollPlacement;
    /// <summary>
    /// The placement's z at Initialize; the drag target keeps it, so carrying changes only x and y.
    /// </summary>
    [NonSerialized] float _fixedZ;
    [NonSerialized] Vector3 _ragdollOffsetFromSelectedObject;
    [NonSerialized] Vector3 _lastDragUpdatePoint;
    /// <summary>
    /// Null means no tick has run its sampling step since the pick-up.
    /// </summary>
    [NonSerialized] float? _lastDragMoveUpdateTime;
    [NonSerialized] Tween? _dragTween;

    public DragAccessoriesModule() { }

    public DragAccessoriesModule(int draggableLayerMask, string? startDragEventKey = null, string? endDragEventKey = null)
    {
        _draggableLayerMask = draggableLayerMask;
        _startDragEventKey = startDragEventKey;
        _endDragEventKey = endDragEventKey;
    }

    public int DraggableLayerMask => _draggableLayerMask;
    public bool IsSelected => _isSelected;
    public Transform? RagdollPlacement => _ragdollPlacement;
    public Vector3 ConstantForceDirection => _constantForceDirection;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem,
        IRagdollPhysicsCoreSystem ragdollPhysicsCoreSystem)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
        _ragdollPhysicsCoreSystem = ragdollPhysicsCoreSystem;
    }

    public void Initialize()
    {
        Unsubscribe();
        _isActive = true;
        _isSelected = false;
        _lastDragMoveUpdateTime = null;
        if (_inputCoreSystem is not null)
        {
            _onStart ??= OnScreenInputStart;
            _onEnd ??= OnScreenInputEnd;
            _inputCoreSystem.OnScreenInputStart += _onStart;
            _inputCoreSystem.OnScreenInputEnd += _onEnd;
        }
        // Captured once per Initialize. Without a live placement a touch cannot start a drag.
        _ragdollPlacement = Level?.LevelView is { } view && view.IsAlive() ? view.MainRagdollPlacement : null;
        _fixedZ = _ragdollPlacement.IsAlive() ? _ragdollPlacement!.Position.Z : 0f;
    }

    public void Release()
    {
        // Has to come before _isActive is cleared, because Throw returns at once when the record
        // is inactive.
        if (_isSelected) Throw();
        Unsubscribe();
        KillTween();
        _isActive = false;
    }

    void Unsubscribe()
    {
        if (_inputCoreSystem is null) return;
        if (_onStart is not null) _inputCoreSystem.OnScreenInputStart -= _onStart;
        if (_onEnd is not null) _inputCoreSystem.OnScreenInputEnd -= _onEnd;
    }

    LevelExecutionData? Level => _levelExecutionCoreSystem?.ExecutionData.CurrentValue;

    bool ObjectsMode => _inputCoreSystem?.InputModeProperty.Value == InputMode.InteractionWithObjects;

    /// <summary>A ragdoll in pieces (or already counted) is left alone: carrying or throwing it would pull the parts back together.</summary>
    static bool IsFinished(RagdollRuntimeData? ragdoll) => ragdoll is { State: RagdollState.Dismembered or RagdollState.GhostPassed };

    public void OnScreenInputStart(Vector2 screenPosition)
    {
        // The _isSelected check keeps a second touch from restarting the drag and overwriting the
        // grab offset.
        if (!_isActive || !ObjectsMode || _isSelected) return;
        var level = Level;
        var camera = level?.Camera;
        if (!camera.IsAlive() || !_ragdollPlacement.IsAlive() || IsFinished(level!.MainRagDoll)) return;
        if (!TapRay.TryCast(camera!, screenPosition, _draggableLayerMask, out var hit)) return;
        MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(_startDragEventKey));
        var position = _ragdollPlacement!.Position;
        // Distance from the point under the finger to the placement, so the ragdoll does not jump
        // to the finger. With the placement at x 1 and the finger's point at 1.5 the offset is
        // -0.5; a finger moved to 3 then asks for 2.5.
        _ragdollOffsetFromSelectedObject = position - TapRay.WorldAtScreenDepth(camera!, screenPosition, position);
        _lastDragUpdatePoint = position;
        _lastDragMoveUpdateTime = null;
        _isSelected = true;
        level.HandleInteraction(hit);
    }

    public void OnScreenInputEnd(Vector2 screenPosition)
    {
        if (ObjectsMode && _isSelected) Throw();
    }

    public void Tick()
    {
        if (!_isSelected) return;
        var level = Level;
        if (!_ragdollPlacement.IsAlive() || level is null) return;
        // Broken up while carried (a car got it): let go without touching the parts.
        if (IsFinished(level.MainRagDoll))
        {
            // For a finished ragdoll Throw only sends the end event and clears the selection, then
            // returns before it touches physics.
            Throw();
            return;
        }
        var camera = level.Camera;
        if (camera.IsAlive() && _inputCoreSystem is not null)
        {
            // The reference follows the live root joint, or the placement when there is none, but
            // its z is replaced by _fixedZ so the pointer is projected at the carrying depth.
            var reference = level.MainRagDoll?.View?.RootJointView is { } root && root.IsAlive() ? root.Transform.Position : _ragdollPlacement!.Position;
            var w = TapRay.WorldAtScreenDepth(camera!, _inputCoreSystem.InputPosition, new Vector3(reference.X, reference.Y, _fixedZ));
            // Clamped after the offset is added, so the box limits the placement and not the
            // finger: a point at 4.8 with offset -0.5 gives 4.3, which becomes 4 under the default
            // _maxX.
            var target = new Vector3(
                DragMessages.Clamp(w.X + _ragdollOffsetFromSelectedObject.X, _minX, _maxX),
                DragMessages.Clamp(w.Y + _ragdollOffsetFromSelectedObject.Y, _minY, _maxY),
                _fixedZ);
            if (_tweenDrag)
            {
                // Each tick starts a new tween, so the previous one is killed first; otherwise
                // several would move the placement towards different targets.
                KillTween();
                _dragTween = _ragdollPlacement!.TweenMove(target, _dragSmoothSpeed).SetEase(Ease.InOutSine);
            }
            else _ragdollPlacement!.Position = target;
        }
        float now = Time.TimeSinceStart;
        // The first tick after the pick-up only starts the clock, and the sample stays at the
        // pick-up position. Later ticks replace it once the interval has passed, so Throw measures
        // the movement since the last sample and not since the start of the drag.
        if (_lastDragMoveUpdateTime is not { } last) _lastDragMoveUpdateTime = now;
        else if (now - last > _updateLastDragFrequency)
        {
            _lastDragUpdatePoint = _ragdollPlacement!.Position;
            _lastDragMoveUpdateTime = now;
        }
    }

    void KillTween()
    {
        if (_dragTween is { IsActive: true }) _dragTween.Kill();
        _dragTween = null;
    }

    /// <summary>Lets go: the ragdoll goes to physics and its root gets the carrying motion plus the constant push.</summary>
    public void Throw()
    {
        if (!_isSelected || !_isActive) return;
        MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData(_endDragEventKey));
        // Cleared before the early returns below, so the drag ends even when there is no ragdoll
        // to throw.
        _isSelected = false;
        var ragdoll = Level?.MainRagDoll;
        if (ragdoll is null || IsFinished(ragdoll)) return;
        // Comes before the impulse, so the root is already under physics when it is pushed.
        _ragdollPhysicsCoreSystem?.EnablePhysics(ragdoll);
        var view = ragdoll.View;
        if (!view.IsAlive()) return;
        foreach (var body in view!.NonJointsBodies)
        {
            if (!body.IsAlive()) continue;
            // Set after EnablePhysics, so these configured flags are the ones in force when the
            // impulse is given.
            body.IsKinematic = _isNonJointBodyKinematic;
            if (body.GameObject.GetComponent<Collider>() is not { } collider) continue;
            collider.IsTrigger = _isNonJointBodyTrigger;
            // Keeps the accessory's collider from colliding with the ragdoll's own joints during
            // the throw.
            RagdollViewUtility.ApplyIgnoreCollisionWithJoints(view, collider, true);
        }
        var rootBody = view.RootJointView?.Rigidbody;
        if (!rootBody.IsAlive() || !_ragdollPlacement.IsAlive()) return;
        // The movement since the last sample is scaled, then the constant push is added. With the
        // defaults, a movement of (0.1, 0.2, 0) gives (0.2, 0.4, 0) + (1000, 0, 0) = (1000.2, 0.4,
        // 0).
        var impulse = (_ragdollPlacement!.Position - _lastDragUpdatePoint) * _dragDirectionMultiplier
            + _constantForceDirection * _constantForceAddMultiplier;
        rootBody!.AddForce(impulse, ForceMode.Impulse);
    }
}
