/*
 * Builds the settings popup from a model that decides which switches exist and a view that wires
 * them. On opening, the view asks the model for a switch's start state and callback, shows the
 * switch if the model supplies them and hides it if not. A click then flips the switch, which
 * passes its new state through the callback to the audio or haptics service. Opening adds
 * listeners and closing removes them, so the two must be paired. Services must be injected before
 * opening, or their switches stay hidden.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;
using QFL.Services;
using Quillfen.Services;

namespace Quillfen.UI;

/// <summary>The switches of the settings popup.</summary>
public enum SettingsToggleCode
{
    Music = 0,
    Sound = 1,
    Vibration = 2,
}

/// <summary>The settings popup's model: the switches to show and, once injected, the services they change.</summary>
public class SettingsUIViewModel : IUIViewModel, IInjectable
{
    public Action? OnClose;
    SettingsToggleCode[] _activeToggles;
    IAudioService? _audioService;
    IHapticService? _hapticService;

    public SettingsUIViewModel(Action? onClose, SettingsToggleCode[] activeToggle)
    {
        OnClose = onClose;
        // With no array given the list is empty, so every code counts as inactive; Array.IndexOf
        // would throw on null.
        _activeToggles = activeToggle ?? Array.Empty<SettingsToggleCode>();
    }

    public void Construct(IAudioService audioService, IHapticService hapticService)
    {
        _audioService = audioService;
        _hapticService = hapticService;
    }

    public bool CheckToggleActive(SettingsToggleCode code) => Array.IndexOf(_activeToggles, code) >= 0;

    /// <summary>
    /// On false the callback is null, either because the code is not listed or because its service
    /// has not been injected. On true it is set, and the view's callback! depends on that.
    /// </summary>
    public bool TryGetToggleData(SettingsToggleCode code, out Action<bool>? callback, out bool startState)
    {
        callback = null;
        startState = false;
        if (!CheckToggleActive(code)) return false;
        switch (code)
        {
            // The guard also puts the service into a local that the callback captures. Without a
            // service the guard fails and the code ends in default, which returns false.
            case SettingsToggleCode.Music when _audioService is { } audio:
                startState = audio.MusicMode;
                callback = mode => audio.ChangeMusicMode(mode, withFade: true);
                return true;
            case SettingsToggleCode.Sound when _audioService is { } audio:
                startState = audio.SoundsMode;
                callback = mode => audio.ChangeSoundsMode(mode, withFade: true);
                return true;
            case SettingsToggleCode.Vibration when _hapticService is { } haptics:
                startState = haptics.IsHapticsActive;
                callback = mode =>
                {
                    haptics.SetHapticsActive(mode, playHapticOnOff: false);
                    if (mode) haptics.PlayDefaultVibration();
                };
                return true;
            default:
                return false;
        }
    }
}

/// <summary>The settings popup: music, sound and vibration switches, two close buttons and the version line.</summary>
public class SettingsUIView : UIView<SettingsUIViewModel>, IFadeAbleView
{
    [SerializeField] internal CanvasGroup? _canvasGroup = null;
    [SerializeField] internal Button? _backgroundButton = null;
    [SerializeField] internal Button? _closeButton = null;
    [SerializeField] internal Text? _versionText = null;
    [SerializeField] internal string _versionFormat = "version {0}";
    [SerializeField] internal SerializableDictionary<SettingsToggleCode, ToggleUIView> _togglesDict = new();

    public CanvasGroup CanvasGroup => _canvasGroup!;

    public override Task OpenAsync(CancellationToken cancellationToken)
    {
        _backgroundButton?.OnClick.AddListener(InvokeClose);
        _closeButton?.OnClick.AddListener(InvokeClose);
        var model = DerivedModel;
        foreach (var (code, toggle) in _togglesDict)
        {
            if (!toggle.IsAlive()) continue;
            // With no model, no switch gets data and every live one is hidden.
            if (model is not null && model.TryGetToggleData(code, out var callback, out var startState))
            {
                toggle.GameObject.SetActive(true);
                toggle.Initialize(callback!, startState);
            }
            else toggle.GameObject.SetActive(false);
        }
        if (_versionText is not null) _versionText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _versionFormat, Application.Version);
        return Task.CompletedTask;
    }

    public override Task CloseAsync(CancellationToken cancellationToken)
    {
        _backgroundButton?.OnClick.RemoveListener(InvokeClose);
        _closeButton?.OnClick.RemoveListener(InvokeClose);
        // Only switches the model lists are released, so the model must still be set when the view
        // closes.
        var model = DerivedModel;
        foreach (var (code, toggle) in _togglesDict)
            if (toggle.IsAlive() && model is not null && model.CheckToggleActive(code)) toggle.Release();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Closing is left to the owner: OnClose is read at click time, and without it a click does
    /// nothing.
    /// </summary>
    void InvokeClose() => DerivedModel?.OnClose?.Invoke();
}

/// <summary>One switch of the settings popup.</summary>
public abstract class ToggleUIView : Behaviour
{
    public abstract void Initialize(Action<bool> onSetState, bool initialState);

    public abstract void Release();
}

/// <summary>A switch whose knob slides between an on and an off point while its image changes colour.</summary>
public class DefaultMoveToggleUIView : ToggleUIView
{
    [SerializeField] internal Button? _toggleButton = null;
    [SerializeField] internal Image? _toggleImage = null;
    [SerializeField] internal Color _onColor = Color.White;
    [SerializeField] internal Color _offColor = new(0.5f, 0.5f, 0.5f, 1f);
    [SerializeField] internal Transform? _toggleTransform = null;
    [SerializeField] internal RectTransform? _turnOnPoint = null;
    [SerializeField] internal RectTransform? _turnOffPoint = null;
    [SerializeField] internal float _duration = 0.2f;
    [SerializeField] internal Ease _ease = Ease.InOutSine;

    bool _state;
    bool _isAnimating;
    Tween? _tween;
    Action<bool>? _onSetState;

    public bool State => _state;
    public bool IsAnimating => _isAnimating;

    public override void Initialize(Action<bool> onSetState, bool initialState)
    {
        _toggleButton?.OnClick.AddListener(OnToggleClick);
        // Set before ChangeState, whose forced path calls it with the initial state.
        _onSetState = onSetState;
        ChangeState(initialState, force: true);
    }

    public override void Release()
    {
        _toggleButton?.OnClick.RemoveListener(OnToggleClick);
        _onSetState = null;
        StopAnimation();
    }

    /// <summary>
    /// Forced, it jumps to the state and reports it even when nothing changed; otherwise an equal
    /// state is ignored and a new one is animated. From off, ChangeState(true, false) sets _state
    /// to true, reports true, then slides to _turnOnPoint over _duration.
    /// </summary>
    internal void ChangeState(bool state, bool force)
    {
        if (force)
        {
            _state = state;
            var point = state ? _turnOnPoint : _turnOffPoint;
            if (_toggleTransform is not null && point is not null) _toggleTransform.Position = point.Position;
            if (_toggleImage is not null) _toggleImage.Color = state ? _onColor : _offColor;
            _onSetState?.Invoke(state);
            return;
        }
        if (state == _state) return;
        _state = state;
        // Reported before the slide starts, so the setting changes at the click and not _duration
        // later.
        _onSetState?.Invoke(state);
        // An older animation must end first, since its completion would clear _isAnimating while
        // the new one runs.
        StopAnimation();
        _isAnimating = true;
        var sequence = Tweens.Sequence();
        var target = state ? _turnOnPoint : _turnOffPoint;
        if (_toggleTransform is not null && target is not null) sequence.Join(_toggleTransform.TweenMove(target.Position, _duration).SetEase(_ease));
        if (_toggleImage is not null) sequence.Join(_toggleImage.TweenColor(state ? _onColor : _offColor, _duration));
        // With neither a knob nor an image to animate, the pause keeps clicks locked for the same
        // _duration and still ends in the completion that unlocks them.
        if (sequence.Count == 0) sequence.AppendInterval(_duration);
        _tween = sequence.OnComplete(() => _isAnimating = false);
    }

    public void OnToggleClick()
    {
        // Clicks during the slide are dropped, not queued: with a _duration of 0.2, a second click
        // at 0.1 changes nothing.
        if (_isAnimating) return;
        ChangeState(!_state, force: false);
    }

    internal void StopAnimation(bool complete = true)
    {
        // _tween keeps its reference after a normal finish, so _isAnimating, not _tween, tells
        // whether one is running.
        if (!_isAnimating) return;
        _tween?.Kill(complete);
        _tween = null;
        _isAnimating = false;
    }
}
