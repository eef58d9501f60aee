/*
 * Listens to Interaction messages from Initialize to Release and sets Fulfilled on the first one.
 * The subscription stays after that: the value itself is the latch, so further messages are
 * ignored while it is true.
 */
using Quillfen.Utility;
using VuvIrer.Messages;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>Fulfilled once per start by any Interaction message, whatever its key.</summary>
[Serializable]
public class InteractionCondition : ILevelCondition, ILevelInitializable, ILevelReleasable
{
    [NonSerialized] ReactiveValue<bool> _fulfilled = new(false);
    [NonSerialized] Action<InteractionMessageData>? _handler;

    public ReactiveValue<bool> Fulfilled => _fulfilled;

    public void Initialize()
    {
        _fulfilled = new ReactiveValue<bool>(false);
        _handler ??= OnInteraction;
        // Clears a subscription left by an earlier start, so one message is not handled twice.
        MessagesUtility.Unsubscribe(MessageType.Interaction, _handler);
        MessagesUtility.Subscribe(MessageType.Interaction, _handler);
    }

    public void Release()
    {
        if (_handler is not null) MessagesUtility.Unsubscribe(MessageType.Interaction, _handler);
    }

    void OnInteraction(InteractionMessageData message)
    {
        if (!_fulfilled.Value) _fulfilled.Set(true);
    }
}
