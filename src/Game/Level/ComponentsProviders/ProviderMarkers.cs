/*
 * Closes two generic provider interfaces over concrete component types, one empty interface per
 * type. The first group extends IComponentsCollectionProvider, whose Components can be walked; the
 * second extends IComponentFromContainerProvider. A class has to name the marker itself, as
 * CollisionRigidbodiesCollectionProvider does beside its generic base, because implementing only
 * the generic interface does not make it assignable to a field of the marker type.
 */
using Engine;
using Engine.Animation;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level;

// Record fields are typed by these so that level data can only pick a provider of the fitting component type.

public interface ICollidersCollectionProvider : IComponentsCollectionProvider<Collider> { }
public interface ICollisionHandlersCollectionProvider : IComponentsCollectionProvider<CollisionHandler> { }
public interface IFragmentsCombinedViewsCollectionProvider : IComponentsCollectionProvider<FragmentsCombinedView> { }
public interface IMeshRenderersCollectionProvider : IComponentsCollectionProvider<MeshRenderer> { }
/// <summary>
/// Callers cannot assume a count: CollisionRigidbodiesCollectionProvider yields at most one body,
/// CollisionFragmentsRigidobodiesCollectionProvider a whole array of them.
/// </summary>
public interface IRigidbodiesCollectionProvider : IComponentsCollectionProvider<Rigidbody> { }
public interface ISkinnedMeshRendererCollectionProvider : IComponentsCollectionProvider<SkinnedMeshRenderer> { }
public interface ISpringJointsCollectionProvider : IComponentsCollectionProvider<SpringJoint> { }
public interface ISpriteRendererCollectionProvider : IComponentsCollectionProvider<SpriteRenderer> { }
public interface ITransformsCollectionProvider : IComponentsCollectionProvider<Transform> { }

/// <summary>
/// No conversion exists between the groups, so a Rigidbody collection provider does not fit an
/// IRigidbodyProvider field.
/// </summary>
public interface IAnimatorProvider : IComponentFromContainerProvider<Animator> { }
public interface ICollisionHandlerProvider : IComponentFromContainerProvider<CollisionHandler> { }
public interface IFragmentsCombinedViewProvider : IComponentFromContainerProvider<FragmentsCombinedView> { }
public interface IJointProvider : IComponentFromContainerProvider<Joint> { }
public interface IParticleSystemProvider : IComponentFromContainerProvider<ParticleSystem> { }
public interface IRigidbodyProvider : IComponentFromContainerProvider<Rigidbody> { }
public interface ISpringJointProvider : IComponentFromContainerProvider<SpringJoint> { }
public interface ITrailRendererProvider : IComponentFromContainerProvider<TrailRenderer> { }
public interface ITransformProvider : IComponentFromContainerProvider<Transform> { }
