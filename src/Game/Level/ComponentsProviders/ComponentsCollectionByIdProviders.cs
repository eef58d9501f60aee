/*
 * Fixes the component type of ComponentsCollectionByIdProvider for each kind of collection and
 * ties it to the matching interface. The classes only pass on the ids and the dynamic flag; lookup
 * and enumeration are the base's. Initialize must come first in both modes: it fills the array for
 * fixed ids and stores the container that dynamic ids are looked up in.
 */
using Engine;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level;

/// <summary>
/// Each view gives at most one component, the first match in its list: two found views listing
/// three colliders each yield two colliders, not six.
/// </summary>
[Serializable]
public class CollidersCollectionByIdProvider : ComponentsCollectionByIdProvider<Collider>, ICollidersCollectionProvider
{
    public CollidersCollectionByIdProvider() { }

    /// <summary>
    /// Null ids throw in the base. Repeated ids count once, since the lookup puts them in a set:
    /// "a", "a", "b" can yield two colliders at most.
    /// </summary>
    public CollidersCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}

[Serializable]
public class CollisionHandlersCollectionByIdProvider : ComponentsCollectionByIdProvider<CollisionHandler>, ICollisionHandlersCollectionProvider
{
    public CollisionHandlersCollectionByIdProvider() { }

    public CollisionHandlersCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}

[Serializable]
public class FragmentsCombinedViewsCollectionByIdProvider : ComponentsCollectionByIdProvider<FragmentsCombinedView>, IFragmentsCombinedViewsCollectionProvider
{
    public FragmentsCombinedViewsCollectionByIdProvider() { }

    public FragmentsCombinedViewsCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}

[Serializable]
public class MeshRenderersCollectionByIdProvider : ComponentsCollectionByIdProvider<MeshRenderer>, IMeshRenderersCollectionProvider
{
    public MeshRenderersCollectionByIdProvider() { }

    public MeshRenderersCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}

[Serializable]
public class RigidbodiesCollectionByIdProvider : ComponentsCollectionByIdProvider<Rigidbody>, IRigidbodiesCollectionProvider
{
    public RigidbodiesCollectionByIdProvider() { }

    /// <summary>
    /// The base copies the ids, so changing the passed collection later has no effect, even with
    /// dynamic ids.
    /// </summary>
    public RigidbodiesCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}

[Serializable]
public class SkinnedMeshRendererCollectionByIdProvider : ComponentsCollectionByIdProvider<SkinnedMeshRenderer>, ISkinnedMeshRendererCollectionProvider
{
    public SkinnedMeshRendererCollectionByIdProvider() { }

    public SkinnedMeshRendererCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}

[Serializable]
public class SpringJointsByIdCollectionProvider : ComponentsCollectionByIdProvider<SpringJoint>, ISpringJointsCollectionProvider
{
    public SpringJointsByIdCollectionProvider() { }

    public SpringJointsByIdCollectionProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}

[Serializable]
public class SpriteRendererCollectionByIdProvider : ComponentsCollectionByIdProvider<SpriteRenderer>, ISpriteRendererCollectionProvider
{
    public SpriteRendererCollectionByIdProvider() { }

    public SpriteRendererCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}

/// <summary>
/// A view that lists no Transform is skipped without a log entry, whereas TransformByIdProvider
/// logs an error for it.
/// </summary>
[Serializable]
public class TransformCollectionByIdProvider : ComponentsCollectionByIdProvider<Transform>, ITransformsCollectionProvider
{
    public TransformCollectionByIdProvider() { }

    public TransformCollectionByIdProvider(IEnumerable<string> ids, bool useDynamicIds = false) : base(ids, useDynamicIds) { }
}
