using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collision shape on an object. It belongs to the nearest active <see cref="Rigidbody"/> on its object or above it;
/// without one it is static level geometry. Geometry lives in the collider's own space (its transform, scale included).
/// </summary>
public abstract class Collider : Component
{
    static long s_nextId;

    [SerializeField] bool _enabled = true;
    [SerializeField] bool _isTrigger;
    [SerializeField] PhysicMaterial? _material;

    [NonSerialized] internal readonly long Id = Interlocked.Increment(ref s_nextId);
    [NonSerialized] internal PhysicsBody? Owner;
    [NonSerialized] internal ColliderShape? Shape;
    [NonSerialized] internal PhysicsWorld? RegisteredIn;
    [NonSerialized] internal PhysicsBody? StaticBody;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Refresh();
        }
    }

    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            RegisteredIn?.OnColliderChanged(this);
        }
    }

    /// <summary>The shared physic material; none means friction 0.6, no bounce, averaged.</summary>
    public PhysicMaterial? Material
    {
        get => _material;
        set
        {
            _material = value;
            Owner?.ApplyMaterial();
        }
    }

    public PhysicMaterial? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>The body this collider moves with; none for static geometry.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            RegisteredIn?.SyncStructure();
            return Owner?.Rigidbody;
        }
    }

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            RegisteredIn?.SyncStructure();
            if (Shape?.RigidBody is not null)
            {
                var box = Shape.WorldBoundingBox;
                var b = new Bounds();
                b.SetMinMax(box.Min, box.Max);
                return b;
            }
            return new Bounds(Transform.Position, Vector3.Zero);
        }
    }

    /// <summary>The point of this collider nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        var t = Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var rot = t.Rotation;
        // Work in the collider's unscaled frame with scaled geometry, like the physics shape.
        var local = Vector3.Transform(position - t.Position, Quaternion.Conjugate(rot));
        var closest = ClosestPointLocal(local, scale);
        return t.Position + Vector3.Transform(closest, rot);
    }

    /// <summary>Casts a ray against this collider only.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        var pw = RegisteredIn;
        if (pw is null || !_enabled) return false;
        pw.SyncForQuery();
        if (Shape?.RigidBody is null) return false;
        JVector o = ray.Origin, d = ray.Direction;
        if (!Shape.RayCast(o, d, out JVector n, out float lambda)) return false;
        if (lambda > maxDistance) return false;
        hit = new RaycastHit { Collider = this, Point = ray.GetPoint(lambda), Normal = n, Distance = lambda };
        return true;
    }

    /// <summary>The physics shape in the collider's unscaled frame (scale already applied to its size).</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 absScale, out Vector3 localOffset, out Quaternion localRotation);

    /// <summary>Closest point in the collider's unscaled frame.</summary>
    internal abstract Vector3 ClosestPointLocal(Vector3 local, Vector3 absScale);

    /// <summary>Geometry changed: the owning body rebuilds its shapes before the next step or query.</summary>
    protected void GeometryChanged() => RegisteredIn?.OnColliderChanged(this);

    internal bool IsLive => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    void Refresh()
    {
        if (IsDestroyed) return;
        if (IsLive) GameObject.World.GetPhysicsWorld().AddCollider(this);
        else RegisteredIn?.RemoveCollider(this);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active && _enabled) GameObject.World.GetPhysicsWorld().AddCollider(this);
        else if (!active) RegisteredIn?.RemoveCollider(this);
    }

    internal override void OnComponentDestroyed()
    {
        RegisteredIn?.RemoveCollider(this);
        // Ignored pairs die with their colliders, so levels that ignore pairs leave none behind.
        GameObject.World.ExistingPhysicsWorld?.ForgetIgnoredPairs(this);
    }
}

/// <summary>The shape handed to the physics engine, with the collider it came from.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation) : base(inner, translation, rotation)
    {
        Collider = collider;
    }
}
