using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The physics of one engine world: bodies, joints, filters, queries and contact callbacks over the physics engine.
/// Stepped single-threaded and in deterministic mode from the world's fixed step.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    internal readonly JWorld J;
    internal readonly World Owner;
    readonly List<PhysicsBody> _bodies = new();
    readonly List<PhysicsBody> _dirtyBodies = new();
    readonly List<Collider> _colliders = new();
    readonly List<Rigidbody> _rigidbodies = new();
    readonly List<Joint> _joints = new();
    readonly List<Joint> _projectOrder = new();
    readonly Dictionary<ulong, ColliderShape> _shapes = new();
    readonly HashSet<(long, long)> _ignoredColliders = new();
    readonly LayerCollisionMatrix _matrix = new();
    readonly PairFilter _filter;
    bool _attachDirty;
    bool _jointsDirty;
    bool _disposed;
    float _stepDelta = 0.02f;
    Vector3 _gravity = new(0f, -9.81f, 0f);
    float _sleepLinear = 0.05f, _sleepAngular = 0.05f, _sleepTime = 1f;

    internal PhysicsWorld(World owner)
    {
        Owner = owner;
        J = new JWorld
        {
            SolveMode = SolveMode.Deterministic,
            // Gravity is ours: the engine would fold it in at the end of a step, one step late.
            Gravity = JVector.Zero,
            SubstepCount = 3,
            SolverIterations = (8, 4),
            AllowDeactivation = true,
        };
        _filter = new PairFilter(this);
        J.BroadPhaseFilter = _filter;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        _rayPre = RayPreFilter;
        J.PostSubStep += OnPostSubStep;
        J.IslandDeactivated += ClearIslandVelocities;
        _stepDelta = owner.Time.FixedDeltaTime > 0f ? owner.Time.FixedDeltaTime : 0.02f;
    }

    /// <summary>Acts from the next step: each step turns it into velocity, g·h at the start of every substep.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (value.IsFinite()) _gravity = value;
            else Owner.Logger.Error($"Physics gravity {value} is not finite; keeping {_gravity}");
        }
    }

    /// <summary>A body falls asleep once its speed stays below this (m/s) and its turn rate below <see cref="SleepAngularThreshold"/> for <see cref="SleepTime"/>.</summary>
    public float SleepLinearThreshold
    {
        get => _sleepLinear;
        set { _sleepLinear = SleepSetting(value, _sleepLinear, "sleep linear threshold"); ApplySleepSettings(); }
    }

    /// <summary>Turn rate (rad/s) below which a body counts as still.</summary>
    public float SleepAngularThreshold
    {
        get => _sleepAngular;
        set { _sleepAngular = SleepSetting(value, _sleepAngular, "sleep angular threshold"); ApplySleepSettings(); }
    }

    /// <summary>Seconds a body (and everything touching or jointed to it) must stay below the thresholds before it sleeps.</summary>
    public float SleepTime
    {
        get => _sleepTime;
        set { _sleepTime = SleepSetting(value, _sleepTime, "sleep time"); ApplySleepSettings(); }
    }

    // Zero (never below a threshold, or no wait) is the floor; a NaN would silently keep every body awake.
    float SleepSetting(float v, float current, string name)
    {
        if (float.IsFinite(v) && v >= 0f) return v;
        Owner.Logger.Error($"Physics {name} {v} must be a finite number of zero or more; keeping {current}");
        return current;
    }

    void ApplySleepSettings()
    {
        foreach (var b in _bodies) b.ApplySleepSettings();
    }

    // An island falls asleep with whatever speed it had under the thresholds; it rests, so it reports none.
    static void ClearIslandVelocities(Island island)
    {
        foreach (var body in island.Bodies)
        {
            if (body.MotionType != MotionType.Dynamic) continue;
            ref var d = ref body.Data;
            d.Velocity = JVector.Zero;
            d.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Solver iterations of every step unless an awake body asks for more (see <see cref="Rigidbody.SolverIterations"/>).</summary>
    public int SolverIterations
    {
        get => _solverIterations;
        set => _solverIterations = Math.Max(1, value);
    }

    /// <summary>Relaxation (velocity) iterations of every step unless an awake body asks for more.</summary>
    public int SolverVelocityIterations
    {
        get => _solverVelocityIterations;
        set => _solverVelocityIterations = Math.Max(0, value);
    }

    /// <summary>
    /// From how many bodies on the physics engine solves a step on worker threads; below it, one thread is faster
    /// (the hand-off costs more than it saves). 0 threads every step, <see cref="int.MaxValue"/> none. The measured
    /// choice is in docs/engine.md.
    /// </summary>
    public int MultiThreadFromBodies { get; set; } = DefaultMultiThreadFromBodies;

    /// <summary>About ten ragdolls of fifteen bones.</summary>
    public const int DefaultMultiThreadFromBodies = 150;

    /// <summary>Forces every step onto worker threads (true) or onto one (false), whatever the body count.</summary>
    public bool MultiThreaded
    {
        get => MultiThreadFromBodies == 0;
        set => MultiThreadFromBodies = value ? 0 : int.MaxValue;
    }

    static readonly object ThreadedStepGate = new();

    /// <summary>Whether the last step ran on worker threads.</summary>
    public bool SteppedMultiThreaded { get; private set; }

    /// <summary>Substeps inside each fixed step.</summary>
    public int Substeps
    {
        get => J.SubstepCount;
        set
        {
            J.SubstepCount = Math.Max(1, value);
            MarkJointsDirtyAll();
        }
    }

    /// <summary>The layer matrix in force; change it through <see cref="SetLayerCollisionMatrix"/> or <see cref="IgnoreLayerCollision"/>.</summary>
    public LayerCollisionMatrix LayerCollisionMatrix => _matrix;

    public void SetLayerCollisionMatrix(LayerCollisionMatrix matrix)
    {
        ArgumentNullException.ThrowIfNull(matrix);
        _matrix.CopyFrom(matrix);
        DropFilteredContacts();
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        _matrix.SetCollides(layerA, layerB, !ignore);
        if (ignore) DropFilteredContacts();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !_matrix.Collides(layerA, layerB);

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = Key(a.Id, b.Id);
        if (ignore)
        {
            if (_ignoredColliders.Add(key)) DropContacts(a, b);
        }
        else _ignoredColliders.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliders.Contains(Key(a.Id, b.Id));

    /// <summary>Pairs of live colliders whose collisions are ignored.</summary>
    public int IgnoredPairCount => _ignoredColliders.Count;

    internal void ForgetIgnoredPairs(Collider c)
    {
        if (_ignoredColliders.Count == 0) return;
        long id = c.Id;
        _ignoredColliders.RemoveWhere(k => k.Item1 == id || k.Item2 == id);
    }

    /// <summary>Step length the drives and drags are tuned for; follows the world's fixed step.</summary>
    internal float StepDelta => _stepDelta;

    internal int BodyCount => _bodies.Count;

    internal int ShapeCount => _shapes.Count;

    static (long, long) Key(long a, long b) => a < b ? (a, b) : (b, a);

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
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.RegisteredIn != this) return;
        var body = rb.Body!;
        // Remove the body while it still lists its colliders, so their shapes are forgotten with it.
        RemoveBody(body);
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
        if (c.StaticBody is { } sb) { RemoveBody(sb); c.StaticBody = null; }
        _colliders.Remove(c);
        c.RegisteredIn = null;
        DropTriggerPairs(c);
    }

    internal void OnColliderChanged(Collider c)
    {
        c.Owner?.MarkDirty();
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
        j.RegisteredIn = null;
    }

    internal void MarkJointsDirty() => _jointsDirty = true;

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
        _dirtyBodies.Remove(b);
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

    internal void RememberShape(ColliderShape s) => _shapes[s.ShapeId] = s;
    internal void ForgetShape(ColliderShape s) => _shapes.Remove(s.ShapeId);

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

    // ---- synchronisation ---------------------------------------------------------------------------

    /// <summary>Brings bodies and shapes in line with the components (after adds, removes and geometry changes).</summary>
    internal void SyncStructure()
    {
        if (_attachDirty) ResolveAttachments();
        if (_dirtyBodies.Count > 0)
        {
            for (int i = 0; i < _dirtyBodies.Count; i++)
            {
                var b = _dirtyBodies[i];
                if (b.ShapesDirty) b.Rebuild();
            }
            _dirtyBodies.Clear();
            _jointsDirty = true;
        }
    }

    void ResolveAttachments()
    {
        _attachDirty = false;
        foreach (var b in _bodies) b.Depth = Depth(b.Transform);
        // Parents first, so that writing a parent's pose never moves an already written child.
        StableSortByDepth(_bodies, static b => b.Depth);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var rb = FindRigidbody(c);
            PhysicsBody target;
            if (rb is not null)
            {
                target = rb.Body!;
                if (c.StaticBody is { } sb) { if (c.Owner == sb) Detach(c); RemoveBody(sb); c.StaticBody = null; }
            }
            else
            {
                if (c.StaticBody is null)
                {
                    c.StaticBody = new PhysicsBody(this, null, c.Transform);
                    c.StaticBody.Depth = Depth(c.Transform);
                    _bodies.Add(c.StaticBody);
                }
                target = c.StaticBody;
            }
            if (c.Owner == target) continue;
            Detach(c);
            c.Owner = target;
            target.Colliders.Add(c);
            target.MarkDirty();
        }
        _jointsDirty = true;
    }

    static Rigidbody? FindRigidbody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.RegisteredIn is not null) return rb;
        }
        return null;
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    static void StableSortByDepth<T>(List<T> list, Func<T, int> depth)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int dx = depth(x);
            int j = i - 1;
            while (j >= 0 && depth(list[j]) > dx) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Moves bodies whose transforms the game wrote since the last step, so queries see them there.</summary>
    internal void SyncForQuery()
    {
        SyncStructure();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.J is null || b.Transform.PoseVersion == b.PoseVersion) continue;
            var from = (b.KinematicFromPosition, b.KinematicFromRotation);
            b.TeleportToTransform();
            // A kinematic body still sweeps from where the last step left it, so it pushes what it passes.
            if (b.IsKinematic) (b.KinematicFromPosition, b.KinematicFromRotation) = from;
        }
    }

    void SyncJoints()
    {
        if (!_jointsDirty) return;
        _jointsDirty = false;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            try { j.Sync(this); }
            catch (Exception e) { Owner.Logger.Exception(e, $"Joint on '{j.SafeName}'"); }
        }
        // Parents first, so closing a child's gap never reopens one already closed above it.
        _projectOrder.Clear();
        _projectOrder.AddRange(_joints);
        StableSortByDepth(_projectOrder, static j => Depth(j.Transform));
    }

    /// <summary>Largest anchor gap a ball socket keeps after a step (see <see cref="Joint.Project"/>).</summary>
    internal const float JointProjectionDistance = 0.005f;

    // ---- the step ----------------------------------------------------------------------------------

    /// <summary>One fixed step: bodies follow their transforms and forces, the engine steps, transforms follow bodies, callbacks run.</summary>
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0f)) return;
        if (MathF.Abs(dt - _stepDelta) > 1e-7f)
        {
            _stepDelta = dt;
            foreach (var b in _bodies) b.ApplyDamping();
            MarkJointsDirtyAll();
        }
        SyncStructure();
        float inv = 1f / dt;
        var gravityPerSubstep = (JVector)(_gravity * (dt / J.SubstepCount));
        for (int i = 0; i < _bodies.Count; i++) PreStep(_bodies[i], dt, inv, gravityPerSubstep);
        SyncJoints();
        ApplySolverIterations();
        _begun.Clear();
        SteppedMultiThreaded = _bodies.Count >= MultiThreadFromBodies;
        if (!SteppedMultiThreaded) J.Step(dt, multiThread: false);
        // The engine's worker pool is one per process: worlds stepped side by side (tests) take turns on it.
        else lock (ThreadedStepGate) J.Step(dt, multiThread: true);
        for (int i = 0; i < _projectOrder.Count; i++) _projectOrder[i].Project(JointProjectionDistance);
        for (int i = 0; i < _bodies.Count; i++) PostStep(_bodies[i]);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].PoseVersion = _bodies[i].Transform.PoseVersion;
        FinishContacts();
        UpdateTriggers();
        DispatchEvents();
    }

    static void PreStep(PhysicsBody b, float dt, float inv, JVector gravityPerSubstep)
    {
        var j = b.J;
        if (j is null) return;
        var t = b.Transform;
        bool moved = t.PoseVersion != b.PoseVersion;
        if (b.IsStatic)
        {
            if (moved) b.TeleportToTransform();
            return;
        }
        var rb = b.Rigidbody!;
        if (rb.IsKinematic)
        {
            var rot = t.Rotation;
            var target = t.Position + Vector3.Transform(b.ComOffset, rot);
            b.KinematicTargetPosition = target;
            b.KinematicTargetRotation = rot;
            Vector3 from = b.KinematicFromPosition;
            Quaternion fromRot = b.KinematicFromRotation;
            if ((Vector3)j.Position != from || (Quaternion)j.Orientation != fromRot)
            {
                j.Position = from;
                j.Orientation = fromRot;
            }
            var v = (target - from) * inv;
            var w = AngularVelocityBetween(fromRot, rot, inv);
            j.Velocity = v;
            j.AngularVelocity = w;
            if ((v != Vector3.Zero || w != Vector3.Zero) && !j.IsActive) j.SetActivationState(true);
            return;
        }
        if (moved)
        {
            b.TeleportToTransform();
            if (!j.IsActive) j.SetActivationState(true);
        }
        // The engine adds this to the velocity at the start of every substep of this step: semi-implicit Euler.
        // Written every step, so a gravity change, useGravity off or a new body acts from this very step.
        j.Data.DeltaVelocity = rb.UseGravity ? gravityPerSubstep : JVector.Zero;
        j.Data.DeltaAngularVelocity = JVector.Zero;
        if (rb.HasPending)
        {
            rb.HasPending = false;
            var dv = (rb.PendingForce / rb.Mass + rb.PendingAcceleration) * dt;
            var dw = (Rigidbody.InverseInertiaWorld(j, rb.PendingTorque) + rb.PendingAngularAcceleration) * dt;
            rb.PendingForce = rb.PendingAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
            j.Velocity += dv;
            j.AngularVelocity += dw;
            j.SetActivationState(true);
        }
    }

    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float inv)
    {
        var d = to * Quaternion.Conjugate(from);
        if (d.W < 0f) d = -d;
        var axis = new Vector3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / s * inv);
    }

    static void PostStep(PhysicsBody b)
    {
        var j = b.J;
        if (j is null || b.IsStatic) return;
        if (b.IsKinematic)
        {
            Vector3 p = j.Position;
            Quaternion q = j.Orientation;
            // Integration leaves a little drift; snap only when it shows, since moving a body resets its contact cache.
            if (Vector3.DistanceSquared(p, b.KinematicTargetPosition) > 1e-8f || MathF.Abs(Quaternion.Dot(q, b.KinematicTargetRotation)) < 0.9999999f)
            {
                j.Position = b.KinematicTargetPosition;
                j.Orientation = b.KinematicTargetRotation;
            }
            b.KinematicFromPosition = b.KinematicTargetPosition;
            b.KinematicFromRotation = b.KinematicTargetRotation;
            return;
        }
        if (!j.IsActive) return;
        Quaternion rot = j.Orientation;
        var pos = (Vector3)j.Position - Vector3.Transform(b.ComOffset, rot);
        b.Transform.SetPositionAndRotation(pos, rot);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        J.Dispose();
    }

    // ---- filters -----------------------------------------------------------------------------------

    internal bool ShouldCollide(Collider a, Collider b)
    {
        if (!_matrix.Collides(a.GameObject.Layer, b.GameObject.Layer)) return false;
        if (_ignoredColliders.Count > 0 && _ignoredColliders.Contains(Key(a.Id, b.Id))) return false;
        var oa = a.Owner;
        var ob = b.Owner;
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
        _arbiterWork.Clear();
        foreach (var arb in body.Contacts)
            if (TryGetShapes(arb, out var s1, out var s2) && drop(this, s1.Collider, s2.Collider)) _arbiterWork.Add(arb);
        foreach (var arb in _arbiterWork) J.Remove(arb);
        _arbiterWork.Clear();
    }
}
