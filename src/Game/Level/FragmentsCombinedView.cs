using Engine;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Level;

/// <summary>The parts of a pre-broken object, for the records that swap or scatter them.</summary>
public class FragmentsCombinedView : Behaviour
{
    [SerializeField] MeshRenderer[] _meshRenderers = Array.Empty<MeshRenderer>();
    [SerializeField] Collider[] _colliders = Array.Empty<Collider>();
    [SerializeField] Rigidbody[] _rigidbodies = Array.Empty<Rigidbody>();
    // Authoring aid only; nothing reads it while the game runs.
#pragma warning disable CS0414
    [SerializeField] bool _needCollisionHandlers = false;
#pragma warning restore CS0414
    [SerializeField] CollisionHandler[] _collisionHandlers = Array.Empty<CollisionHandler>();

    public MeshRenderer[] MeshRenderers => _meshRenderers;
    public Collider[] Colliders => _colliders;
    public Rigidbody[] Rigidbodies => _rigidbodies;
    public CollisionHandler[] CollisionHandlers => _collisionHandlers;
}
