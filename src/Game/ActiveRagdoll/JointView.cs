/*
 * Ties a physics bone to its joint parts and to the animated bone that RagdollAnimationsProcessor
 * copies onto it. The Serialize methods store the references at authoring time,
 * InitializeInRagdoll gives the bone its identity at run time, and Start records the local pose
 * that Reset later restores.
 */
using System.Numerics;
using Engine;

namespace VuvIrer.ActiveRagdoll;

/// <summary>One bone of a ragdoll: its body, collider, joint and the animated bone it follows.</summary>
public class JointView : Behaviour
{
    [SerializeField] JointView? _serializedConnectedJoint;
    [SerializeField] ConfigurableJoint? _configurableJoint;
    [SerializeField] Rigidbody? _rigidbody;
    [SerializeField] Collider? _collider;
    [SerializeField] Transform? _animatedTarget;

    /// <summary>
    /// Identity and zero until Start has run, so Reset only restores the bone's own pose after
    /// that.
    /// </summary>
    Quaternion _startRotation = Quaternion.Identity;
    Vector3 _startPosition;
    string _ragdollId = "";
    JointCode _jointCode;

    public ConfigurableJoint? ConfigurableJoint => _configurableJoint;
    public Rigidbody? Rigidbody => _rigidbody;
    public Collider? Collider => _collider;
    public Transform? AnimatedTarget => _animatedTarget;
    public string RagdollId => _ragdollId;
    public JointCode Code => _jointCode;
    public JointView? SerializedConnectedJoint => _serializedConnectedJoint;

    public override void Start()
    {
        _startRotation = Transform.LocalRotation;
        _startPosition = Transform.LocalPosition;
    }

    public void InitializeInRagdoll(string ragdollId, JointCode jointCode)
    {
        _ragdollId = ragdollId;
        _jointCode = jointCode;
    }

    public void ConfigureJoint(ConfigurableJointSettings settings)
    {
        // A bone may have no joint; configuring it then does nothing.
        if (_configurableJoint is null) return;
        ConfigurableJointUtility.ApplySettings(_configurableJoint, settings);
        // Without a serialized parent bone the joint keeps the connected body it already has,
        // because ApplySettings does not touch it.
        if (_serializedConnectedJoint is not null) _configurableJoint.ConnectedBody = _serializedConnectedJoint.Rigidbody;
    }

    /// <summary>
    /// Restores the pose relative to the parent, so the bone still follows wherever the parent has
    /// moved. Velocities are not changed here.
    /// </summary>
    public void Reset() => Transform.SetLocalPositionAndRotation(_startPosition, _startRotation);

    public void SerializeComponents(ConfigurableJoint? configurableJoint, Rigidbody? rigidbody, Collider? collider, Transform? animationTarget)
    {
        _configurableJoint = configurableJoint;
        _rigidbody = rigidbody;
        _collider = collider;
        _animatedTarget = animationTarget;
    }

    /// <summary>Authoring: the parent bone whose body the joint connects to.</summary>
    public void SerializeConnectedJoint(JointView? connected) => _serializedConnectedJoint = connected;
}
