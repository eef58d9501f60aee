using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Parallel = Jitter2.Parallelization.Parallel;
using JThreadPool = Jitter2.Parallelization.ThreadPool;

namespace Engine;

// A threaded step finishes on the physics engine's workers: joints are checked and transforms written inside the
// engine's post-step callback, while its threads are still awake. The work is split into groups that share nothing
// another group writes, and every write into the engine's shared structures (a pulled-back body is re-inserted into
// the broad phase, a kinematic body is snapped) stays on this thread in the one-thread order, so both give the same bits.
public sealed partial class PhysicsWorld
{
    readonly Jitter2.World.WorldStep _onEnginePostStep;
    readonly Action<Parallel.Batch> _checkJointGroups;
    readonly Action<Parallel.Batch> _writeBodyGroups;
    bool _finishOnWorkers;
    bool _finishedOnWorkers;

    // Joints linked through a body that can move share a group, each group in projection order.
    Joint[] _groupedJoints = Array.Empty<Joint>();
    int[] _jointGroupEnd = Array.Empty<int>();
    bool[] _jointGroupMoves = Array.Empty<bool>();
    // Per projection-order index: its group, or -1 for a joint that can never move a body.
    int[] _projectGroupOf = Array.Empty<int>();
    int _jointGroupCount;
    bool _jointGroupsDirty = true;
    readonly Dictionary<RigidBody, int> _unionIndex = new(ReferenceEqualityComparer.Instance);
    readonly List<int> _unionParent = new();

    // Bodies under one outermost body transform share a group (their writes reach only that subtree), in body order.
    PhysicsBody[] _groupedBodies = Array.Empty<PhysicsBody>();
    int[] _bodyGroupEnd = Array.Empty<int>();
    Transform?[] _bodyGroupAbove = Array.Empty<Transform?>();
    int _bodyGroupCount;
    readonly List<PhysicsBody> _kinematicBodies = new();
    readonly Dictionary<Transform, int> _groupOfTop = new(ReferenceEqualityComparer.Instance);
    readonly List<int> _bodyGroupWork = new();
    bool _bodyGroupsDirty = true;
    int _groupedHierarchyVersion;

    /// <summary>Benchmarks: off finishes a threaded step on this thread alone, as a one-thread step does.</summary>
    internal bool FinishThreadedStepOnWorkers { get; set; } = true;

    internal void MarkBodyGroupsDirty() => _bodyGroupsDirty = true;

    void OnEnginePostStep()
    {
        if (!_finishOnWorkers) return;
        FinishOnWorkers();
        _finishedOnWorkers = true;
    }

    void FinishOnWorkers()
    {
        if (_jointGroupsDirty) GroupJoints();
        if (_jointGroupCount > 0)
        {
            Parallel.ForBatch(0, _jointGroupCount, TaskCount(_jointGroupCount), _checkJointGroups);
            bool any = false;
            for (int g = 0; g < _jointGroupCount; g++) any |= _jointGroupMoves[g];
            // A group with no gap to close writes nothing, whatever order the others run in; the rest run as on one thread.
            if (any)
                for (int i = 0; i < _projectOrder.Count; i++)
                {
                    int g = _projectGroupOf[i];
                    if (g >= 0 && _jointGroupMoves[g]) _projectOrder[i].Project(JointProjectionDistance);
                }
        }

        if (_bodyGroupsDirty || _groupedHierarchyVersion != Transform.HierarchyVersion) GroupBodies();
        if (_bodyGroupCount > 0)
        {
            // Shared ancestors are brought up to date here, so no worker writes their cached pose.
            for (int g = 0; g < _bodyGroupCount; g++) _ = _bodyGroupAbove[g]?.Rotation;
            Parallel.ForBatch(0, _bodyGroupCount, TaskCount(_bodyGroupCount), _writeBodyGroups);
        }
        for (int i = 0; i < _kinematicBodies.Count; i++) PostStep(_kinematicBodies[i]);
    }

    static int TaskCount(int groups) => Math.Clamp(JThreadPool.Instance.ThreadCount, 1, groups);

    void CheckJointGroups(Parallel.Batch batch)
    {
        for (int g = batch.Start; g < batch.End; g++)
        {
            bool moves = false;
            for (int k = g == 0 ? 0 : _jointGroupEnd[g - 1]; k < _jointGroupEnd[g] && !moves; k++)
                moves = _groupedJoints[k].WouldProject(JointProjectionDistance);
            _jointGroupMoves[g] = moves;
        }
    }

    void WriteBodyGroups(Parallel.Batch batch)
    {
        for (int g = batch.Start; g < batch.End; g++)
            for (int k = g == 0 ? 0 : _bodyGroupEnd[g - 1]; k < _bodyGroupEnd[g]; k++)
                PostStep(_groupedBodies[k]);
    }

    void GroupJoints()
    {
        _jointGroupsDirty = false;
        int n = _projectOrder.Count;
        _unionIndex.Clear();
        _unionParent.Clear();
        if (_projectGroupOf.Length < n) _projectGroupOf = new int[n];
        for (int i = 0; i < n; i++)
        {
            _projectGroupOf[i] = -1;
            if (_projectOrder[i].ProjectedSocket is not { IsValid: true } s) continue;
            int a = UnionNode(s.Body1), b = UnionNode(s.Body2);
            if (a < 0 && b < 0) continue;
            if (a >= 0 && b >= 0) Union(a, b);
            _projectGroupOf[i] = a >= 0 ? a : b;
        }
        // Roots become group numbers in order of first use; joints are laid out group by group, keeping their order.
        var rootToGroup = _bodyGroupWork;
        rootToGroup.Clear();
        for (int k = 0; k < _unionParent.Count; k++) rootToGroup.Add(-1);
        int groups = 0;
        for (int i = 0; i < n; i++)
        {
            if (_projectGroupOf[i] < 0) continue;
            int root = Find(_projectGroupOf[i]);
            if (rootToGroup[root] < 0) rootToGroup[root] = groups++;
            _projectGroupOf[i] = rootToGroup[root];
        }
        _jointGroupCount = groups;
        if (_jointGroupMoves.Length < groups) _jointGroupMoves = new bool[groups];
        LayOutByGroup(_projectOrder, _projectGroupOf.AsSpan(0, n), groups, ref _groupedJoints, ref _jointGroupEnd);
        rootToGroup.Clear();
    }

    // A static body (the world, a collider without a rigidbody) is never moved, so it links nothing.
    int UnionNode(RigidBody body)
    {
        if (body.MotionType == MotionType.Static) return -1;
        if (_unionIndex.TryGetValue(body, out int i)) return i;
        i = _unionParent.Count;
        _unionParent.Add(i);
        _unionIndex.Add(body, i);
        return i;
    }

    int Find(int i)
    {
        while (_unionParent[i] != i)
        {
            _unionParent[i] = _unionParent[_unionParent[i]];
            i = _unionParent[i];
        }
        return i;
    }

    void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b) _unionParent[Math.Max(a, b)] = Math.Min(a, b);
    }

    void GroupBodies()
    {
        _bodyGroupsDirty = false;
        _groupedHierarchyVersion = Transform.HierarchyVersion;
        _kinematicBodies.Clear();
        _groupOfTop.Clear();
        var groupOf = _bodyGroupWork;
        groupOf.Clear();
        int groups = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            groupOf.Add(-1);
            if (b.IsStatic) continue;
            if (b.IsKinematic) { _kinematicBodies.Add(b); continue; }
            var top = OutermostBodyTransform(b.Transform);
            if (!_groupOfTop.TryGetValue(top, out int g))
            {
                g = groups++;
                _groupOfTop.Add(top, g);
            }
            groupOf[i] = g;
        }
        _bodyGroupCount = groups;
        if (_bodyGroupAbove.Length < groups) _bodyGroupAbove = new Transform?[groups];
        foreach (var (top, g) in _groupOfTop) _bodyGroupAbove[g] = top.Parent;
        LayOutByGroup(_bodies, CollectionsMarshal.AsSpan(groupOf), groups, ref _groupedBodies, ref _bodyGroupEnd);
        groupOf.Clear();
        _groupOfTop.Clear();
    }

    /// <summary>
    /// The items whose group is not negative, laid out group by group, each group in the items' order;
    /// <paramref name="groupEnd"/>[g] is where group g ends. Arrays grow as needed and are reused.
    /// </summary>
    static void LayOutByGroup<T>(List<T> items, ReadOnlySpan<int> groupOf, int groups, ref T[] laidOut, ref int[] groupEnd)
    {
        if (groupEnd.Length < groups) groupEnd = new int[groups];
        Array.Clear(groupEnd, 0, groups);
        int placed = 0;
        for (int i = 0; i < groupOf.Length; i++)
            if (groupOf[i] >= 0) { groupEnd[groupOf[i]]++; placed++; }
        for (int g = 1; g < groups; g++) groupEnd[g] += groupEnd[g - 1];
        if (laidOut.Length < placed) laidOut = new T[placed];
        // Filled from the back, so each group keeps its items' order.
        for (int i = groupOf.Length - 1; i >= 0; i--)
        {
            int g = groupOf[i];
            if (g >= 0) laidOut[--groupEnd[g]] = items[i];
        }
        for (int g = 0; g < groups; g++) groupEnd[g] = g + 1 < groups ? groupEnd[g + 1] : placed;
    }

    // Writing a body's transform reaches its subtree and reads its ancestors: two bodies under different outermost
    // body transforms touch disjoint subtrees.
    static Transform OutermostBodyTransform(Transform t)
    {
        var top = t;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var list = p.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { RegisteredIn: not null }) { top = p; break; }
        }
        return top;
    }
}
