using System.Diagnostics.CodeAnalysis;
using Engine;
using VuvIrer.ActiveRagdoll;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>
/// Components of the object whose handler last reported a ragdoll contact since its record started. Each start
/// forgets the last contact, so a record reused by the next level never answers from the previous one.
/// </summary>
[Serializable]
public class CollisionComponentsProvider : IComponentsViewProvider, ILevelInitializable, ILevelReleasable
{
    RagdollCollisionMessageData? _lastMessage;
    Action<RagdollCollisionMessageData>? _handler;

    public virtual bool TryGet<T>([MaybeNullWhen(false)] out T component)
    {
        component = default;
        var handler = _lastMessage?.CollisionData.CollisionHandler;
        if (!handler.IsAlive()) return false;
        if (typeof(T) == typeof(CollisionHandler))
        {
            component = (T)(object)handler!;
            return true;
        }
        return TryGetOn(handler!.GameObject, out component);
    }

    public virtual void Initialize()
    {
        _lastMessage = null;
        _handler ??= OnRagdollCollision;
        // A second start without a release must not hear every message twice.
        MessagesUtility.Unsubscribe(MessageType.RagdollCollision, _handler);
        MessagesUtility.Subscribe(MessageType.RagdollCollision, _handler);
    }

    public virtual void Release()
    {
        if (_handler is not null) MessagesUtility.Unsubscribe(MessageType.RagdollCollision, _handler);
    }

    void OnRagdollCollision(RagdollCollisionMessageData message) => _lastMessage = message;

    internal static bool TryGetOn<T>(GameObject gameObject, [MaybeNullWhen(false)] out T component)
    {
        var components = gameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                component = match;
                return true;
            }
        component = default;
        return false;
    }
}
