/*
 * Decides which collider pairs may touch and removes existing contacts that are no longer wanted.
 * ShouldCollide holds the shared rules, used by the broad-phase filter, the trigger test and
 * DropFilteredContacts. The drop methods differ only in the predicate they hand to RemoveArbiters,
 * which finds and removes the matching contacts of one body.
 */
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Engine;

public sealed partial class PhysicsWorld
{
    // ---- filters -----------------------------------------------------------------------------------

    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (!_matrix.Collides(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(Key(a.Id, b.Id))) return false;
        var oa = a.Owner;
        var ob = b.Owner;
        // Looking in one body's set is enough because IgnoreBodyPair writes both.
        if (oa is not null && ob is not null && oa.NoCollide.Count > 0 && oa.NoCollide.Contains(ob)) return false;
        return true;
    }

    sealed class PairFilter : IBroadPhaseFilter
    {
        readonly PhysicsWorld _pw;
        public PairFilter(PhysicsWorld pw) => _pw = pw;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
            // Triggers never touch; their overlaps come from our own test after the step.
            if (a.Collider.IsTrigger || b.Collider.IsTrigger) return false;
            return _pw.ShouldCollide(a.Collider, b.Collider);
        }
    }

    void DropFilteredContacts()
    {
        // New filter rules only stop new pairs, so contacts that already exist are checked again
        // here.
        foreach (var b in _bodies)
        {
            if (b.J is null) continue;
            RemoveArbiters(b.J, static (pw, a, c) => !pw.ShouldCollide(a, c));
        }
    }

    void DropContacts(Collider a, Collider b)
    {
        if (a.Owner?.J is not { } ja || b.Owner?.J is null) return;
        long ia = a.Id, ib = b.Id;
        // Both orders are compared, since shapes arrive in contact key order, not argument order.
        RemoveArbiters(ja, (pw, x, y) => (x.Id == ia && y.Id == ib) || (x.Id == ib && y.Id == ia));
    }

    void DropContacts(PhysicsBody a, PhysicsBody b)
    {
        if (a.J is not { } ja || b.J is null) return;
        RemoveArbiters(ja, (pw, x, y) => (x.Owner == a && y.Owner == b) || (x.Owner == b && y.Owner == a));
    }

    readonly List<Arbiter> _arbiterWork = new();

    void RemoveArbiters(RigidBody body, Func<PhysicsWorld, Collider, Collider, bool> drop)
    {
        // Matches are collected first, so the body's contacts are not changed while being
        // enumerated. Arbiters with a forgotten shape are left alone.
        _arbiterWork.Clear();
        foreach (var arb in body.Contacts)
            if (TryGetShapes(arb, out var s1, out var s2) && drop(this, s1.Collider, s2.Collider)) _arbiterWork.Add(arb);
        foreach (var arb in _arbiterWork) J.Remove(arb);
        _arbiterWork.Clear();
    }
}
