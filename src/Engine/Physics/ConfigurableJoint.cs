using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A joint whose six motions (three linear, three angular about the joint axes) are each Locked, Limited or Free.
/// The joint frame: x along <see cref="Axis"/> (the twist), y along <see cref="SecondaryAxis"/>, z = x × y, all in this
/// object's local space. Angular x is limited between the low and high limits (positive turns counter-clockwise about
/// the axis), y and z symmetrically. One spring-damper drive pulls toward the rest orientation turned by
/// <see cref="TargetRotation"/>: the slerp drive in slerp mode, otherwise the stronger of the angular x and y-z drives.
/// The linear drives are stored only.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    [SerializeField] Vector3 _axis = Vector3.UnitX;
    [SerializeField] Vector3 _secondaryAxis = Vector3.UnitY;
    [SerializeField] ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _zMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularYMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularZMotion = ConfigurableJointMotion.Free;
    [SerializeField] SoftJointLimit _linearLimit;
    [SerializeField] SoftJointLimit _lowAngularXLimit;
    [SerializeField] SoftJointLimit _highAngularXLimit;
    [SerializeField] SoftJointLimit _angularYLimit;
    [SerializeField] SoftJointLimit _angularZLimit;
    [SerializeField] RotationDriveMode _rotationDriveMode = RotationDriveMode.XYAndZ;
    [SerializeField] JointDrive _xDrive;
    [SerializeField] JointDrive _yDrive;
    [SerializeField] JointDrive _zDrive;
    [SerializeField] JointDrive _angularXDrive;
    [SerializeField] JointDrive _angularYZDrive;
    [SerializeField] JointDrive _slerpDrive;
    [SerializeField] Quaternion _targetRotation = Quaternion.Identity;

    [NonSerialized] AngularServo? _servo;

    public Vector3 Axis { get => _axis; set { _axis = value; MarkDirty(); } }
    public Vector3 SecondaryAxis { get => _secondaryAxis; set { _secondaryAxis = value; MarkDirty(); } }
    public ConfigurableJointMotion XMotion { get => _xMotion; set { _xMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion YMotion { get => _yMotion; set { _yMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion ZMotion { get => _zMotion; set { _zMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularXMotion { get => _angularXMotion; set { _angularXMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularYMotion { get => _angularYMotion; set { _angularYMotion = value; MarkDirty(); } }
    public ConfigurableJointMotion AngularZMotion { get => _angularZMotion; set { _angularZMotion = value; MarkDirty(); } }
    /// <summary>Largest distance of the anchors for Limited linear motions.</summary>
    public SoftJointLimit LinearLimit { get => _linearLimit; set { _linearLimit = value; MarkDirty(); } }
    public SoftJointLimit LowAngularXLimit { get => _lowAngularXLimit; set { _lowAngularXLimit = value; MarkDirty(); } }
    public SoftJointLimit HighAngularXLimit { get => _highAngularXLimit; set { _highAngularXLimit = value; MarkDirty(); } }
    public SoftJointLimit AngularYLimit { get => _angularYLimit; set { _angularYLimit = value; MarkDirty(); } }
    public SoftJointLimit AngularZLimit { get => _angularZLimit; set { _angularZLimit = value; MarkDirty(); } }
    public RotationDriveMode RotationDriveMode { get => _rotationDriveMode; set { _rotationDriveMode = value; MarkDirty(); } }
    public JointDrive XDrive { get => _xDrive; set => _xDrive = value; }
    public JointDrive YDrive { get => _yDrive; set => _yDrive = value; }
    public JointDrive ZDrive { get => _zDrive; set => _zDrive = value; }
    public JointDrive AngularXDrive { get => _angularXDrive; set { _angularXDrive = value; MarkDirty(); } }
    public JointDrive AngularYZDrive { get => _angularYZDrive; set { _angularYZDrive = value; MarkDirty(); } }
    public JointDrive SlerpDrive { get => _slerpDrive; set { _slerpDrive = value; MarkDirty(); } }

    /// <summary>Drive target as a turn from the rest orientation, in the connected body's frame; identity holds the rest pose.</summary>
    public Quaternion TargetRotation
    {
        get => _targetRotation;
        set
        {
            _targetRotation = Quaternion.Normalize(value);
            if (_servo is { IsValid: true } s)
            {
                s.TargetRelativeOrientation = DriveTarget;
                WakeBodies(s);
            }
        }
    }

    Quaternion DriveTarget => Quaternion.Normalize(RestRelativeRotation * _targetRotation);

    /// <summary>The drive that acts in the current mode.</summary>
    public JointDrive EffectiveDrive
    {
        get
        {
            if (_rotationDriveMode == RotationDriveMode.Slerp) return _slerpDrive;
            var a = _angularXDrive;
            var b = _angularYZDrive;
            return new JointDrive(MathF.Max(a.PositionSpring, b.PositionSpring), MathF.Max(a.PositionDamper, b.PositionDamper), MathF.Max(a.MaximumForce, b.MaximumForce));
        }
    }

    internal override void Build(PhysicsWorld pw, RigidBody body1, RigidBody body2, Vector3 anchorWorld, Quaternion ownRotation, List<Constraint> into)
    {
        _servo = null;
        var ax = SafeNormalize(_axis, Vector3.UnitX);
        var sec = _secondaryAxis - Vector3.Dot(_secondaryAxis, ax) * ax;
        sec = SafeNormalize(sec, MathF.Abs(ax.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(Vector3.Cross(ax, Vector3.UnitY), ax)) : Vector3.UnitZ);
        var third = Vector3.Cross(ax, sec);
        var xw = Vector3.Transform(ax, ownRotation);
        var yw = Vector3.Transform(sec, ownRotation);
        var zw = Vector3.Transform(third, ownRotation);

        BuildLinear(pw, body1, body2, anchorWorld, xw, yw, zw, into);
        BuildAngular(pw, body1, body2, xw, yw, into);

        var drive = EffectiveDrive;
        if (drive.IsActive)
        {
            var servo = pw.J.CreateConstraint<AngularServo>(body1, body2);
            servo.Initialize();
            servo.TargetRelativeOrientation = DriveTarget;
            DriveToSoftness(pw, drive.PositionSpring, drive.PositionDamper, AngularInverseMass(body1, body2), angular: true, out float softness, out float bias);
            servo.Softness = softness;
            servo.Bias = bias;
            servo.MaximumTorque = drive.MaximumForce;
            into.Add(servo);
            _servo = servo;
        }
    }

    void BuildLinear(PhysicsWorld pw, RigidBody b1, RigidBody b2, Vector3 anchor, Vector3 xw, Vector3 yw, Vector3 zw, List<Constraint> into)
    {
        int locked = 0;
        if (_xMotion == ConfigurableJointMotion.Locked) locked++;
        if (_yMotion == ConfigurableJointMotion.Locked) locked++;
        if (_zMotion == ConfigurableJointMotion.Locked) locked++;
        float limit = MathF.Max(0f, _linearLimit.Limit);
        if (locked == 3)
        {
            var bs = pw.J.CreateConstraint<BallSocket>(b1, b2);
            bs.Initialize(anchor);
            into.Add(bs);
        }
        else if (locked == 2)
        {
            // One axis moves: keep the anchor on that line.
            var (axis, motion) = _xMotion != ConfigurableJointMotion.Locked ? (xw, _xMotion) : _yMotion != ConfigurableJointMotion.Locked ? (yw, _yMotion) : (zw, _zMotion);
            var line = pw.J.CreateConstraint<PointOnLine>(b1, b2);
            if (motion == ConfigurableJointMotion.Limited) line.Initialize(axis, anchor, anchor, Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(-limit, limit));
            else line.Initialize(axis, anchor, anchor);
            into.Add(line);
        }
        else if (locked == 1)
        {
            var normal = _xMotion == ConfigurableJointMotion.Locked ? xw : _yMotion == ConfigurableJointMotion.Locked ? yw : zw;
            var plane = pw.J.CreateConstraint<PointOnPlane>(b1, b2);
            plane.Initialize(normal, anchor, anchor);
            into.Add(plane);
        }
        // With two or three axes free the limit is a distance from the anchor (one free axis is limited on its line).
        if (locked <= 1 && (_xMotion == ConfigurableJointMotion.Limited || _yMotion == ConfigurableJointMotion.Limited || _zMotion == ConfigurableJointMotion.Limited))
        {
            var dl = pw.J.CreateConstraint<DistanceLimit>(b1, b2);
            dl.Initialize(anchor, anchor, Jitter2.Dynamics.Constraints.LinearLimit.FromMinMax(0f, limit));
            into.Add(dl);
        }
    }

    void BuildAngular(PhysicsWorld pw, RigidBody b1, RigidBody b2, Vector3 xw, Vector3 yw, List<Constraint> into)
    {
        var mx = _angularXMotion;
        var my = _angularYMotion;
        var mz = _angularZMotion;
        if (mx == ConfigurableJointMotion.Locked && my == ConfigurableJointMotion.Locked && mz == ConfigurableJointMotion.Locked)
        {
            var fa = pw.J.CreateConstraint<FixedAngle>(b1, b2);
            fa.Initialize();
            into.Add(fa);
            return;
        }
        if (my == ConfigurableJointMotion.Locked && mz == ConfigurableJointMotion.Locked)
        {
            // A hinge about the twist axis.
            var hinge = pw.J.CreateConstraint<HingeAngle>(b1, b2);
            hinge.Initialize(xw, mx == ConfigurableJointMotion.Limited ? TwistLimit() : AngularLimit.Full);
            // Ten times stiffer than the engine's default: substeps make a limit softer (its compliance is per substep),
            // and a falling limb must stop at its limit, not a few degrees past it.
            hinge.LimitSoftness = HingeLimitSoftness;
            into.Add(hinge);
            return;
        }
        if (mx is ConfigurableJointMotion.Locked or ConfigurableJointMotion.Limited)
        {
            var tw = pw.J.CreateConstraint<TwistAngle>(b1, b2);
            tw.Initialize(xw, xw, mx == ConfigurableJointMotion.Locked ? AngularLimit.Fixed : TwistLimit());
            into.Add(tw);
        }
        if (my == ConfigurableJointMotion.Free && mz == ConfigurableJointMotion.Free) return;
        // Turning about z tilts the twist axis toward y (along the reference); turning about y tilts it toward z.
        var cone = pw.J.CreateConstraint<EllipticalConeLimit>(b1, b2);
        cone.Initialize(xw, xw, yw, AngularLimit.FromDegree(0f, SwingLimit(mz, _angularZLimit)), AngularLimit.FromDegree(0f, SwingLimit(my, _angularYLimit)));
        into.Add(cone);
    }

    internal const float HingeLimitSoftness = 1e-4f;

    AngularLimit TwistLimit()
    {
        float lo = Math.Clamp(_lowAngularXLimit.Limit, -180f, 180f);
        float hi = Math.Clamp(_highAngularXLimit.Limit, -180f, 180f);
        if (hi < lo) (lo, hi) = (hi, lo);
        return AngularLimit.FromDegree(lo, hi);
    }

    // The cone needs an opening strictly between 0 and 180 degrees.
    static float SwingLimit(ConfigurableJointMotion m, SoftJointLimit l) => m switch
    {
        ConfigurableJointMotion.Locked => 0.5f,
        ConfigurableJointMotion.Free => 179f,
        _ => Math.Clamp(MathF.Abs(l.Limit), 0.5f, 179f),
    };

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }
}
