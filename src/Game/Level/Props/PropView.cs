using Engine;
using VuvIrer.ActiveRagdoll;

namespace VuvIrer.Props;

/// <summary>Describes a movable scene object for the set pieces. Unset parts are taken from the prop's own object.</summary>
public class PropView : Behaviour
{
    [SerializeField] CollisionHandler? _collisionHandler;
    [SerializeField] Rigidbody? _rigidbody;
    [SerializeField] Collider?[]? _colliders;
    [SerializeField] ParticleSystem? _effect = null;
    [SerializeField] GameObject? _preview = null;
    [SerializeField] GameObject? _replacementPreview = null;

    /// <summary>The set handler, else the one on the prop's object (looked up until one is found).</summary>
    public CollisionHandler? CollisionHandler => _collisionHandler ??= GetComponent<CollisionHandler>();

    public Rigidbody? Rigidbody => _rigidbody ??= GetComponent<Rigidbody>();

    /// <summary>The set colliders, else a one-entry array with the prop's own collider (empty when it has none), kept from then on.</summary>
    public Collider?[] Colliders
    {
        get
        {
            if (_colliders is { Length: > 0 }) return _colliders;
            _colliders = new[] { GetComponent<Collider>() };
            return _colliders;
        }
    }

    public Collider? Collider
    {
        get
        {
            var colliders = Colliders;
            return colliders.Length > 0 ? colliders[0] : null;
        }
    }

    public ParticleSystem? Effect => _effect;
    public GameObject? Preview => _preview;
    public GameObject? ReplacementPreview => _replacementPreview;
}
