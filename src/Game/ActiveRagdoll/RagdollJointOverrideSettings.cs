/*
 * Holds the motion, limits, drive and mass that one bone may use in place of the ragdoll's
 * defaults, each beside a flag that says whether it counts. RagdollPhysicsSettings reads the flag
 * first and takes its own default when the flag is off, so the value alone has no effect.
 */
using Engine;
using VuvIrer.ActiveRagdoll;

/// <summary>Per-bone overrides of the ragdoll physics settings; each part counts only with its flag set.</summary>
[Serializable]
public class RagdollJointOverrideSettings
{
    [SerializeField] bool _overridenMotionSettings;
    [SerializeField] ConfigurableJointMotionSettings _motionSettings = new();
    [SerializeField] bool _overridenLimitsSettings;
    [SerializeField] ConfigurableJointLimitsSettings _limitsSettings = new();
    [SerializeField] bool _overridenDriveSettings;
    [SerializeField] ConfigurableJointDriveSettings _driveSettings = new();
    [SerializeField] bool _overridenMass;
    [SerializeField] float _mass;

    /// <summary>
    /// Leaves the four flags off, so such a record behaves like no override at all.
    /// </summary>
    public RagdollJointOverrideSettings() { }

    public RagdollJointOverrideSettings(ConfigurableJointMotionSettings? motion = null, ConfigurableJointLimitsSettings? limits = null,
        ConfigurableJointDriveSettings? drive = null, float? mass = null)
    {
        // Passing a part sets its flag and value together; null leaves the flag off. A mass of 0
        // is still a given value and counts as an override.
        if (motion is not null) { _overridenMotionSettings = true; _motionSettings = motion; }
        if (limits is not null) { _overridenLimitsSettings = true; _limitsSettings = limits; }
        if (drive is not null) { _overridenDriveSettings = true; _driveSettings = drive; }
        if (mass is { } m) { _overridenMass = true; _mass = m; }
    }

    public bool OverridenMotionSettings => _overridenMotionSettings;
    public ConfigurableJointMotionSettings MotionSettings => _motionSettings;
    public bool OverridenLimitsSettings => _overridenLimitsSettings;
    public ConfigurableJointLimitsSettings LimitsSettings => _limitsSettings;
    public bool OverridenDriveSettings => _overridenDriveSettings;
    public ConfigurableJointDriveSettings DriveSettings => _driveSettings;
    public bool OverridenMass => _overridenMass;
    public float Mass => _mass;
}
