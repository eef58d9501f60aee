using Engine;

namespace VuvIrer.ActiveRagdoll;

/// <summary>Mass, drag and joint settings of every bone of a ragdoll, with per-bone overrides.</summary>
public class RagdollPhysicsSettings : SettingsAsset
{
    public const string MenuPath = "VuvIrer/ActiveRagdoll/RagdollPhysicsSettings";

    [SerializeField] float _mass;
    [SerializeField] float _drag;
    [SerializeField] float _angularDrag;
    [SerializeField] ConfigurableJointSettings _defaultJointsSettings = new();
    [SerializeField] SerializableDictionary<JointCode, RagdollJointOverrideSettings> _jointSettingsDictionary = new();

    public float Mass => _mass;
    public float Drag => _drag;
    public float AngularDrag => _angularDrag;
    public ConfigurableJointSettings DefaultJointsSettings => _defaultJointsSettings;
    public SerializableDictionary<JointCode, RagdollJointOverrideSettings> JointSettingsDictionary => _jointSettingsDictionary;

    /// <summary>The defaults themselves without an override; otherwise a new record of flagged override parts and default parts.</summary>
    public ConfigurableJointSettings GetJointSettings(RagdollJointOverrideSettings? overrideSettings)
    {
        if (overrideSettings is null) return _defaultJointsSettings;
        return new ConfigurableJointSettings(
            overrideSettings.OverridenMotionSettings ? overrideSettings.MotionSettings : _defaultJointsSettings.MotionSettings,
            overrideSettings.OverridenLimitsSettings ? overrideSettings.LimitsSettings : _defaultJointsSettings.LimitsSettings,
            overrideSettings.OverridenDriveSettings ? overrideSettings.DriveSettings : _defaultJointsSettings.DriveSettings);
    }

    public float GetMass(RagdollJointOverrideSettings? overrideSettings) =>
        overrideSettings is { OverridenMass: true } ? overrideSettings.Mass : _mass;

    /// <summary>Every real bone without an override, in code order.</summary>
    public IEnumerable<JointCode> DefaultSettingsJoints
    {
        get
        {
            foreach (var code in Enum.GetValues<JointCode>())
                if (code != JointCode.None && !_jointSettingsDictionary.ContainsKey(code)) yield return code;
        }
    }

    /// <summary>Fills the asset in code (the template generator and tests).</summary>
    public void Setup(float mass, float drag, float angularDrag, ConfigurableJointSettings defaults, IEnumerable<KeyValuePair<JointCode, RagdollJointOverrideSettings>> overrides)
    {
        _mass = mass;
        _drag = drag;
        _angularDrag = angularDrag;
        _defaultJointsSettings = defaults;
        _jointSettingsDictionary.Clear();
        foreach (var kv in overrides) _jointSettingsDictionary[kv.Key] = kv.Value;
    }
}
