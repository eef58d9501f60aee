using VuvIrer.Messages;
using VuvIrer.Messages.Input;

namespace VuvIrer.LevelsModules.ComponentsProviders;

/// <summary>What the hold set pieces share: hearing every press and lift on the message bus, once each.</summary>
internal static class HoldInput
{
    public static void Listen(Action<InputMessageData> onPress, Action<InputMessageData> onLift)
    {
        // A second start without a release must not hear every press twice.
        Stop(onPress, onLift);
        MessagesUtility.Subscribe(MessageType.InputStart, onPress);
        MessagesUtility.Subscribe(MessageType.InputEnd, onLift);
    }

    public static void Stop(Action<InputMessageData>? onPress, Action<InputMessageData>? onLift)
    {
        if (onPress is not null) MessagesUtility.Unsubscribe(MessageType.InputStart, onPress);
        if (onLift is not null) MessagesUtility.Unsubscribe(MessageType.InputEnd, onLift);
    }
}
