/*
 * Turns pointer input into at most one drag at a time. A press casts a ray at the draggable layers
 * and, on a hit, stores the drag data with its message; Tick then refreshes the pointer position
 * and sends the hold message; a release or a lost collider leads to EndDrag. The input handlers
 * and Tick tell idle from dragging by whether _dragData is null. Construct must come before
 * initialization, which subscribes to the input and to the running level, and OnRelease undoes
 * both subscriptions.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Quillfen.CoreSystems;
using Quillfen.Services;
using R3;
using VuvIrer.Level;
using VuvIrer.Messages;

namespace VuvIrer.CoreSystems;

/// <summary>
/// Adds no members of its own: other code follows a drag through messages, not through this
/// interface.
/// </summary>
public interface IDragCoreSystem : ICoreSystem { }

/// <summary>
/// In drag levels, a press on a draggable collider starts a drag that follows the pointer until release; the level's
/// drag records hear it as DragStart, DragHold and DragEnd.
/// </summary>
[Serializable]
public class DragCoreSystem : Initializable, IDragCoreSystem, ITickable
{
    [SerializeField] int _draggableLayerMask;
    /// <summary>
    /// The four flags silence single notifications only; the drag itself starts, follows the
    /// pointer and ends the same way without them.
    /// </summary>
    [SerializeField] bool _sendStartInteractEvent = true;
    [SerializeField] bool _sendDragStartEvent = true;
    [SerializeField] bool _sendDragHoldEvent = true;
    [SerializeField] bool _sendDragEndEvent = true;

    DragData? _dragData;
    // One message per drag, shared by all of its sends, so a held drag allocates nothing.
    DragMessageData? _dragMessage;
    IInputCoreSystem? _inputCoreSystem;
    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    IDisposable? _disposable;

    public DragCoreSystem() { }

    public DragCoreSystem(int draggableLayerMask, bool sendStartInteractEvent = true, bool sendDragStartEvent = true,
        bool sendDragHoldEvent = true, bool sendDragEndEvent = true)
    {
        _draggableLayerMask = draggableLayerMask;
        _sendStartInteractEvent = sendStartInteractEvent;
        _sendDragStartEvent = sendDragStartEvent;
        _sendDragHoldEvent = sendDragHoldEvent;
        _sendDragEndEvent = sendDragEndEvent;
    }

    /// <summary>The current drag; none while idle.</summary>
    public DragData? CurrentDrag => _dragData;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        if (_inputCoreSystem is not null)
        {
            _inputCoreSystem.OnScreenInputStart += InputCoreSystem_OnScreenInputStart;
            _inputCoreSystem.OnScreenInputEnd += InputCoreSystem_OnScreenInputEnd;
        }
        if (_levelExecutionCoreSystem?.ExecutionData is { } executionData) _disposable = executionData.Subscribe(OnExecutionData);
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        if (_inputCoreSystem is not null)
        {
            _inputCoreSystem.OnScreenInputStart -= InputCoreSystem_OnScreenInputStart;
            _inputCoreSystem.OnScreenInputEnd -= InputCoreSystem_OnScreenInputEnd;
        }
        _disposable?.Dispose();
        _disposable = null;
        // A drag still held at release is dropped silently, with no DragEnd.
        ClearDrag();
        base.OnRelease();
    }

    // Any change of the running level drops the drag without a message.
    void OnExecutionData(LevelExecutionData? _) => ClearDrag();

    /// <summary>
    /// Both fields are set together and cleared together, so a non-null _dragData means a non-null
    /// _dragMessage; Tick relies on this when it sends.
    /// </summary>
    void ClearDrag()
    {
        _dragData = null;
        _dragMessage = null;
    }

    bool InteractionAllowed => _inputCoreSystem is not null && _inputCoreSystem.InputModeProperty.Value == InputMode.InteractionWithObjects;

    bool TryGetDragLevel(out LevelExecutionData? level)
    {
        level = _levelExecutionCoreSystem?.ExecutionData.CurrentValue;
        // The pattern fails on a missing level or missing settings too, so a true result means the
        // level is not null, though the reverse does not hold.
        return level?.LevelSettings is { InteractionType: LevelInteractionType.Drag };
    }

    void InputCoreSystem_OnScreenInputStart(Vector2 screenPosition)
    {
        // A second press during a drag is ignored, so the first collider keeps the drag.
        if (!InteractionAllowed || _dragData is not null || !TryGetDragLevel(out var level)) return;
        if (!_levelExecutionCoreSystem!.TryGetCamera(out var camera)) return;
        // Taken from the input system and not from the event's argument, so the start position has
        // the same source that Tick reads later.
        var inputPosition = new Vector3(_inputCoreSystem!.InputPosition, 0f);
        var ray = camera!.ScreenPointToRay(inputPosition);
        // Nothing has been stored yet, so a press that misses leaves the system idle.
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, _draggableLayerMask)) return;

        var dragData = new DragData(hit.Collider, hit.Rigidbody, hit.Point, inputPosition, camera);
        var message = new DragMessageData(dragData);
        // Stored before any notification goes out, so that a listener already finds the drag in
        // CurrentDrag and a level change during the interaction can clear it. The local variable
        // stays behind for the comparison below.
        _dragData = dragData;
        _dragMessage = message;
        if (_sendStartInteractEvent) level!.HandleInteraction(hit);
        // A listener of the interaction may have ended the level, and with it this drag.
        if (_sendDragStartEvent && ReferenceEquals(_dragData, dragData)) MessagesUtility.Invoke(MessageType.DragStart, message);
    }

    void InputCoreSystem_OnScreenInputEnd(Vector2 screenPosition)
    {
        if (!InteractionAllowed || _dragData is null || !TryGetDragLevel(out _)) return;
        EndDrag();
    }

    public void Tick()
    {
        if (_dragData is null || !TryGetDragLevel(out _)) return;
        // Refreshed before the collider is checked, so the drag data is up to date also when the
        // drag ends in this tick.
        _dragData.InputScreenPos = new Vector3(_inputCoreSystem!.InputPosition, 0f);
        var collider = _dragData.Collider;
        // A collider that is destroyed, disabled or on an inactive object can no longer be held;
        // the drag ends as if released, and this tick sends no hold message.
        if (!collider.IsAlive() || !collider!.Enabled || !collider.GameObject.ActiveInHierarchy)
        {
            EndDrag();
            return;
        }
        if (_sendDragHoldEvent) MessagesUtility.Invoke(MessageType.DragHold, _dragMessage!);
    }

    void EndDrag()
    {
        // The message goes out before the fields are cleared, so a DragEnd listener can still read
        // CurrentDrag. If that listener ends the level, the fields are simply cleared twice.
        var message = _dragMessage;
        if (_sendDragEndEvent && message is not null) MessagesUtility.Invoke(MessageType.DragEnd, message);
        ClearDrag();
    }
}
