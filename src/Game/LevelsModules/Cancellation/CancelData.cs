using Engine;
using Quillfen.Utility;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>
/// When a lasting action stops: at its owner's release, on a named level event, after a lifetime, or never. The owner
/// arms it when its lasting effect starts and releases it in its own release step; the stop callback runs at most
/// once per arming.
/// </summary>
[Serializable]
public class CancelData
{
    public enum CancelReason
    {
        Release = 0,
        Event = 1,
        Lifetime = 2,
        None = 3,
    }

    [SerializeField] CancelReason _reason = CancelReason.Release;
    [SerializeField] string? _cancelEvent;
    [SerializeField] float _lifeTime;
    [SerializeField] bool _callInReleaseIfNotCalled = true;

    [NonSerialized] Action? _callback;
    [NonSerialized] bool _eventCalled;
    [NonSerialized] CancellationTokenSource? _cancellationTokenSource;
    [NonSerialized] Action<LevelEventMessageData>? _levelEventHandler;
    [NonSerialized] Action? _lifetimeHandler;

    public CancelData() { }

    public CancelData(CancelReason reason, string? cancelEvent = null, float lifeTime = 0f, bool callInReleaseIfNotCalled = true)
    {
        _reason = reason;
        _cancelEvent = cancelEvent;
        _lifeTime = lifeTime;
        _callInReleaseIfNotCalled = callInReleaseIfNotCalled;
    }

    public CancelReason Reason => _reason;

    // One delegate per rule, so every subscription and unsubscription of the bus names the same one.
    Action<LevelEventMessageData> LevelEventHandler => _levelEventHandler ??= CallbackLevelEvent;
    Action LifetimeHandler => _lifetimeHandler ??= OnLifetimeElapsed;

    public void Initialize(Action callback)
    {
        _eventCalled = false;
        if (_reason == CancelReason.Event) MessagesUtility.Subscribe(MessageType.LevelEvent, LevelEventHandler);
        if (_reason == CancelReason.Lifetime)
        {
            // A timer of an earlier arming must not stop this one early.
            DisposeTimer();
            var source = new CancellationTokenSource();
            _cancellationTokenSource = source;
            AsyncTaskUtility.ExecuteAfterSeconds(_lifeTime, LifetimeHandler, source.Token).Forget();
        }
        _callback = callback;
    }

    public void CallbackLevelEvent(LevelEventMessageData message)
    {
        if (message is not null && string.Equals(message.EventKey, _cancelEvent, StringComparison.Ordinal)) ExecuteCancel();
    }

    public void ExecuteCancel()
    {
        var callback = _callback;
        _callback = null;
        _eventCalled = true;
        try { callback?.Invoke(); }
        finally { Release(); }
    }

    public void Release()
    {
        switch (_reason)
        {
            case CancelReason.Event:
                MessagesUtility.Unsubscribe(MessageType.LevelEvent, LevelEventHandler);
                if (_callInReleaseIfNotCalled && !_eventCalled) _callback?.Invoke();
                break;
            case CancelReason.Lifetime:
                DisposeTimer();
                if (_callInReleaseIfNotCalled && !_eventCalled) _callback?.Invoke();
                break;
            case CancelReason.Release:
                _callback?.Invoke();
                break;
            case CancelReason.None:
                break;
            default:
                _callback = null;
                throw new ArgumentOutOfRangeException(nameof(_reason), _reason, "Unknown cancel reason");
        }
        _callback = null;
    }

    void OnLifetimeElapsed() => ExecuteCancel();

    void DisposeTimer()
    {
        TokenSourceUtility.CancelAndDispose(ref _cancellationTokenSource);
    }
}
