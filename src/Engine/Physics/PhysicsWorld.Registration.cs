/*
 * Keeps the world's lists of rigidbodies, colliders, joints and bodies in step with components
 * that come and go. Adding records the component and raises dirty flags for later work, while
 * removal undoes its links at once. RegisteredIn guards both ways: adding twice, or removing from
 * a world that does not hold the component, does nothing.
 */
namespace Engine;

public sealed partial class PhysicsWorld
{
    // ---- registration ------------------------------------------------------------------------------

    internal void AddRigidbody(Rigidbody rb)
    {
        if (rb.RegisteredIn == this) return;
        rb.RegisteredIn = this;
        rb.Body = new PhysicsBody(this, rb, rb.Transform);
        _rigidbodies.Add(rb);
        _bodies.Add(rb.Body);
        rb.Body.MarkDirty();
        _attachDirty = true;
        _bodyGroupsDirty = true;
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.RegisteredIn != this) return;
        var body = rb.Body!;
        // Remove the body while it still lists its colliders, so their shapes are forgotten with it.
        RemoveBody(body);
        // The colliders stay registered without an owner, and _attachDirty asks for them to be
        // attached anew.
        foreach (var c in body.Colliders) c.Owner = null;
        body.Colliders.Clear();
        _rigidbodies.Remove(rb);
        rb.Body = null;
        rb.RegisteredIn = null;
        rb.HasPending = false;
        _attachDirty = true;
    }

    internal void AddCollider(Collider c)
    {
        if (c.RegisteredIn == this) return;
        c.RegisteredIn = this;
        _colliders.Add(c);
        _attachDirty = true;
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.RegisteredIn != this) return;
        Detach(c);
        // Comes after Detach, which has already taken the collider off its owner's list and
        // forgotten its shape.
        if (c.StaticBody is { } sb) { RemoveBody(sb); c.StaticBody = null; }
        _colliders.Remove(c);
        c.RegisteredIn = null;
        DropTriggerPairs(c);
    }

    internal void OnColliderChanged(Collider c)
    {
        c.Owner?.MarkDirty();
        // Attachment is redone only for colliders under a Rigidbody; for others, marking the owner
        // dirty is all that happens.
        if (c.Owner?.Rigidbody is not null) _attachDirty = true;
    }

    internal void AddJoint(Joint j)
    {
        if (j.RegisteredIn == this) return;
        j.RegisteredIn = this;
        j.Dirty = true;
        _joints.Add(j);
        _jointsDirty = true;
    }

    internal void RemoveJoint(Joint j)
    {
        if (j.RegisteredIn != this) return;
        j.Teardown(this);
        _joints.Remove(j);
        _projectOrder.Remove(j);
        // Joint groups are stored by index into _projectOrder, and the removal above shifts those
        // indices, so the groups must be rebuilt before use.
        _jointGroupsDirty = true;
        j.RegisteredIn = null;
    }

    internal void MarkJointsDirty() => _jointsDirty = true;

    /// <summary>
    /// Unlike MarkJointsDirty, this also flags each joint itself, not just the world.
    /// </summary>
    void MarkJointsDirtyAll()
    {
        foreach (var j in _joints) j.Dirty = true;
        _jointsDirty = true;
    }

    internal void MarkBodyDirty(PhysicsBody b) => _dirtyBodies.Add(b);

    void RemoveBody(PhysicsBody b)
    {
        b.DestroyEngineBody();
        _bodies.Remove(b);
        _bodyGroupsDirty = true;
        _dirtyBodies.Remove(b);
        // NoCollide is kept on both sides, so partners must drop this body too or they would go on
        // referring to a removed one.
        foreach (var other in b.NoCollide) other.NoCollide.Remove(b);
        b.NoCollide.Clear();
        _jointsDirty = true;
    }

    void Detach(Collider c)
    {
        if (c.Owner is null) return;
        c.Owner.Colliders.Remove(c);
        c.Owner.MarkDirty();
        c.Owner = null;
        if (c.Shape is not null) { ForgetShape(c.Shape); c.Shape = null; }
    }

    /// <summary>
    /// Contacts name shapes by id, and this table leads back to the collider. Once a shape is
    /// forgotten, TryGetShapes fails for its contacts and they queue no further events.
    /// </summary>
    internal void RememberShape(ColliderShape s) => _shapes[s.ShapeId] = s;
    internal void ForgetShape(ColliderShape s) => _shapes.Remove(s.ShapeId);

    /// <summary>
    /// Ignoring also drops contacts the two bodies already have, since the filter alone acts only
    /// on new pairs. Ending it just lifts the ban and creates no contact itself.
    /// </summary>
    internal void IgnoreBodyPair(PhysicsBody a, PhysicsBody b, bool ignore)
    {
        if (ignore)
        {
            a.NoCollide.Add(b);
            b.NoCollide.Add(a);
            DropContacts(a, b);
        }
        else
        {
            a.NoCollide.Remove(b);
            b.NoCollide.Remove(a);
        }
    }
}
