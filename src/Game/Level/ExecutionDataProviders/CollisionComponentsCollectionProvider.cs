using Engine;
using VuvIrer.Messages;

namespace VuvIrer.Level.ComponentsProvider;

/// <summary>
/// At most one component: the <typeparamref name="T"/> on the object whose handler last reported a ragdoll contact
/// since its record started. Each pass reads the latest contact when it begins.
/// </summary>
[Serializable]
public class CollisionComponentsCollectionProvider<T> : LastRagdollCollisionRecord, IComponentsCollectionProvider<T>
{
    public virtual IEnumerable<T> Components => Enumerate(LastMessage);

    /// <summary>Always empty: nothing is taken from the container.</summary>
    public IEnumerable<IComponentsViewProvider> Providers => Array.Empty<IComponentsViewProvider>();

    public virtual void Initialize(ComponentsProvidersContainer container) { }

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
