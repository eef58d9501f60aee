using System.Diagnostics.CodeAnalysis;
using Engine;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>
/// Components of the collider the player last touched since its record started. Interactions without a live
/// collider (the empty ones some level mechanics send) keep the previous answer.
/// </summary>
[Serializable]
public class LastInteractionComponentsProvider : IComponentsViewProvider, ILevelInitializable, ILevelReleasable
{
    InteractionMessageData? _lastMessage;
    Action<InteractionMessageData>? _handler;

    public virtual bool TryGet<T>([MaybeNullWhen(false)] out T component)
    {
        var collider = _lastMessage?.InteractionData?.Collider;
        if (collider.IsAlive()) return CollisionComponentsProvider.TryGetOn(collider!.GameObject, out component);
        component = default;
        return false;
    }

    public virtual void Initialize()
    {
        _lastMessage = null;
        _handler ??= OnInteraction;
        // A second start without a release must not hear every message twice.
        MessagesUtility.Unsubscribe(MessageType.Interaction, _handler);
        MessagesUtility.Subscribe(MessageType.Interaction, _handler);
    }

    public virtual void Release()
    {
        if (_handler is not null) MessagesUtility.Unsubscribe(MessageType.Interaction, _handler);
    }

    void OnInteraction(InteractionMessageData message)
    {
        if (message?.InteractionData?.Collider.IsAlive() == true) _lastMessage = message;
    }
}
