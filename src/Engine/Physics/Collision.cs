using System.Numerics;

namespace Engine;

/// <summary>
/// A collision as one of the two colliders sees it. The engine reuses one record for every callback: read what you
/// need inside the callback and keep copies, not the record.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] Points = new ContactPoint[4];

    internal Collision() { }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The collider that receives the callback.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    public Rigidbody? Rigidbody => Collider.Owner?.Rigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other collider's surface relative to this one's at the first contact, before the impact was solved.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>Impulse the contact applied to this collider's body over the step it began in (zero for an exit).</summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return Points[index];
    }

    /// <summary>Copies the contact points into <paramref name="destination"/>; returns how many were written.</summary>
    public int GetContacts(Span<ContactPoint> destination)
    {
        int n = Math.Min(destination.Length, ContactCount);
        for (int i = 0; i < n; i++) destination[i] = Points[i];
        return n;
    }

    public int GetContacts(List<ContactPoint> destination)
    {
        destination.Clear();
        for (int i = 0; i < ContactCount; i++) destination.Add(Points[i]);
        return ContactCount;
    }
}
