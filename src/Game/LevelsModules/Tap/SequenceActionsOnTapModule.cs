/*
 * Counts taps that hit a prop and announces each one under its own number. Initialize resets the
 * counter and hooks the press handler, OnPress casts a ray from the screen point, and Release
 * unhooks the handler. A press that hits nothing on the layer mask leaves the counter alone.
 * Construct must come before Initialize, which subscribes to nothing without an input system.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using VuvIrer.CoreSystems;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Turns successive taps on props of its layers into numbered level events ("key_0", "key_1", ...); by default a
/// tapped prop's collider is switched off so it cannot be tapped again.
/// </summary>
[Serializable]
public class SequenceActionsOnTapModule : ILevelModule
{
    [SerializeField] int _propLayerMask;
    [SerializeField] string? _eventKey;
    [SerializeField] bool _multiTapClickObject;

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ILevelExecutionCoreSystem? _levelExecutionCoreSystem;
    [NonSerialized] Action<Vector2>? _pressHandler;
    [NonSerialized] int _currentStep;

    public SequenceActionsOnTapModule() { }

    public SequenceActionsOnTapModule(int propLayerMask, string? eventKey, bool multiTapClickObject = false)
    {
        _propLayerMask = propLayerMask;
        _eventKey = eventKey;
        _multiTapClickObject = multiTapClickObject;
    }

    public int CurrentStep => _currentStep;
    public int PropLayerMask => _propLayerMask;

    public void Construct(IInputCoreSystem inputCoreSystem, ILevelExecutionCoreSystem levelExecutionCoreSystem)
    {
        _inputCoreSystem = inputCoreSystem;
        _levelExecutionCoreSystem = levelExecutionCoreSystem;
    }

    public void Initialize()
    {
        _currentStep = 0;
        if (_inputCoreSystem is null) return;
        _pressHandler ??= OnPress;
        // Removing the handler first keeps a repeated Initialize from counting one press twice.
        _inputCoreSystem.OnScreenInputStart -= _pressHandler;
        _inputCoreSystem.OnScreenInputStart += _pressHandler;
    }

    public void Release()
    {
        if (_inputCoreSystem is not null && _pressHandler is not null) _inputCoreSystem.OnScreenInputStart -= _pressHandler;
        _currentStep = 0;
    }

    void OnPress(Vector2 screenPosition)
    {
        var system = _levelExecutionCoreSystem;
        if (!TapRay.TryCast(system, screenPosition, _propLayerMask, out var hit)) return;
        var executionData = system!.ExecutionData.CurrentValue;
        executionData?.HandleInteraction(hit);
        // The number is the step before the increment, so with the key "door" the first hit raises
        // "door_0" and the second "door_1".
        MessagesUtility.InvokeEvent(string.Format(CultureInfo.InvariantCulture, "{0}_{1}", _eventKey, _currentStep));
        _currentStep++;
        // Done last, after the level has handled the hit with its collider still enabled.
        if (!_multiTapClickObject && hit.Collider is { } tapped && tapped.IsAlive()) tapped.Enabled = false;
    }
}
