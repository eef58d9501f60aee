/*
 * Fixes the component type of ComponentByIdProvider for each kind a record can ask for and ties it
 * to the matching provider interface. The classes only pass the id on; the base's Initialize finds
 * the view, takes the component and logs a miss. Component stays null until Initialize has
 * succeeded.
 */
using Engine;
using Engine.Animation;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level;

[Serializable]
public class AnimatorByIdProvider : ComponentByIdProvider<Animator>, IAnimatorProvider
{
    public AnimatorByIdProvider() { }

    public AnimatorByIdProvider(string id) : base(id) { }
}

[Serializable]
public class CollisionHandlerByIdProvider : ComponentByIdProvider<CollisionHandler>, ICollisionHandlerProvider
{
    public CollisionHandlerByIdProvider() { }

    public CollisionHandlerByIdProvider(string id) : base(id) { }
}

[Serializable]
public class FragmentsCombinedViewByIdProvider : ComponentByIdProvider<FragmentsCombinedView>, IFragmentsCombinedViewProvider
{
    public FragmentsCombinedViewByIdProvider() { }

    public FragmentsCombinedViewByIdProvider(string id) : base(id) { }
}

/// <summary>
/// The base matches with a type test, so a listed component of a class derived from Joint is
/// accepted too, and the first match in the view's list wins.
/// </summary>
[Serializable]
public class JointByIdProvider : ComponentByIdProvider<Joint>, IJointProvider
{
    public JointByIdProvider() { }

    public JointByIdProvider(string id) : base(id) { }
}

[Serializable]
public class ParticleSystemByIdProvider : ComponentByIdProvider<ParticleSystem>, IParticleSystemProvider
{
    public ParticleSystemByIdProvider() { }

    public ParticleSystemByIdProvider(string id) : base(id) { }
}

[Serializable]
public class RigidbodyByIdProvider : ComponentByIdProvider<Rigidbody>, IRigidbodyProvider
{
    public RigidbodyByIdProvider() { }

    public RigidbodyByIdProvider(string id) : base(id) { }
}

[Serializable]
public class SpringJointByIdProvider : ComponentByIdProvider<SpringJoint>, ISpringJointProvider
{
    public SpringJointByIdProvider() { }

    public SpringJointByIdProvider(string id) : base(id) { }
}

[Serializable]
public class TrailRendererByIdProvider : ComponentByIdProvider<TrailRenderer>, ITrailRendererProvider
{
    public TrailRendererByIdProvider() { }

    public TrailRendererByIdProvider(string id) : base(id) { }
}

/// <summary>
/// The Transform must be in the view's own list; one that is merely on the object is not found, and
/// Initialize logs an error.
/// </summary>
[Serializable]
public class TransformByIdProvider : ComponentByIdProvider<Transform>, ITransformProvider
{
    public TransformByIdProvider() { }

    public TransformByIdProvider(string id) : base(id) { }
}
