using Engine;

namespace Quillfen.Services;

/// <summary>Relays the application's focus changes to whoever listens; only changes, never the state it starts in.</summary>
public sealed class MonoCallbacksService : Behaviour
{
    [NonSerialized] bool _hasFocus = true;

    public event Action<bool>? OnApplicationFocusChange;

    public override void Awake() => _hasFocus = Application.IsFocused;

    public override void OnApplicationFocus(bool focused)
    {
        if (focused == _hasFocus) return;
        _hasFocus = focused;
        OnApplicationFocusChange?.Invoke(focused);
    }
}
