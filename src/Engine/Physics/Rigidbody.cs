using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Makes its object a simulated body together with the colliders on the object and its children (those not under a
/// nearer rigid body). A kinematic body follows its transform when the game writes it and pushes dynamic bodies.
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField, Positive] float _mass = 1f;
    [SerializeField] float _drag;
    [SerializeField] float _angularDrag = 0.05f;
    [SerializeField] bool _useGravity = true;
    [SerializeField] bool _isKinematic;

    [NonSerialized] internal PhysicsBody? Body;
    [NonSerialized] internal PhysicsWorld? RegisteredIn;
    // Forces wait for the next fixed step, then act over exactly that step.
    [NonSerialized] internal Vector3 PendingForce, PendingAcceleration, PendingTorque, PendingAngularAcceleration;
    [NonSerialized] internal bool HasPending;
    // Set by the game to move the centre of mass off the one the solid shapes give.
    [NonSerialized] internal Vector3? CenterOfMassOverride;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive and finite");
            _mass = value;
            Body?.ApplyMass();
        }
    }

    /// <summary>Linear drag per second: the velocity loses about drag × dt of itself every step.</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0f, value); Body?.ApplyDamping(); } }

    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0f, value); Body?.ApplyDamping(); } }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (J is { } j) j.AffectedByGravity = value; } }

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            RegisteredIn?.MarkBodyGroupsDirty();
            Body?.ApplyMotionType();
        }
    }

    RigidBody? J
    {
        get
        {
            RegisteredIn?.SyncStructure();
            return Body?.J;
        }
    }

    /// <summary>Velocity of the centre of mass in world space.</summary>
    public Vector3 Velocity
    {
        get => J is { } j ? j.Velocity : Vector3.Zero;
        set
        {
            if (J is not { } j || _isKinematic) return;
            j.Velocity = value;
            if (value != Vector3.Zero) j.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => J is { } j ? j.AngularVelocity : Vector3.Zero;
        set
        {
            if (J is not { } j || _isKinematic) return;
            j.AngularVelocity = value;
            if (value != Vector3.Zero) j.SetActivationState(true);
        }
    }

    /// <summary>
    /// Centre of mass relative to the object's position, in the object's rotated frame: the solid shapes' one until
    /// the game sets another, which then holds through later shape changes.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            RegisteredIn?.SyncStructure();
            return Body?.ComOffset ?? CenterOfMassOverride ?? Vector3.Zero;
        }
        set
        {
            if (!value.IsFinite()) throw new ArgumentOutOfRangeException(nameof(value), value, "The centre of mass must be finite");
            CenterOfMassOverride = value;
            Body?.MarkDirty();
        }
    }

    public Vector3 WorldCenterOfMass
    {
        get
        {
            if (J is { } j) return j.Position;
            return Transform.Position;
        }
    }

    // Requests of this body; 0 asks for nothing beyond the world's counts.
    [NonSerialized] internal int RequestedSolverIterations, RequestedSolverVelocityIterations;

    /// <summary>
    /// Position iterations this body asks for: the world steps with the largest count any awake dynamic body asks for
    /// (never fewer than its own). Reads the world's count until set; values below 1 are ignored.
    /// </summary>
    public int SolverIterations
    {
        get => RequestedSolverIterations > 0 ? RequestedSolverIterations : (RegisteredIn?.SolverIterations ?? Physics.DefaultSolverIterations);
        set { if (value >= 1) RequestedSolverIterations = value; }
    }

    /// <summary>Velocity (relaxation) iterations this body asks for, taken like <see cref="SolverIterations"/>.</summary>
    public int SolverVelocityIterations
    {
        get => RequestedSolverVelocityIterations > 0 ? RequestedSolverVelocityIterations : (RegisteredIn?.SolverVelocityIterations ?? Physics.DefaultSolverVelocityIterations);
        set { if (value >= 1) RequestedSolverVelocityIterations = value; }
    }

    public bool IsSleeping() => J is { } j && !j.IsActive;

    /// <summary>Puts the body to sleep at rest: its velocities are cleared (it wakes with none).</summary>
    public void Sleep()
    {
        if (J is not { } j) return;
        if (!_isKinematic)
        {
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        j.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (J is { } j) j.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite() || J is not { } j || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; HasPending = true; break;
            case ForceMode.Acceleration: PendingAcceleration += force; HasPending = true; break;
            case ForceMode.Impulse: j.Velocity += force / _mass; break;
            default: j.Velocity += force; break;
        }
        j.SetActivationState(true);
    }

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!force.IsFinite() || !position.IsFinite() || J is not { } j || _isKinematic) return;
        var arm = position - (Vector3)j.Position;
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force; PendingTorque += torque; HasPending = true; break;
            case ForceMode.Acceleration:
                // Mass ignored: the same velocity change as a force on a body of mass 1 would give per kg.
                PendingAcceleration += force; PendingTorque += torque * _mass; HasPending = true; break;
            case ForceMode.Impulse:
                j.Velocity += force / _mass;
                j.AngularVelocity += InverseInertiaWorld(j, torque);
                break;
            default:
                j.Velocity += force;
                j.AngularVelocity += InverseInertiaWorld(j, torque * _mass);
                break;
        }
        j.SetActivationState(true);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!torque.IsFinite() || J is not { } j || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; HasPending = true; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; HasPending = true; break;
            case ForceMode.Impulse: j.AngularVelocity += InverseInertiaWorld(j, torque); break;
            default: j.AngularVelocity += torque; break;
        }
        j.SetActivationState(true);
    }

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/> through the centre of mass, falling off linearly to zero at
    /// <paramref name="explosionRadius"/> (a radius of 0 applies the full force at any distance). The upwards modifier
    /// moves the explosion centre down by that much when the direction is computed, lifting the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (J is null || _isKinematic) return;
        var com = WorldCenterOfMass;
        float distance = Vector3.Distance(ClosestPointOnColliders(explosionPosition, com), explosionPosition);
        if (explosionRadius > 0f && distance > explosionRadius) return;
        float scale = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var centre = explosionPosition - new Vector3(0f, upwardsModifier, 0f);
        var dir = com - centre;
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    Vector3 ClosestPointOnColliders(Vector3 point, Vector3 fallback)
    {
        var body = Body;
        if (body is null || body.Colliders.Count == 0) return fallback;
        Vector3 best = fallback;
        float bestSq = float.MaxValue;
        foreach (var c in body.Colliders)
        {
            var p = c.ClosestPoint(point);
            float d = Vector3.DistanceSquared(p, point);
            if (d < bestSq) { bestSq = d; best = p; }
        }
        return best;
    }

    internal static Vector3 InverseInertiaWorld(RigidBody j, Vector3 v)
    {
        // World inverse inertia from the body-frame tensor, so it is right even before the first step.
        Quaternion q = j.Orientation;
        var local = Vector3.Transform(v, Quaternion.Conjugate(q));
        var inv = j.InverseInertia;
        JVector lv = local;
        var r = JVector.Transform(lv, inv);
        return Vector3.Transform((Vector3)r, q);
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) GameObject.World.GetPhysicsWorld().AddRigidbody(this);
        else RegisteredIn?.RemoveRigidbody(this);
    }

    internal override void OnComponentDestroyed() => RegisteredIn?.RemoveRigidbody(this);
}
