/*
 * Answers ray queries against the engine's dynamic tree. Raycast asks the tree for the nearest
 * hit, while RaycastNonAlloc and RaycastAll share CollectHits, which tests candidates one by one
 * and leaves a sorted list in _rayHits. The layer mask and the work lists are fields shared by the
 * queries, so two queries must not run at the same time.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine;

public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre _rayPre;
    readonly List<IDynamicTreeProxy> _rayCandidates = new();
    readonly List<RaycastHit> _rayHits = new();
    /// <summary>
    /// Carries the current query's mask to RayPreFilter, which has no parameter for it, so it is
    /// set before each cast. Bit n admits layer n: 5 admits layers 0 and 2, and -1 admits all.
    /// </summary>
    int _rayMask = -1;

    bool RayPreFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && s.Collider.Enabled && (_rayMask & (1 << s.Collider.GameObject.Layer)) != 0;

    /// <summary>
    /// Scales the direction to unit length, so that lambda is a distance in world units: (0,0,4)
    /// becomes (0,0,1). The negated comparisons also reject NaN; an infinite maxDistance passes, a
    /// negative one does not.
    /// </summary>
    static bool Prepare(ref Vector3 direction, Vector3 origin, float maxDistance)
    {
        if (!(maxDistance >= 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        if (!origin.IsFinite()) return false;
        direction /= len;
        return true;
    }

    /// <summary>The nearest hit along the ray on the masked layers; triggers are hit too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        if (!Prepare(ref direction, origin, maxDistance)) return false;
        SyncForQuery();
        _rayMask = layerMask;
        JVector o = origin, d = direction;
        // An unlimited ray takes the overload without a length instead of passing infinity to the
        // engine.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? J.DynamicTree.RayCast(o, d, _rayPre, null, out var proxy, out var normal, out float lambda)
            : J.DynamicTree.RayCast(o, d, maxDistance, _rayPre, null, out proxy, out normal, out lambda);
        if (!found || proxy is not ColliderShape s) return false;
        hit = new RaycastHit { Collider = s.Collider, Point = origin + direction * lambda, Normal = normal, Distance = lambda };
        return true;
    }

    /// <summary>Every hit along the ray on the masked layers, nearest first, into <paramref name="results"/>; returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectHits(origin, direction, maxDistance, layerMask);
        // When the array is too short the farthest hits are dropped: five hits and room for three
        // give the nearest three. Entries past the returned count keep their old values.
        int n = Math.Min(results.Length, _rayHits.Count);
        for (int i = 0; i < n; i++) results[i] = _rayHits[i];
        _rayHits.Clear();
        return n;
    }

    /// <summary>
    /// Returns a new array that the caller owns, empty when nothing is hit or the input is
    /// rejected.
    /// </summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        CollectHits(origin, direction, maxDistance, layerMask);
        var arr = _rayHits.ToArray();
        _rayHits.Clear();
        return arr;
    }

    void CollectHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask)
    {
        _rayHits.Clear();
        if (!Prepare(ref direction, origin, maxDistance)) return;
        SyncForQuery();
        _rayMask = layerMask;
        JVector o = origin, d = direction;
        _rayCandidates.Clear();
        J.DynamicTree.Query(_rayCandidates, o, d);
        foreach (var p in _rayCandidates)
        {
            if (!RayPreFilter(p) || p is not ColliderShape s || s.RigidBody is null) continue;
            // The tree only preselects candidates, so the shape itself is tested here. A hit at
            // exactly maxDistance counts.
            if (!s.RayCast(o, d, out JVector n, out float lambda) || lambda > maxDistance) continue;
            var hit = new RaycastHit { Collider = s.Collider, Point = origin + direction * lambda, Normal = n, Distance = lambda };
            // Insertion from the back keeps the list sorted: 3 goes between 2 and 5. Equal
            // distances stay in the order they were found.
            int at = _rayHits.Count;
            while (at > 0 && _rayHits[at - 1].Distance > lambda) at--;
            _rayHits.Insert(at, hit);
        }
        _rayCandidates.Clear();
    }
}
