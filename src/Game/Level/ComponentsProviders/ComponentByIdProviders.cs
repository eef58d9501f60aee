using Engine;
using Engine.Animation;

namespace VuvIrer.Level;

[Serializable]
public class AnimatorByIdProvider : ComponentByIdProvider<Animator>, IAnimatorProvider
{
    public AnimatorByIdProvider() { }

    public AnimatorByIdProvider(string id) : base(id) { }
}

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

[Serializable]
public class TransformByIdProvider : ComponentByIdProvider<Transform>, ITransformProvider
{
    public TransformByIdProvider() { }

    public TransformByIdProvider(string id) : base(id) { }
}
