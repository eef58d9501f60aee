using Engine;
using VuvIrer.LevelsModules;
using VuvIrer.Messages;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>The fragment bodies of the object that last touched a ragdoll, when it is a pre-broken object.</summary>
[Serializable]
public class CollisionFragmentsRigidobodiesCollectionProvider : IRigidbodiesCollectionProvider, ILevelInitializable, ILevelReleasable
{
    RagdollCollisionMessageData? _lastMessage;
    Action<RagdollCollisionMessageData>? _handler;

    public virtual IEnumerable<Rigidbody> Components => Enumerate(_lastMessage);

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

    static IEnumerable<Rigidbody> Enumerate(RagdollCollisionMessageData? message)
    {
        var handler = message?.CollisionData.CollisionHandler;
        if (!handler.IsAlive()) yield break;
        var fragments = handler!.GameObject.GetComponent<FragmentsCombinedView>();
        if (fragments is null) yield break;
        var bodies = fragments.Rigidbodies;
        for (int i = 0; i < bodies.Length; i++) yield return bodies[i];
    }
}
