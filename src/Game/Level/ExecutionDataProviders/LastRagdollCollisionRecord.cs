using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>
/// Remembers the latest ragdoll contact between a record's start and release. Each start forgets the last contact,
/// so a record reused by the next level never answers from the previous one.
/// </summary>
[Serializable]
public abstract class LastRagdollCollisionRecord : ILevelInitializable, ILevelReleasable
{
    RagdollCollisionMessageData? _lastMessage;
    Action<RagdollCollisionMessageData>? _handler;

    protected RagdollCollisionMessageData? LastMessage => _lastMessage;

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
}
