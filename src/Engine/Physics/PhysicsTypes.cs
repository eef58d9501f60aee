using System.Numerics;

namespace Engine;

/// <summary>How a force given to a rigid body acts over the next fixed step.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the next fixed step: Δv = F·dt/m.</summary>
    Force = 0,
    /// <summary>Metres per second squared over the next fixed step, mass ignored: Δv = a·dt.</summary>
    Acceleration = 5,
    /// <summary>Newton-seconds, at once: Δv = J/m.</summary>
    Impulse = 1,
    /// <summary>Metres per second, at once, mass ignored.</summary>
    VelocityChange = 2,
}

public enum ConfigurableJointMotion { Locked = 0, Limited = 1, Free = 2 }

public enum RotationDriveMode { XYAndZ = 0, Slerp = 1 }

public enum PhysicMaterialCombine { Average = 0, Minimum = 2, Multiply = 1, Maximum = 3 }

/// <summary>Spring, damper and the largest torque (or force) of a joint drive.</summary>
[Serializable]
public struct JointDrive : IEquatable<JointDrive>
{
    public float PositionSpring;
    public float PositionDamper;
    public float MaximumForce;

    public JointDrive(float spring, float damper, float maximumForce)
    {
        PositionSpring = spring;
        PositionDamper = damper;
        MaximumForce = maximumForce;
    }

    public readonly bool IsActive => MaximumForce > 0f && (PositionSpring > 0f || PositionDamper > 0f);

    public readonly bool Equals(JointDrive o) => PositionSpring == o.PositionSpring && PositionDamper == o.PositionDamper && MaximumForce == o.MaximumForce;
    public override readonly bool Equals(object? obj) => obj is JointDrive d && Equals(d);
    public override readonly int GetHashCode() => HashCode.Combine(PositionSpring, PositionDamper, MaximumForce);
    public static bool operator ==(JointDrive a, JointDrive b) => a.Equals(b);
    public static bool operator !=(JointDrive a, JointDrive b) => !a.Equals(b);
}

/// <summary>An angular limit in degrees; bounciness and contact distance are stored for authoring only.</summary>
[Serializable]
public struct SoftJointLimit : IEquatable<SoftJointLimit>
{
    public float Limit;
    public float Bounciness;
    public float ContactDistance;

    public SoftJointLimit(float limit) { Limit = limit; Bounciness = 0f; ContactDistance = 0f; }

    public readonly bool Equals(SoftJointLimit o) => Limit == o.Limit && Bounciness == o.Bounciness && ContactDistance == o.ContactDistance;
    public override readonly bool Equals(object? obj) => obj is SoftJointLimit d && Equals(d);
    public override readonly int GetHashCode() => HashCode.Combine(Limit, Bounciness, ContactDistance);
    public static bool operator ==(SoftJointLimit a, SoftJointLimit b) => a.Equals(b);
    public static bool operator !=(SoftJointLimit a, SoftJointLimit b) => !a.Equals(b);
}

/// <summary>One raycast hit.</summary>
public struct RaycastHit
{
    public Collider? Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit; zero when the ray starts inside the collider.</summary>
    public Vector3 Normal;
    public float Distance;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
}

/// <summary>One point of a contact, seen from the collider that receives the callback.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Unit normal that pushes this collider away from the other.</summary>
    public Vector3 Normal;
    /// <summary>Negative when the colliders overlap.</summary>
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}
