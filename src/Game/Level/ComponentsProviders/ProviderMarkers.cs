using Engine;
using Engine.Animation;

namespace VuvIrer.Level;

// Record fields are typed by these so that level data can only pick a provider of the fitting component type.

public interface ICollidersCollectionProvider : IComponentsCollectionProvider<Collider> { }
public interface IMeshRenderersCollectionProvider : IComponentsCollectionProvider<MeshRenderer> { }
public interface IRigidbodiesCollectionProvider : IComponentsCollectionProvider<Rigidbody> { }
public interface ISkinnedMeshRendererCollectionProvider : IComponentsCollectionProvider<SkinnedMeshRenderer> { }
public interface ISpringJointsCollectionProvider : IComponentsCollectionProvider<SpringJoint> { }
public interface ISpriteRendererCollectionProvider : IComponentsCollectionProvider<SpriteRenderer> { }
public interface ITransformsCollectionProvider : IComponentsCollectionProvider<Transform> { }

public interface IAnimatorProvider : IComponentFromContainerProvider<Animator> { }
public interface IJointProvider : IComponentFromContainerProvider<Joint> { }
public interface IParticleSystemProvider : IComponentFromContainerProvider<ParticleSystem> { }
public interface IRigidbodyProvider : IComponentFromContainerProvider<Rigidbody> { }
public interface ISpringJointProvider : IComponentFromContainerProvider<SpringJoint> { }
public interface ITrailRendererProvider : IComponentFromContainerProvider<TrailRenderer> { }
public interface ITransformProvider : IComponentFromContainerProvider<Transform> { }
