/*
 * Turns the pointer state into per-frame flags, events and messages, and owns the switch that
 * silences them. Each Tick clears the flags and, unless BlockModeProperty is true, maps the
 * pointer's phase to a signal. Popup events and level changes write that switch, and as a public
 * reactive property it can be set from outside too. Construct has to run before initialization,
 * which subscribes to the services it was given; OnRelease ends those subscriptions.
 */
using System.Numerics;
using Engine;
using Engine.DI;
using Quillfen.Services;
using R3;
using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace VuvIrer.CoreSystems;

/// <summary>
/// Reads the primary pointer once per frame (the first touch on touch screens, else the left mouse button) and
/// raises press and release; reads nothing while blocked.
/// </summary>
[Serializable]
public class InputCoreSystem : Initializable, IInputCoreSystem, ITickable
{
    [SerializeField] bool _blockGameInputOnAnyPopup = true;

    readonly ReactiveProperty<InputMode> _inputModeProperty = new(InputMode.InteractionWithObjects);
    readonly ReactiveProperty<bool> _blockModeProperty = new(false);
    IUIService? _uiService;
    ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    IDisposable? _levelSubscription;
    /// <summary>
    /// The level seen at the previous notification; OnExecutionData compares against it to notice
    /// that a level has gone.
    /// </summary>
    LevelExecutionData? _lastLevel;

    public ReactiveProperty<InputMode> InputModeProperty => _inputModeProperty;
    public ReactiveProperty<bool> BlockModeProperty => _blockModeProperty;

    public event Action<Vector2>? OnScreenInputStart;
    public event Action<Vector2>? OnScreenInputEnd;

    public bool IsInputStart { get; private set; }
    public bool IsInputEnd { get; private set; }
    public bool IsInputHold { get; private set; }

    /// <summary>Kept for level data; every popup blocks input.</summary>
    public bool BlockGameInputOnAnyPopup => _blockGameInputOnAnyPopup;

    public Vector2 InputPosition
    {
        get
        {
            var input = World.Current.Input;
            if (!input.TouchSupported) return input.MousePosition;
            // With touch support the mouse is not consulted, and no finger down gives (0, 0),
            // which looks the same as a real touch at that point.
            return input.TouchCount > 0 ? input.GetTouch(0).Position : Vector2.Zero;
        }
    }

    public void Construct(IUIService uiService, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _uiService = uiService;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        // The properties live as long as the system, so readers may hold them from injection on.
        _inputModeProperty.Value = InputMode.InteractionWithObjects;
        _blockModeProperty.Value = false;
        if (_uiService is not null)
        {
            _uiService.OnOpenPopup += UIService_OnOpenPopup;
            _uiService.OnClosePopup += UIService_OnClosePopup;
        }
        else Log.Error("InputCoreSystem started without a UI service: popups will not block input");
        // Cleared before subscribing, because a reactive property delivers its current value at
        // once. That first call then only records the level and leaves the block as it is.
        _lastLevel = null;
        if (_levelExecutionCoreSystem?.ExecutionData is { } executionData)
            _levelSubscription = executionData.Subscribe(OnExecutionData);
        return Task.CompletedTask;
    }

    protected override void OnRelease()
    {
        if (_uiService is not null)
        {
            _uiService.OnOpenPopup -= UIService_OnOpenPopup;
            _uiService.OnClosePopup -= UIService_OnClosePopup;
        }
        _levelSubscription?.Dispose();
        _levelSubscription = null;
        _lastLevel = null;
        base.OnRelease();
    }

    void UIService_OnOpenPopup(Quillfen.UI.IUIViewModel _) => _blockModeProperty.Value = true;

    void UIService_OnClosePopup(Quillfen.UI.IUIViewModel _) => _blockModeProperty.Value = false;

    // A block set by a level action must not outlive its level: once that level is gone only an open popup blocks.
    void OnExecutionData(LevelExecutionData? level)
    {
        // Going from level A to none recomputes the block from the current popup; going from none
        // to level B only records B, so a block set in between survives.
        if (_lastLevel is not null && !ReferenceEquals(level, _lastLevel))
            _blockModeProperty.Value = _uiService?.CurrentPopup is not null;
        _lastLevel = level;
    }

    /// <summary>
    /// Returns false when the pointer does nothing this frame; the phase is then only a filler,
    /// although the mouse position is still filled in.
    /// </summary>
    public bool TryGetPrimaryInputScreenPosition(out Vector2 screenPosition, out TouchPhase touchPhase)
    {
        var input = World.Current.Input;
        if (input.TouchSupported)
        {
            if (input.TouchCount == 0)
            {
                screenPosition = Vector2.Zero;
                touchPhase = TouchPhase.Canceled;
                return false;
            }
            var touch = input.GetTouch(0);
            screenPosition = touch.Position;
            touchPhase = touch.Phase;
            return true;
        }

        screenPosition = input.MousePosition;
        // The press is tested first, then the release, then the held state, so a frame that
        // reports both pressed and held counts as Began. Moved here means held, whether or not the
        // mouse moved.
        if (input.GetMouseButtonDown(0)) touchPhase = TouchPhase.Began;
        else if (input.GetMouseButtonUp(0)) touchPhase = TouchPhase.Ended;
        else if (input.GetMouseButton(0)) touchPhase = TouchPhase.Moved;
        else
        {
            touchPhase = TouchPhase.Canceled;
            return false;
        }
        return true;
    }

    public void Tick()
    {
        // Cleared before the block check, so a block that begins during a press leaves no flag
        // from the frame before. A release during the block raises no end event or message.
        IsInputStart = false;
        IsInputEnd = false;
        IsInputHold = false;
        if (_blockModeProperty.Value || !TryGetPrimaryInputScreenPosition(out var position, out var phase)) return;
        switch (phase)
        {
            case TouchPhase.Ended:
            // A cancelled touch ends the press like a lifted finger. An idle pointer also carries
            // Canceled but never gets here, since the read returned false.
            case TouchPhase.Canceled:
                IsInputEnd = true;
                OnScreenInputEnd?.Invoke(position);
                MessagesUtility.Invoke(MessageType.InputEnd, new InputMessageData(position));
                break;
            case TouchPhase.Moved:
                IsInputHold = true;
                break;
            case TouchPhase.Began:
                // The flag is set before the event and the message go out, so their handlers
                // already see it. IsInputHold stays false on this frame.
                IsInputStart = true;
                OnScreenInputStart?.Invoke(position);
                MessagesUtility.Invoke(MessageType.InputStart, new InputMessageData(position));
                break;
        }
    }
}
