using Engine;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>
/// At most one component: the <typeparamref name="T"/> on the object whose handler last reported a ragdoll contact
/// since its record started. Each pass reads the latest contact when it begins.
/// </summary>
[Serializable]
public class CollisionComponentsCollectionProvider<T> : IComponentsCollectionProvider<T>, ILevelInitializable, ILevelReleasable
{
    RagdollCollisionMessageData? _lastMessage;
    Action<RagdollCollisionMessageData>? _handler;

    public virtual IEnumerable<T> Components => Enumerate(_lastMessage);

    /// <summary>Always empty: nothing is taken from the container.</summary>
    public IEnumerable<IComponentsViewProvider> Providers => Array.Empty<IComponentsViewProvider>();

    public virtual void Initialize(ComponentsProvidersContainer container) { }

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

    static IEnumerable<T> Enumerate(RagdollCollisionMessageData? message)
    {
        var handler = message?.CollisionData.CollisionHandler;
        if (!handler.IsAlive()) yield break;
        if (CollisionComponentsProvider.TryGetOn<T>(handler!.GameObject, out var component)) yield return component;
    }
}

[Serializable]
public class CollisionFragmentsCollectionProvider : CollisionComponentsCollectionProvider<FragmentsCombinedView>, IFragmentsCombinedViewsCollectionProvider { }

[Serializable]
public class CollisionRigidbodiesCollectionProvider : CollisionComponentsCollectionProvider<Rigidbody>, IRigidbodiesCollectionProvider { }
