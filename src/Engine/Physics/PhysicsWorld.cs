using System.Numerics;
using Jitter2;
using Jitter2.Collision;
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
        _onEnginePostStep = _ => OnEnginePostStep();
        _checkJointGroups = CheckJointGroups;
        _writeBodyGroups = WriteBodyGroups;
        J.PostStep += _onEnginePostStep;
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
}
