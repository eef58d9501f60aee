/*
 * Turns an object's collision and trigger callbacks into events that other code can subscribe to,
 * and gives access to the object's collider.
 */
using Engine;

namespace VuvIrer.ActiveRagdoll;

/// <summary>Forwards its object's collision-enter and trigger-enter notifications to listeners.</summary>
public class CollisionHandler : Behaviour
{
    [SerializeField] Collider? _collider;

    public event Action<Collision>? OnCollisionEnterEvent;
    public event Action<Collider>? OnTriggerEnterEvent;

    public Collider? Collider
    {
        get
        {
            // A found collider is kept for later reads; while none is found the field stays null
            // and the next read searches again.
            if (_collider is null) _collider = GetComponent<Collider>();
            return _collider;
        }
    }

    public void SerializeCollider() => _collider = GetComponent<Collider>();

    public override void OnCollisionEnter(Collision collision) => OnCollisionEnterEvent?.Invoke(collision);

    public override void OnTriggerEnter(Collider other) => OnTriggerEnterEvent?.Invoke(other);
}
