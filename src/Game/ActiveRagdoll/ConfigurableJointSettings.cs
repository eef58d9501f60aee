/*
 * Describes the joint and body settings of ragdoll bones as serializable data.
 * ConfigurableJointSettings groups a motion, a limits and a drive part and repeats their values as
 * flat properties, which ConfigurableJointUtility.ApplySettings reads when
 * JointView.ConfigureJoint sets up a bone. These settings have no setters, so their values come
 * from a constructor or from the serialized fields. Drag values are kept apart from the joint
 * settings and are tied to lists of joint codes, and JointHierarchy arranges codes as a tree.
 */
using Engine;

namespace VuvIrer.ActiveRagdoll;

/// <summary>
/// Motion mode of each of the joint's six axes, three linear and three angular. The parameterless
/// constructor leaves all six Free, the same modes that ConfigurableJointUtility.ResetJoint writes.
/// </summary>
[Serializable]
public class ConfigurableJointMotionSettings
{
    [SerializeField] ConfigurableJointMotion _xMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _yMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _zMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularXMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularYMotion = ConfigurableJointMotion.Free;
    [SerializeField] ConfigurableJointMotion _angularZMotion = ConfigurableJointMotion.Free;

    public ConfigurableJointMotionSettings() { }

    public ConfigurableJointMotionSettings(ConfigurableJointMotion x, ConfigurableJointMotion y, ConfigurableJointMotion z,
        ConfigurableJointMotion angularX, ConfigurableJointMotion angularY, ConfigurableJointMotion angularZ)
    {
        _xMotion = x; _yMotion = y; _zMotion = z;
        _angularXMotion = angularX; _angularYMotion = angularY; _angularZMotion = angularZ;
    }

    public ConfigurableJointMotion XMotion => _xMotion;
    public ConfigurableJointMotion YMotion => _yMotion;
    public ConfigurableJointMotion ZMotion => _zMotion;
    public ConfigurableJointMotion AngularXMotion => _angularXMotion;
    public ConfigurableJointMotion AngularYMotion => _angularYMotion;
    public ConfigurableJointMotion AngularZMotion => _angularZMotion;
}

/// <summary>Angular limits in degrees.</summary>
[Serializable]
public class ConfigurableJointLimitsSettings
{
    /// <summary>
    /// The X axis has separate low and high bounds, while Y and Z have a single value each. All
    /// four start at 0 degrees, and the constructor stores what it is given without checking that
    /// low is below high.
    /// </summary>
    [SerializeField] float _lowAngularXLimit;
    [SerializeField] float _highAngularXLimit;
    [SerializeField] float _angularYLimit;
    [SerializeField] float _angularZLimit;

    public ConfigurableJointLimitsSettings() { }

    public ConfigurableJointLimitsSettings(float lowAngularX, float highAngularX, float angularY, float angularZ)
    {
        _lowAngularXLimit = lowAngularX;
        _highAngularXLimit = highAngularX;
        _angularYLimit = angularY;
        _angularZLimit = angularZ;
    }

    public float LowAngularXLimit => _lowAngularXLimit;
    public float HighAngularXLimit => _highAngularXLimit;
    public float AngularYLimit => _angularYLimit;
    public float AngularZLimit => _angularZLimit;
}

/// <summary>
/// Holds one spring, damper and force cap for the joint's rotation. The mode decides where
/// ApplySettings puts them: Slerp fills SlerpDrive, and any other mode fills both AngularXDrive and
/// AngularYZDrive with the same values.
/// </summary>
[Serializable]
public class ConfigurableJointDriveSettings
{
    [SerializeField] RotationDriveMode _rotationDriveMode = RotationDriveMode.XYAndZ;
    [SerializeField] float _positionSpring = 50f;
    [SerializeField] float _positionDamper = 0.2f;
    /// <summary>
    /// The largest float, so by default the drive's force has no practical cap.
    /// </summary>
    [SerializeField] float _maximumForce = float.MaxValue;

    public ConfigurableJointDriveSettings() { }

    public ConfigurableJointDriveSettings(RotationDriveMode mode, float positionSpring, float positionDamper, float maximumForce)
    {
        _rotationDriveMode = mode;
        _positionSpring = positionSpring;
        _positionDamper = positionDamper;
        _maximumForce = maximumForce;
    }

    public RotationDriveMode RotationDriveMode => _rotationDriveMode;
    public float PositionSpring => _positionSpring;
    public float PositionDamper => _positionDamper;
    public float MaximumForce => _maximumForce;
}

/// <summary>How one bone's joint moves, is limited and is driven.</summary>
[Serializable]
public class ConfigurableJointSettings
{
    /// <summary>
    /// Each part starts as a default object, so the flat properties below can be read even when
    /// nothing was configured.
    /// </summary>
    [SerializeField] ConfigurableJointMotionSettings _motionSettings = new();
    [SerializeField] ConfigurableJointLimitsSettings _limitsSettings = new();
    [SerializeField] ConfigurableJointDriveSettings _driveSettings = new();

    public ConfigurableJointSettings() { }

    /// <summary>
    /// Keeps the given part objects without copying them, so several settings may share one part.
    /// No argument may be null, because the flat properties read through the parts without a check.
    /// </summary>
    public ConfigurableJointSettings(ConfigurableJointMotionSettings motionSettings, ConfigurableJointLimitsSettings limitsSettings, ConfigurableJointDriveSettings driveSettings)
    {
        _motionSettings = motionSettings;
        _limitsSettings = limitsSettings;
        _driveSettings = driveSettings;
    }

    public ConfigurableJointMotionSettings MotionSettings => _motionSettings;
    public ConfigurableJointLimitsSettings LimitsSettings => _limitsSettings;
    public ConfigurableJointDriveSettings DriveSettings => _driveSettings;

    /// <summary>
    /// The flat properties forward to the parts on each read and store nothing, so they cannot
    /// drift from them.
    /// </summary>
    public ConfigurableJointMotion XMotion => _motionSettings.XMotion;
    public ConfigurableJointMotion YMotion => _motionSettings.YMotion;
    public ConfigurableJointMotion ZMotion => _motionSettings.ZMotion;
    public ConfigurableJointMotion AngularXMotion => _motionSettings.AngularXMotion;
    public ConfigurableJointMotion AngularYMotion => _motionSettings.AngularYMotion;
    public ConfigurableJointMotion AngularZMotion => _motionSettings.AngularZMotion;
    public RotationDriveMode RotationDriveMode => _driveSettings.RotationDriveMode;
    public float PositionSpring => _driveSettings.PositionSpring;
    public float PositionDamper => _driveSettings.PositionDamper;
    public float MaximumForce => _driveSettings.MaximumForce;
    public float LowAngularXLimit => _limitsSettings.LowAngularXLimit;
    public float HighAngularXLimit => _limitsSettings.HighAngularXLimit;
    public float AngularYLimit => _limitsSettings.AngularYLimit;
    public float AngularZLimit => _limitsSettings.AngularZLimit;
}

/// <summary>
/// Has no constructor with arguments: values other than the defaults of 0 and 0.05 come from
/// serialized data.
/// </summary>
[Serializable]
public class RigidbodyDragSettings
{
    [SerializeField] float _drag = 0f;
    [SerializeField] float _angularDrag = 0.05f;

    public float Drag => _drag;
    public float AngularDrag => _angularDrag;
}

/// <summary>
/// Gives several bones the same drag values. With the default empty array the group names no bone.
/// </summary>
[Serializable]
public class RigidbodyDragSettingsGroup
{
    /// <summary>
    /// Returned by JointsCodes as the same array, so a caller's change to an element changes the
    /// group.
    /// </summary>
    [SerializeField] JointCode[] _jointsCodes = Array.Empty<JointCode>();
    [SerializeField] RigidbodyDragSettings _dragSettings = new();

    public JointCode[] JointsCodes => _jointsCodes;
    public RigidbodyDragSettings Settings => _dragSettings;
}

/// <summary>A tree node of bone ids.</summary>
[Serializable]
public class JointHierarchy
{
    /// <summary>
    /// A new node holds JointCode.None until a bone is assigned, since None is the enum's zero
    /// value.
    /// </summary>
    public JointCode JointCode;
    /// <summary>
    /// Null for a node without a parent. Parent and Children are independent fields, so code that
    /// attaches a node has to set both directions itself.
    /// </summary>
    public JointHierarchy? Parent;
    public List<JointHierarchy> Children = new();
}
