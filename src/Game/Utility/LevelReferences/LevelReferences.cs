/*
 * Wraps one object, or an array of them, in a serializable entry that is read through
 * ILevelReference<T> or ILevelReferencesArray<T>. The value comes in through the serialized field
 * or the constructor argument and leaves through a getter that returns the field unchanged.
 * Nothing here tests for null or for a destroyed object, so that is left to the reader, as
 * TutorialUIViewModel does with IsAlive on the Transform it looks up.
 */
using Engine;
using Engine.Animation;
using VuvIrer.ActiveRagdoll;
using VuvIrer.Props;

namespace VuvIrer.Level;

[Serializable]
public class AnimatorReference : ILevelReference<Animator>
{
    [SerializeField] Animator? _animator;

    /// <summary>
    /// Has to be written out: the constructor below suppresses the implicit one, and new
    /// AnimatorReference() would stop compiling without it.
    /// </summary>
    public AnimatorReference() { }

    public AnimatorReference(Animator animator) { _animator = animator; }

    public Animator? Reference => _animator;
}

[Serializable]
public class CameraReference : ILevelReference<Camera>
{
    [SerializeField] Camera? _camera;

    public CameraReference() { }

    public CameraReference(Camera camera) { _camera = camera; }

    public Camera? Reference => _camera;
}

[Serializable]
public class ColliderReference : ILevelReference<Collider>
{
    [SerializeField] Collider? _collider;

    public ColliderReference() { }

    public ColliderReference(Collider collider) { _collider = collider; }

    /// <summary>
    /// ILevelReference&lt;T&gt; is invariant, so this entry matches Collider exactly and cannot be
    /// cast to the interface of a base or derived type.
    /// </summary>
    public Collider? Reference => _collider;
}

[Serializable]
public class CollisionHandlerReference : ILevelReference<CollisionHandler>
{
    [SerializeField] CollisionHandler? _reference;

    public CollisionHandlerReference() { }

    public CollisionHandlerReference(CollisionHandler reference) { _reference = reference; }

    public CollisionHandler? Reference => _reference;
}

[Serializable]
public class MeshRendererReference : ILevelReference<MeshRenderer>
{
    [SerializeField] MeshRenderer? _reference;

    public MeshRendererReference() { }

    public MeshRendererReference(MeshRenderer reference) { _reference = reference; }

    public MeshRenderer? Reference => _reference;
}

[Serializable]
public class ParticleSystemReference : ILevelReference<ParticleSystem>
{
    [SerializeField] ParticleSystem? _reference;

    public ParticleSystemReference() { }

    public ParticleSystemReference(ParticleSystem reference) { _reference = reference; }

    public ParticleSystem? Reference => _reference;
}

[Serializable]
public class RigidbodyLevelReference : ILevelReference<Rigidbody>
{
    [SerializeField] Rigidbody? _reference;

    public RigidbodyLevelReference() { }

    public RigidbodyLevelReference(Rigidbody reference) { _reference = reference; }

    public Rigidbody? Reference => _reference;
}

[Serializable]
public class TransformReference : ILevelReference<Transform>
{
    [SerializeField] Transform? _transform;

    public TransformReference() { }

    public TransformReference(Transform transform) { _transform = transform; }

    public Transform? Reference => _transform;
}

[Serializable]
public class CollidersReferencesArray : ILevelReferencesArray<Collider>
{
    /// <summary>
    /// Unlike the dictionary entries, this starts as null, not empty, so a reader must check before
    /// looping.
    /// </summary>
    [SerializeField] Collider[]? _references;

    public CollidersReferencesArray() { }

    /// <summary>
    /// With no arguments the parameterless constructor wins over this one, so References is then
    /// null and not a zero-length array.
    /// </summary>
    public CollidersReferencesArray(params Collider[] references) { _references = references; }

    public Collider[]? References => _references;
}

[Serializable]
public class CollisionHandlersReferenceArray : ILevelReferencesArray<CollisionHandler>
{
    [SerializeField] CollisionHandler[]? _reference;

    public CollisionHandlersReferenceArray() { }

    public CollisionHandlersReferenceArray(params CollisionHandler[] reference) { _reference = reference; }

    /// <summary>
    /// Hands out the stored array itself; writing to an element changes this entry for all its
    /// readers.
    /// </summary>
    public CollisionHandler[]? References => _reference;
}

[Serializable]
public class PropViewReferenceArray : ILevelReferencesArray<PropView>
{
    [SerializeField] PropView[]? _reference;

    public PropViewReferenceArray() { }

    /// <summary>
    /// Elements are not inspected, so a non-null array can still hold null entries.
    /// </summary>
    public PropViewReferenceArray(params PropView[] reference) { _reference = reference; }

    public PropView[]? References => _reference;
}

[Serializable]
public class RigidbodiesReferenceArray : ILevelReferencesArray<Rigidbody>
{
    [SerializeField] Rigidbody[]? _reference;

    public RigidbodiesReferenceArray() { }

    /// <summary>
    /// Separate arguments a, b arrive as a new array of length 2, while an existing array is stored
    /// without copying and stays shared with the caller.
    /// </summary>
    public RigidbodiesReferenceArray(params Rigidbody[] reference) { _reference = reference; }

    public Rigidbody[]? References => _reference;
}

[Serializable]
public class TransformsReferencesArray : ILevelReferencesArray<Transform>
{
    [SerializeField] Transform[]? _transforms;

    public TransformsReferencesArray() { }

    /// <summary>
    /// A lone null literal is taken as the array itself, giving null References instead of one null
    /// element.
    /// </summary>
    public TransformsReferencesArray(params Transform[] transforms) { _transforms = transforms; }

    public Transform[]? References => _transforms;
}
