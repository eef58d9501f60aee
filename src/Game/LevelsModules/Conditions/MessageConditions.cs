/*
 * Turns drag-start and level-event messages into one-time condition signals, and adds a condition
 * that is true from the outset. The two message conditions subscribe in Initialize, with a fresh
 * value for each start, and unsubscribe in Release. The drag one stops listening at its first
 * message, while the event one keeps listening and uses its value as the latch.
 */
using Engine;
using Quillfen.Utility;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules;

/// <summary>Fulfilled once by the first DragStart message after its start.</summary>
[Serializable]
public class DragStartCondition : ILevelCondition, ILevelInitializable, ILevelReleasable
{
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<DragMessageData>? _handler;

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    public void Initialize()
    {
        _fulfilled = new ReactiveValue<bool>(false);
        _handler ??= OnDragStart;
        MessagesUtility.Unsubscribe(MessageType.DragStart, _handler);
        MessagesUtility.Subscribe(MessageType.DragStart, _handler);
    }

    public void Release()
    {
        if (_handler is not null) MessagesUtility.Unsubscribe(MessageType.DragStart, _handler);
    }

    void OnDragStart(DragMessageData message)
    {
        // Unsubscribes first, so a drag start sent while subscribers react cannot signal again.
        Release();
        _fulfilled.Set(true);
    }
}

/// <summary>Fulfilled once per start by the level event with its key.</summary>
[Serializable]
public class LevelEventCondition : ILevelCondition, ILevelInitializable, ILevelReleasable
{
    [SerializeField] string? _eventKey;

    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<LevelEventMessageData>? _handler;

    public LevelEventCondition() { }

    public LevelEventCondition(string? eventKey) { _eventKey = eventKey; }

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    public void Initialize()
    {
        _fulfilled = new ReactiveValue<bool>(false);
        _handler ??= OnLevelEvent;
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _handler);
        MessagesUtility.Subscribe(MessageType.LevelEvent, _handler);
    }

    public void Release()
    {
        if (_handler is not null) MessagesUtility.Unsubscribe(MessageType.LevelEvent, _handler);
    }

    void OnLevelEvent(LevelEventMessageData message)
    {
        if (_fulfilled.Value || message is null) return;
        // The match is exact, case included: the key "door" is not met by "Door".
        if (string.Equals(message.EventKey, _eventKey, StringComparison.Ordinal)) _fulfilled.Set(true);
    }
}

/// <summary>Always fulfilled; it never signals, so a composed module holding only it fires once, when it starts.</summary>
[Serializable]
public class StartLevelCondition : ILevelCondition
{
    /// <summary>
    /// Each read builds a new value, so a callback added to one read is not on the next, and a
    /// false set at release does not last: the next read is true again.
    /// </summary>
    public ReactiveValue<bool> Fulfilled => new(true);
}
