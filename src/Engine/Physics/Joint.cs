using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// Base of the joints: connects the rigid body on this object to <see cref="ConnectedBody"/>, or to the world when
/// there is none. Setting the connected body captures the rest pose: the current relative orientation and, with
/// automatic configuration, the connected anchor. Joined bodies do not collide unless <see cref="EnableCollision"/>.
/// </summary>
public abstract class Joint : Component
{
    [SerializeField] Rigidbody? _connectedBody;
    [SerializeField] Vector3 _anchor;
    [SerializeField] Vector3 _connectedAnchor;
    [SerializeField] bool _autoConfigureConnectedAnchor = true;
    [SerializeField] bool _enableCollision;

    [NonSerialized] internal PhysicsWorld? RegisteredIn;
    [NonSerialized] internal bool Dirty = true;
    [NonSerialized] bool _restCaptured;
    // Rest pose: own rotation relative to the connected body's (or the world's).
    [NonSerialized] Quaternion _restRelative = Quaternion.Identity;
    [NonSerialized] readonly List<Constraint> _constraints = new();
    [NonSerialized] BallSocket? _socket;
    [NonSerialized] RigidBody? _builtOwn, _builtConnected;
    [NonSerialized] int _builtOwnVersion, _builtConnectedVersion;
    [NonSerialized] PhysicsBody? _ignoredOwn, _ignoredConnected;

    public Rigidbody? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            CaptureRest();
            MarkDirty();
        }
    }

    /// <summary>Anchor on this object, in its local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; MarkDirty(); } }

    /// <summary>Anchor on the connected body in its local space (world space without one).</summary>
    public Vector3 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; MarkDirty(); } }

    public bool AutoConfigureConnectedAnchor { get => _autoConfigureConnectedAnchor; set { _autoConfigureConnectedAnchor = value; MarkDirty(); } }

    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; MarkDirty(); } }

    /// <summary>The rest orientation captured when the connected body was last set: own rotation in the connected body's frame.</summary>
    public Quaternion RestRelativeRotation => _restRelative;

    /// <summary>World position of this joint's anchor.</summary>
    public Vector3 WorldAnchor => Transform.TransformPoint(_anchor);

    /// <summary>World position of the anchor on the connected body (or in the world).</summary>
    public Vector3 WorldConnectedAnchor => _connectedBody.IsAlive() ? _connectedBody!.Transform.TransformPoint(_connectedAnchor) : _connectedAnchor;

    protected void MarkDirty()
    {
        Dirty = true;
        RegisteredIn?.MarkJointsDirty();
    }

    void CaptureRest()
    {
        if (IsDestroyed) return;
        var own = Transform.Rotation;
        if (_connectedBody.IsAlive())
        {
            var ct = _connectedBody!.Transform;
            _restRelative = Quaternion.Normalize(Quaternion.Conjugate(ct.Rotation) * own);
            if (_autoConfigureConnectedAnchor) _connectedAnchor = ct.InverseTransformPoint(WorldAnchor);
        }
        else
        {
            _restRelative = own;
            if (_autoConfigureConnectedAnchor) _connectedAnchor = WorldAnchor;
        }
        _restCaptured = true;
    }

    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active)
        {
            if (!_restCaptured) CaptureRest();
            GameObject.World.GetPhysicsWorld().AddJoint(this);
        }
        else RegisteredIn?.RemoveJoint(this);
    }

    internal override void OnComponentDestroyed() => RegisteredIn?.RemoveJoint(this);

    // ---- building the constraints ------------------------------------------------------------------

    /// <summary>Rebuilds the engine constraints when the settings or either body changed.</summary>
    internal void Sync(PhysicsWorld pw)
    {
        var ownRb = GetComponent<Rigidbody>();
        var ownBody = ownRb?.Body;
        var connBody = _connectedBody.IsAlive() ? _connectedBody!.Body : null;
        var ownJ = ownBody?.J;
        var connJ = connBody?.J;
        bool connectedMissing = _connectedBody.IsAlive() && connJ is null;
        if (!Dirty && ownJ == _builtOwn && connJ == _builtConnected
            && (ownBody?.ShapeVersion ?? 0) == _builtOwnVersion && (connBody?.ShapeVersion ?? 0) == _builtConnectedVersion)
            return;
        Teardown(pw);
        Dirty = false;
        _builtOwn = ownJ;
        _builtConnected = connJ;
        _builtOwnVersion = ownBody?.ShapeVersion ?? 0;
        _builtConnectedVersion = connBody?.ShapeVersion ?? 0;
        if (ownJ is null || ownBody is null || connectedMissing) return;
        var j1 = connJ ?? pw.J.NullBody;
        if (j1 == ownJ) return;

        if (!_enableCollision && connBody is not null)
        {
            _ignoredOwn = ownBody;
            _ignoredConnected = connBody;
            pw.IgnoreBodyPair(ownBody, connBody, true);
        }

        // Build in the rest configuration, so limits and drives measure from the captured pose, then put the body back.
        JVector savedPos = ownJ.Position;
        JQuaternion savedRot = ownJ.Orientation;
        Quaternion q1 = j1.Orientation;
        Quaternion q2 = Quaternion.Normalize(connJ is null ? _restRelative : q1 * _restRelative);
        var anchorOwnBodyFrame = AnchorInBodyFrame(ownBody);
        Vector3 anchorWorld;
        if (connBody is not null)
        {
            var cs = _connectedBody!.Transform.LossyScale;
            anchorWorld = (Vector3)j1.Position + Vector3.Transform(_connectedAnchor * cs - connBody.ComOffset, q1);
        }
        else anchorWorld = _connectedAnchor;
        var restPos = anchorWorld - Vector3.Transform(anchorOwnBodyFrame, q2);
        bool moved = BuildsInRestPose && Vector3.DistanceSquared(restPos, savedPos) > 1e-12f || Quaternion.Dot(q2, savedRot) < 0.9999999f;
        if (moved) SetPoseQuiet(ownJ, restPos, q2);
        try
        {
            Build(pw, j1, ownJ, anchorWorld, q2, _constraints);
        }
        finally
        {
            if (moved) SetPoseQuiet(ownJ, savedPos, savedRot);
        }
        // A changed joint (a new drive, limit or body) acts on bodies that may have fallen asleep under the old one.
        if (_constraints.Count > 0) WakeBodies(_constraints[0]);
        foreach (var c in _constraints)
            if (c is BallSocket bs) { _socket = bs; break; }
    }

    internal virtual bool BuildsInRestPose => true;

    private protected static void WakeBodies(Constraint c)
    {
        if (c.Body1.MotionType == MotionType.Dynamic && !c.Body1.IsActive) c.Body1.SetActivationState(true);
        if (c.Body2.MotionType == MotionType.Dynamic && !c.Body2.IsActive) c.Body2.SetActivationState(true);
    }

    /// <summary>This joint's anchor relative to its body's centre of mass, in the body's rotated frame.</summary>
    private protected Vector3 AnchorInBodyFrame(PhysicsBody? ownBody) => _anchor * Transform.LossyScale - (ownBody?.ComOffset ?? Vector3.Zero);

    static void SetPoseQuiet(RigidBody b, JVector p, JQuaternion q)
    {
        b.Position = p;
        b.Orientation = q;
    }

    /// <summary>Creates the constraints between body1 (connected or world) and body2 (own), both in the rest pose.</summary>
    internal abstract void Build(PhysicsWorld pw, RigidBody body1, RigidBody body2, Vector3 anchorWorld, Quaternion ownRotation, List<Constraint> into);

    /// <summary>
    /// Pulls a ball socket's anchors back within <paramref name="tolerance"/> of each other by moving this joint's own
    /// body (the child of a chain; the world takes its joints parents first, so a chain closes downwards). A hard
    /// impact can push the iterative solver's anchors apart by more than a player should see; this way the next
    /// step starts from a pose that holds.
    /// </summary>
    internal void Project(float tolerance)
    {
        if (_socket is not { IsValid: true } bs) return;
        var b1 = bs.Body1;
        var b2 = bs.Body2;
        if (!b2.IsActive && !b1.IsActive) return;
        Vector3 gap = (Vector3)bs.Anchor1 - (Vector3)bs.Anchor2;
        float len = gap.Length();
        if (!(len > tolerance)) return;
        var move = gap * ((len - tolerance) / len);
        if (b2.MotionType == MotionType.Dynamic) b2.Position = (Vector3)b2.Position + move;
        else if (b1.MotionType == MotionType.Dynamic) b1.Position = (Vector3)b1.Position - move;
    }

    /// <summary>The ball socket <see cref="Project"/> closes, if any.</summary>
    internal BallSocket? ProjectedSocket => _socket;

    /// <summary>Whether <see cref="Project"/> could move a body now, whatever the bodies' sleep: it only reads.</summary>
    internal bool WouldProject(float tolerance)
    {
        if (_socket is not { IsValid: true } bs) return false;
        if (bs.Body1.MotionType != MotionType.Dynamic && bs.Body2.MotionType != MotionType.Dynamic) return false;
        Vector3 gap = (Vector3)bs.Anchor1 - (Vector3)bs.Anchor2;
        return gap.Length() > tolerance;
    }

    internal void Teardown(PhysicsWorld pw)
    {
        foreach (var c in _constraints)
            if (c.IsValid) pw.J.Remove(c);
        _constraints.Clear();
        _socket = null;
        if (_ignoredOwn is not null && _ignoredConnected is not null) pw.IgnoreBodyPair(_ignoredOwn, _ignoredConnected, false);
        _ignoredOwn = _ignoredConnected = null;
        _builtOwn = _builtConnected = null;
        Dirty = true;
    }

    /// <summary>
    /// Softness and bias that make a soft constraint act as a spring of stiffness <paramref name="spring"/> and damping
    /// <paramref name="damper"/> on a motion whose inverse mass (or inverse inertia) is <paramref name="inverseMass"/>.
    /// </summary>
    /// <remarks>
    /// Over a substep h = dt/n the solver finds the impulse P with v₁ = v₀ + P/m and v₁ + (S/h)·P + (B/dt)·e·C₀ = 0, where
    /// C₀ is the error at the substep's start and e = 1, or ½ for an angle (the servo measures half the angle). A
    /// spring-damper over that substep, P = −h·(k·(C₀ + θ·h·v₁) + c·v₁), is the same equation with
    /// S = 1/(c + θ·h·k) and B = dt·k·S/e. θ = 1 is implicit Euler, which drains the swing by (1 + ω²h²)^(-½) a substep;
    /// θ near 0 is symplectic Euler, which keeps it and stays stable while ω·h &lt; 2/(1 − θ). So θ stays at a trace
    /// (for a finite softness when c = 0) while ω·h ≤ 1, and grows to 1 − 1/(ω·h) beyond, where a spring too stiff for
    /// the step is damped rather than allowed to blow up.
    /// </remarks>
    internal static void DriveToSoftness(PhysicsWorld pw, float spring, float damper, float inverseMass, bool angular, out float softness, out float bias)
    {
        float dt = pw.StepDelta;
        float h = dt / pw.J.SubstepCount;
        float omegaH = MathF.Sqrt(MathF.Max(0f, spring * inverseMass)) * h;
        float theta = omegaH > 1f ? 1f - 1f / omegaH : MinimumImplicitness;
        float denom = damper + theta * h * spring;
        if (!(denom > 0f) || !float.IsFinite(denom)) { softness = float.MaxValue; bias = 0f; return; }
        softness = 1f / denom;
        bias = (angular ? 2f : 1f) * dt * spring * softness;
    }

    /// <summary>θ of an undamped spring the step resolves: two periods keep over 98 % of the swing while ω·h ≤ 0.25.</summary>
    internal const float MinimumImplicitness = 0.01f;

    /// <summary>Inverse mass the constraint's anchors see along a line: the two bodies' inverse masses (0 for the world or a kinematic body).</summary>
    private protected static float LinearInverseMass(RigidBody a, RigidBody b) => InverseMass(a) + InverseMass(b);

    /// <summary>The largest inverse inertia the two bodies offer a turn (a bound from the tensors' size), for stability.</summary>
    private protected static float AngularInverseMass(RigidBody a, RigidBody b) => InverseInertiaBound(a) + InverseInertiaBound(b);

    static float InverseMass(RigidBody b) => b.MotionType == MotionType.Dynamic && b.Mass > 0f ? 1f / b.Mass : 0f;

    static float InverseInertiaBound(RigidBody b)
    {
        if (b.MotionType != MotionType.Dynamic) return 0f;
        var m = b.InverseInertia;
        // The Frobenius norm bounds the largest eigenvalue of the symmetric tensor.
        float sq = m.M11 * m.M11 + m.M22 * m.M22 + m.M33 * m.M33 + 2f * (m.M12 * m.M12 + m.M13 * m.M13 + m.M23 * m.M23);
        return MathF.Sqrt(sq);
    }
}
