/*
 * Maps the finger's horizontal position to a point on the segment between two limit transforms and
 * puts the drag target there. Initialize measures both limits in viewport x and joins the screen
 * input events; a touch whose ray hits the drag mask sets _isSelected, and Tick then moves the
 * target until the touch ends. Construct has to run before Initialize, since without an input
 * system no event is joined and Tick does nothing. Release leaves the events and drops the
 * selection.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Engine.Tweening;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Slides one transform along the segment between two limit points by the finger's horizontal screen position.</summary>
[Serializable]
public class DragConnectedKinematicModule : ILevelModule, ITickable
{
    [SerializeField] int _dragMask;
    [SerializeField] Transform? _dragTarget;
    [SerializeField] Transform? _startLimit;
    [SerializeField] Transform? _endLimit;
    [SerializeField] bool _tweenDrag = false;
    [SerializeField] float _dragSmoothSpeed = 0.02f;

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] bool _isSelected;
    [NonSerialized] float _startViewPortX, _endViewPortX;
    [NonSerialized] Action<Vector2>? _onStart, _onEnd;

    public DragConnectedKinematicModule() { }

    public DragConnectedKinematicModule(int dragMask, Transform? dragTarget, Transform? startLimit, Transform? endLimit, bool tweenDrag = false)
    {
        _dragMask = dragMask;
        _dragTarget = dragTarget;
        _startLimit = startLimit;
        _endLimit = endLimit;
        _tweenDrag = tweenDrag;
    }

    public bool IsSelected => _isSelected;
    public int DragMask => _dragMask;
    public Transform? DragTarget => _dragTarget;
    public Transform? StartLimit => _startLimit;
    public Transform? EndLimit => _endLimit;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize()
    {
        // Leaving first keeps a second Initialize from joining the events twice, which would run
        // the handlers twice per touch.
        Release();
        var camera = _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.Camera;
        if (camera.IsAlive() && _startLimit.IsAlive() && _endLimit.IsAlive())
        {
            // The limits' viewport x is measured once, while Tick reads their world positions
            // anew, so a camera or limit that moves on screen needs another Initialize for the
            // finger to match the path.
            _startViewPortX = camera!.WorldToViewportPoint(_startLimit!.Position).X;
            _endViewPortX = camera.WorldToViewportPoint(_endLimit!.Position).X;
        }
        if (_inputCoreSystem is null) return;
        _onStart ??= OnScreenInputStart;
        _onEnd ??= OnScreenInputEnd;
        _inputCoreSystem.OnScreenInputStart += _onStart;
        _inputCoreSystem.OnScreenInputEnd += _onEnd;
    }

    public void Release()
    {
        _isSelected = false;
        if (_inputCoreSystem is null) return;
        if (_onStart is not null) _inputCoreSystem.OnScreenInputStart -= _onStart;
        if (_onEnd is not null) _inputCoreSystem.OnScreenInputEnd -= _onEnd;
    }

    bool ObjectsMode => _inputCoreSystem?.InputModeProperty.Value == InputMode.InteractionWithObjects;

    public void OnScreenInputStart(Vector2 screenPosition)
    {
        if (!ObjectsMode || _isSelected) return;
        // The hit only has to be on the mask; it is not compared with _dragTarget, so a separate
        // touch area can drive the target.
        if (!TapRay.TryCast(_levelExecutionCoreSystem, screenPosition, _dragMask, out var hit)) return;
        _isSelected = true;
        _levelExecutionCoreSystem!.ExecutionData.CurrentValue?.HandleInteraction(hit);
    }

    public void OnScreenInputEnd(Vector2 screenPosition)
    {
        if (ObjectsMode && _isSelected) _isSelected = false;
    }

    /// <summary>
    /// Where along the path a finger at viewport x puts the target: 0 at the start limit's x, 1 at the end limit's,
    /// whichever side of the screen each limit is on.
    /// </summary>
    public static float PathFraction(float viewportX, float startX, float endX)
    {
        // Limits at the same x leave no span to divide by, so the target goes to the start.
        // Otherwise, with startX 0.8 and endX 0.2, a finger at 0.65 gives -0.15 / -0.6 = 0.25, and
        // one at 0.9 gives a negative value that is held at 0.
        if (startX == endX) return 0f;
        float t = (viewportX - startX) / (endX - startX);
        return t < 0f ? 0f : t > 1f ? 1f : t;
    }

    public void Tick()
    {
        if (!_isSelected || _inputCoreSystem is null || !_dragTarget.IsAlive() || !_startLimit.IsAlive() || !_endLimit.IsAlive()) return;
        var camera = _levelExecutionCoreSystem?.ExecutionData.CurrentValue?.Camera;
        if (!camera.IsAlive()) return;
        float v = camera!.ScreenToViewportPoint(new Vector3(_inputCoreSystem.InputPosition, 0f)).X;
        float t = PathFraction(v, _startViewPortX, _endViewPortX);
        var target = Vector3.Lerp(_startLimit!.Position, _endLimit!.Position, t);
        if (_tweenDrag)
        {
            // A new tween starts on each tick, so the previous one is killed first; otherwise
            // several would write the position at once.
            _dragTarget!.KillTweens();
            _dragTarget!.TweenMove(target, _dragSmoothSpeed).SetEase(Ease.InOutSine);
        }
        else _dragTarget!.Position = target;
    }
}
