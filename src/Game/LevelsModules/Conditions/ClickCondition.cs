/*
 * Turns the input system's screen-press event into a condition signal. Construct has to supply the
 * input system before Initialize can subscribe; each press then goes through OnPress to the
 * current Fulfilled value, and Release ends the subscription.
 */
using System.Numerics;
using Engine;
using Quillfen.Utility;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>Fulfilled by a press anywhere on the screen: every press, or only the first.</summary>
[Serializable]
public class ClickCondition : ILevelCondition, ILevelInitializable, ILevelReleasable
{
    [SerializeField] bool _isSingleClick;

    [NonSerialized] IInputCoreSystem? _inputCoreSystem;
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<Vector2>? _pressHandler;

    public ClickCondition() { }

    public ClickCondition(bool isSingleClick) { _isSingleClick = isSingleClick; }

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    public void Construct(IInputCoreSystem inputCoreSystem) => _inputCoreSystem = inputCoreSystem;

    public void Initialize()
    {
        _fulfilled = new ReactiveValue<bool>(false);
        if (_inputCoreSystem is null) return;
        _pressHandler ??= OnPress;
        // Removing first keeps a single subscription when Initialize runs twice without a Release
        // between; removing an absent handler does nothing.
        _inputCoreSystem.OnScreenInputStart -= _pressHandler;
        _inputCoreSystem.OnScreenInputStart += _pressHandler;
    }

    public void Release()
    {
        if (_inputCoreSystem is not null && _pressHandler is not null) _inputCoreSystem.OnScreenInputStart -= _pressHandler;
    }

    void OnPress(Vector2 position)
    {
        // Unsubscribes before the signal, so a press raised while subscribers react cannot signal
        // again.
        if (_isSingleClick) Release();
        _fulfilled.Set(true);
    }
}
