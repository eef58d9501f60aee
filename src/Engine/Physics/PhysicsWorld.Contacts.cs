/*
 * Turns the engine's contact callbacks and a separate trigger overlap test into collision and
 * trigger events for behaviours. During a step, begin and end callbacks queue PendingContact
 * records, and the sub-step callback adds impulses to those that still hold their arbiter.
 * FinishContacts then lets go of the arbiters and resets the once-per-step sets, so it must run
 * between the last sub-step and the next step. UpdateTriggers compares the overlaps it finds with
 * those of its previous run and queues the differences. DispatchEvents delivers both queues,
 * collisions first, and empties them.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Four elements stored inside the struct itself, one for each contact slot of an arbiter, so
    /// queueing a contact allocates no array.
    /// </summary>
    [InlineArray(4)]
    struct Points4 { Vector3 _e; }

    [InlineArray(4)]
    struct Floats4 { float _e; }

    struct PendingContact
    {
        public Collider A, B;              // A on the engine's body 1, B on body 2
        public bool Enter;
        /// <summary>
        /// Set only while impulses may still be added: null for an exit, after the pair has ended,
        /// and after FinishContacts.
        /// </summary>
        public Arbiter? Arbiter;
        public Vector3 RelativeVelocity;   // B's surface relative to A's
        public Vector3 Normal;             // pushes B away from A
        public Vector3 Impulse;            // on B
        /// <summary>
        /// How many leading entries of Points and Separations are filled, 0 to 4; an exit has none.
        /// </summary>
        public int Count;
        public Points4 Points;
        public Floats4 Separations;
    }

    readonly struct TriggerPair
    {
        public readonly Collider Trigger, Other;
        public TriggerPair(Collider trigger, Collider other) { Trigger = trigger; Other = other; }
    }

    readonly struct TriggerEvent
    {
        public readonly Collider Trigger, Other;
        public readonly bool Enter;
        public TriggerEvent(Collider trigger, Collider other, bool enter) { Trigger = trigger; Other = other; Enter = enter; }
    }

    readonly Action<Arbiter> _onBegin;
    readonly Action<Arbiter> _onEnd;
    // Both bodies of a pair raise the engine's event; each pair is taken once per step.
    readonly HashSet<Arbiter> _begun = new(256, ReferenceEqualityComparer.Instance);
    readonly HashSet<Arbiter> _ended = new(256, ReferenceEqualityComparer.Instance);
    // Sized for bursts of contacts, so steady frames never grow them.
    readonly List<PendingContact> _pending = new(512);
    readonly List<TriggerEvent> _triggerEvents = new(64);
    /// <summary>
    /// UpdateTriggers swaps these two dictionaries on each run, so the last result becomes the
    /// previous one without copying.
    /// </summary>
    Dictionary<(long, long), TriggerPair> _triggerNow = new();
    Dictionary<(long, long), TriggerPair> _triggerPrev = new();
    readonly List<(long, long)> _keyWork = new();
    readonly List<IDynamicTreeProxy> _overlapHits = new();
    /// <summary>
    /// One instance serves all collision callbacks and Fill overwrites it for each side, so its
    /// contents hold only for the duration of a callback.
    /// </summary>
    readonly Collision _collision = new();

    internal void Subscribe(RigidBody j)
    {
        j.BeginCollide += _onBegin;
        j.EndCollide += _onEnd;
    }

    internal void Unsubscribe(RigidBody j)
    {
        j.BeginCollide -= _onBegin;
        j.EndCollide -= _onEnd;
    }

    /// <summary>Benchmarks: leaves the engine world without our contact bookkeeping, to step it bare.</summary>
    internal void DetachContactCallbacks()
    {
        J.PostSubStep -= OnPostSubStep;
        J.PostStep -= _onEnginePostStep;
        foreach (var b in _bodies)
            if (b.J is { } j) Unsubscribe(j);
        _pending.Clear();
    }

    /// <summary>
    /// Returns a reference into the engine's data, not a copy. Any k other than 0, 1 or 2 gives the
    /// fourth slot, so callers keep k within 0 to 3 and test MaskOf(k) first, as an unused slot
    /// holds no current contact.
    /// </summary>
    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    static uint MaskOf(int k) => k switch
    {
        0 => ContactData.MaskContact0,
        1 => ContactData.MaskContact1,
        2 => ContactData.MaskContact2,
        _ => ContactData.MaskContact3,
    };

    /// <summary>The shapes of a contact pair, in the order of the contact's key.</summary>
    bool TryGetShapes(Arbiter arb, [NotNullWhen(true)] out ColliderShape? s1, [NotNullWhen(true)] out ColliderShape? s2)
    {
        ref var cd = ref arb.Handle.Data;
        s2 = null;
        return _shapes.TryGetValue(cd.Key.Key1, out s1) && _shapes.TryGetValue(cd.Key.Key2, out s2);
    }

    /// <summary>
    /// Gives a on Body1 and b on Body2. The shapes come in key order, which need not be body order,
    /// so they are swapped when the first one belongs to the other body. Returns false, with both
    /// null, if either shape is no longer remembered.
    /// </summary>
    bool TryGetColliders(Arbiter arb, out Collider a, out Collider b)
    {
        a = b = null!;
        if (!TryGetShapes(arb, out var s1, out var s2)) return false;
        if (s1.RigidBody != arb.Body1) (s1, s2) = (s2, s1);
        a = s1.Collider;
        b = s2.Collider;
        return true;
    }

    void OnBeginCollide(Arbiter arb)
    {
        if (!_begun.Add(arb)) return;
        if (!TryGetColliders(arb, out var a, out var b)) return;
        ref var cd = ref arb.Handle.Data;
        var ma = a.Material;
        var mb = b.Material;
        // Written through the reference, so the values land in the engine's own contact data. A
        // collider without a material counts as friction 0.6 and bounciness 0, both with the
        // Average combine mode.
        cd.Friction = PhysicMaterial.Combine(ma?.DynamicFriction ?? 0.6f, ma?.FrictionCombine ?? PhysicMaterialCombine.Average,
            mb?.DynamicFriction ?? 0.6f, mb?.FrictionCombine ?? PhysicMaterialCombine.Average);
        cd.Restitution = PhysicMaterial.Combine(ma?.Bounciness ?? 0f, ma?.BounceCombine ?? PhysicMaterialCombine.Average,
            mb?.Bounciness ?? 0f, mb?.BounceCombine ?? PhysicMaterialCombine.Average);

        var ev = new PendingContact { A = a, B = b, Enter = true, Arbiter = arb };
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        // Only the first slot in use supplies the normal and the relative velocity; later slots
        // add just their point and separation.
        bool first = true;
        for (int k = 0; k < 4; k++)
        {
            if ((cd.UsageMask & MaskOf(k)) == 0) continue;
            ref var c = ref ContactAt(ref cd, k);
            Vector3 p1 = (Vector3)b1.Position + (Vector3)c.RelativePosition1;
            Vector3 p2 = (Vector3)b2.Position + (Vector3)c.RelativePosition2;
            Vector3 n = c.Normal;
            if (first)
            {
                first = false;
                ev.Normal = n;
                // Velocity at the contact point is the linear part plus spin crossed with the arm
                // from the body's position. With body 1 at rest and body 2 falling without spin at
                // (0,-3,0), the stored difference is (0,-3,0).
                Vector3 v1 = (Vector3)b1.Velocity + Vector3.Cross(b1.AngularVelocity, c.RelativePosition1);
                Vector3 v2 = (Vector3)b2.Velocity + Vector3.Cross(b2.AngularVelocity, c.RelativePosition2);
                ev.RelativeVelocity = v2 - v1;
            }
            // The point lies midway between the two surfaces, and the separation is negative when
            // they overlap: p1 at height 0, p2 at -0.02 and an upward normal give height -0.01 and
            // separation -0.02. Slots are packed, so slots 0 and 2 in use fill entries 0 and 1.
            ev.Points[ev.Count] = (p1 + p2) * 0.5f;
            ev.Separations[ev.Count] = Vector3.Dot(p2 - p1, n);
            ev.Count++;
        }
        _pending.Add(ev);
    }

    void OnEndCollide(Arbiter arb)
    {
        if (!_ended.Add(arb)) return;
        if (!TryGetColliders(arb, out var a, out var b)) return;
        // If the pair also began in this step, its queued enter lets go of the arbiter, so
        // OnPostSubStep stops reading an ended contact. The enter stays queued and is delivered
        // before the exit added below.
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            if (_pending[i].Arbiter != arb) continue;
            var p = _pending[i];
            p.Arbiter = null;
            _pending[i] = p;
            break;
        }
        _pending.Add(new PendingContact { A = a, B = b, Enter = false });
    }

    /// <summary>Adds up the impulses of contacts that began this step, substep by substep.</summary>
    void OnPostSubStep(Jitter2.TimeStep step)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (!p.Enter || p.Arbiter is null) continue;
            ref var cd = ref p.Arbiter.Handle.Data;
            float sum = 0f;
            for (int k = 0; k < 4; k++)
                if ((cd.UsageMask & MaskOf(k)) != 0) sum += ContactAt(ref cd, k).Impulse;
            // The normal is the one taken at the beginning, while the slots are read afresh in
            // each sub-step: sums of 2 and 3 over two sub-steps give an impulse of 5 along it. The
            // record is a struct copy, so it must be stored back.
            p.Impulse += p.Normal * sum;
            _pending[i] = p;
        }
    }

    void FinishContacts()
    {
        // Without this, an arbiter seen in one step would be ignored when it begins or ends again
        // in a later one.
        _begun.Clear();
        _ended.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.Arbiter is null) continue;
            p.Arbiter = null;
            _pending[i] = p;
        }
    }

    void UpdateTriggers()
    {
        (_triggerNow, _triggerPrev) = (_triggerPrev, _triggerNow);
        // After the swap this still holds the overlaps from two runs ago.
        _triggerNow.Clear();
        var tree = J.DynamicTree;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var t = _colliders[i];
            // A trigger whose shape is not on an engine body yet has no pose to test.
            if (!t.IsTrigger || t.Shape?.RigidBody is not { } tj) continue;
            bool triggerHasBody = t.Owner?.Rigidbody is not null;
            var box = t.Shape.WorldBoundingBox;
            _overlapHits.Clear();
            // The tree returns shapes by bounding box only; the filters below thin them out, and
            // Overlaps makes the exact test last.
            tree.Query(_overlapHits, in box);
            for (int h = 0; h < _overlapHits.Count; h++)
            {
                if (_overlapHits[h] is not ColliderShape s || s == t.Shape) continue;
                var o = s.Collider;
                if (s.RigidBody is not { } oj || oj == tj) continue;
                // At least one side must belong to a Rigidbody, so two static colliders never
                // raise trigger events.
                if (!triggerHasBody && o.Owner?.Rigidbody is null) continue;
                if (!ShouldCollide(t, o)) continue;
                var key = Key(t.Id, o.Id);
                if (_triggerNow.ContainsKey(key)) continue;
                if (!Overlaps(t.Shape, tj, s, oj)) continue;
                _triggerNow.Add(key, new TriggerPair(t, o));
            }
        }
        _overlapHits.Clear();
        // With P and Q overlapping before and Q and R now, R enters, P exits and Q stays silent.
        // An exit also needs both colliders to be registered here still.
        foreach (var kv in _triggerNow)
            if (!_triggerPrev.ContainsKey(kv.Key)) _triggerEvents.Add(new TriggerEvent(kv.Value.Trigger, kv.Value.Other, true));
        foreach (var kv in _triggerPrev)
            if (!_triggerNow.ContainsKey(kv.Key) && kv.Value.Trigger.RegisteredIn == this && kv.Value.Other.RegisteredIn == this)
                _triggerEvents.Add(new TriggerEvent(kv.Value.Trigger, kv.Value.Other, false));
    }

    static bool Overlaps(ColliderShape a, RigidBody ja, ColliderShape b, RigidBody jb)
    {
        JQuaternion qa = ja.Orientation, qb = jb.Orientation;
        JVector pa = ja.Position, pb = jb.Position;
        return NarrowPhase.Overlap(a, b, qa, qb, pa, pb);
    }

    /// <summary>Forgets a removed collider's trigger overlaps without reporting an exit.</summary>
    void DropTriggerPairs(Collider c)
    {
        // Clearing only _triggerNow is enough: the next UpdateTriggers makes it the previous set,
        // and the other dictionary is emptied before use. Keys are gathered first so that the
        // dictionary is not changed while it is walked.
        _keyWork.Clear();
        foreach (var kv in _triggerNow)
            if (kv.Value.Trigger == c || kv.Value.Other == c) _keyWork.Add(kv.Key);
        foreach (var k in _keyWork) _triggerNow.Remove(k);
        _keyWork.Clear();
    }

    void DispatchEvents()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.A.RegisteredIn != this || p.B.RegisteredIn != this) continue;
            var flag = p.Enter ? PhysicsHooks.CollisionEnter : PhysicsHooks.CollisionExit;
            Fill(p, seenFromB: false);
            Deliver(p.A, flag, null);
            // The callbacks on A's side may have unregistered either collider, so B is told only
            // if both are still here.
            if (p.A.RegisteredIn != this || p.B.RegisteredIn != this) continue;
            // The shared collision object still describes A's view, so it is rewritten before B's
            // callbacks run.
            Fill(p, seenFromB: true);
            Deliver(p.B, flag, null);
        }
        _pending.Clear();
        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var e = _triggerEvents[i];
            if (e.Trigger.RegisteredIn != this || e.Other.RegisteredIn != this) continue;
            var flag = e.Enter ? PhysicsHooks.TriggerEnter : PhysicsHooks.TriggerExit;
            Deliver(e.Trigger, flag, e.Other);
            if (e.Trigger.RegisteredIn != this || e.Other.RegisteredIn != this) continue;
            Deliver(e.Other, flag, e.Trigger);
        }
        _triggerEvents.Clear();
    }

    /// <summary>
    /// Presents the contact from one side: the normal and impulse point the way self is pushed, and
    /// the velocity is the other's relative to self. If B hits a resting A at (0,-3,0), A sees
    /// (0,-3,0) and B sees (0,3,0).
    /// </summary>
    void Fill(in PendingContact p, bool seenFromB)
    {
        var c = _collision;
        var self = seenFromB ? p.B : p.A;
        var other = seenFromB ? p.A : p.B;
        float sign = seenFromB ? 1f : -1f;
        c.ThisCollider = self;
        c.Collider = other;
        c.RelativeVelocity = -sign * p.RelativeVelocity;
        c.Impulse = p.Enter ? sign * p.Impulse : Vector3.Zero;
        // Entries of Points past this count keep values from earlier contacts, so readers must
        // stop at ContactCount.
        c.ContactCount = p.Count;
        for (int k = 0; k < p.Count; k++)
        {
            c.Points[k] = new ContactPoint
            {
                Point = p.Points[k],
                Normal = sign * p.Normal,
                Separation = p.Separations[k],
                ThisCollider = self,
                OtherCollider = other,
            };
        }
    }

    void Deliver(Collider c, PhysicsHooks flag, Collider? other)
    {
        var go = c.GameObject;
        Send(go, flag, other);
        // Looked up after the first Send, whose callbacks may have detached the collider or
        // destroyed the body's object. When collider and Rigidbody share an object, it is told
        // once.
        var rbGo = c.Owner?.Rigidbody?.GameObject;
        if (rbGo is not null && rbGo != go && !rbGo.IsDestroyed) Send(rbGo, flag, other);
    }

    void Send(GameObject go, PhysicsHooks flag, Collider? other)
    {
        var list = go.ComponentList;
        // The count is read again on each pass because a callback may add or remove components.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || (b.PhysicsHookFlags & flag) == 0 || !b.IsActiveAndEnabled) continue;
            // A throwing behaviour is logged and the loop goes on, so the remaining behaviours
            // still get the event.
            try
            {
                switch (flag)
                {
                    case PhysicsHooks.CollisionEnter: b.OnCollisionEnter(_collision); break;
                    case PhysicsHooks.CollisionExit: b.OnCollisionExit(_collision); break;
                    case PhysicsHooks.TriggerEnter: b.OnTriggerEnter(other!); break;
                    default: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e) { Owner.Logger.Exception(e, $"{b.GetType().Name}.{flag} on '{b.SafeName}'"); }
        }
    }
}
