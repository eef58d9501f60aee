/*
 * Turns the contact kept by LastRagdollCollisionRecord into the Rigidbodies of the
 * FragmentsCombinedView on the touched object, or into an empty sequence without a contact, live
 * handler or such view.
 */
using Engine;
using VuvIrer.Messages;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>The fragment bodies of the object that last touched a ragdoll, when it is a pre-broken object.</summary>
[Serializable]
public class CollisionFragmentsRigidobodiesCollectionProvider : LastRagdollCollisionRecord, IRigidbodiesCollectionProvider
{
    /// <summary>
    /// The message is fixed when this property is read, but the handler is checked only once
    /// enumeration starts.
    /// </summary>
    public virtual IEnumerable<Rigidbody> Components => Enumerate(LastMessage);

    public IEnumerable<IComponentsViewProvider> Providers => Array.Empty<IComponentsViewProvider>();

    public virtual void Initialize(ComponentsProvidersContainer container) { }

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
