/*
 * Computes the four values that shape a spring joint and writes them into the joint passed to
 * UpdateSpringJoint. Static mode copies fixed numbers, so one call is enough. Length-related mode
 * measures the joint's current stretch and blends between a minimum and a maximum set, so it has
 * to be called again whenever the length changes; callers read Mode to decide that.
 */
using System.Numerics;
using Engine;

namespace VuvIrer.Level;

/// <summary>Spring parameters of a rope: fixed, or stiffer and more damped the longer the rope is stretched.</summary>
[Serializable]
public class SpringJointSettings
{
    public enum UpdateMode
    {
        Static = 0,
        RelatedToLength = 1,
    }

    [SerializeField] UpdateMode _updateMode = UpdateMode.Static;
    [SerializeField] float _spring;
    [SerializeField] float _damper;
    [SerializeField] float _minDistance;
    [SerializeField] float _maxDistance;
    [SerializeField] float _minSpring = 500f;
    [SerializeField] float _maxSpring = 2000f;
    [SerializeField] float _minDamper = 1f;
    [SerializeField] float _maxDamper = 10f;
    [SerializeField] float _minDistanceAtMinLength = 0f;
    [SerializeField] float _minDistanceAtMaxLength = 0f;
    [SerializeField] float _maxDistanceAtMinLength = 0f;
    [SerializeField] float _maxDistanceAtMaxLength = 0f;
    /// <summary>
    /// Length at which the blend reaches its maximum set; longer ropes get no stiffer.
    /// </summary>
    [SerializeField] float _maxSpringLength = 2f;

    public SpringJointSettings() { }

    /// <summary>
    /// Sets only the fixed values; the ranges used by the length-related mode keep their field
    /// defaults.
    /// </summary>
    public SpringJointSettings(UpdateMode updateMode, float spring = 0f, float damper = 0f, float minDistance = 0f, float maxDistance = 0f)
    {
        _updateMode = updateMode;
        _spring = spring;
        _damper = damper;
        _minDistance = minDistance;
        _maxDistance = maxDistance;
    }

    public UpdateMode Mode => _updateMode;

    public void UpdateSpringJoint(SpringJoint springJoint)
    {
        ArgumentNullException.ThrowIfNull(springJoint);
        switch (_updateMode)
        {
            case UpdateMode.Static:
                springJoint.Spring = _spring;
                springJoint.Damper = _damper;
                springJoint.MinDistance = _minDistance;
                springJoint.MaxDistance = _maxDistance;
                break;
            case UpdateMode.RelatedToLength:
                var connected = springJoint.ConnectedBody;
                // Without a connected body the joint hangs from its world anchor.
                var end = connected.IsAlive() ? connected!.Transform.Position : springJoint.WorldConnectedAnchor;
                float length = Vector3.Distance(springJoint.Transform.Position, end);
                // With the default 2, a length of 0.5 gives t = 0.25, hence spring 875 and damper
                // 3.25; a length of 3 is clamped to t = 1, hence 2000 and 10. A zero or negative
                // limit skips the division and uses the maximum set.
                float t = _maxSpringLength > 0f ? Math.Clamp(length / _maxSpringLength, 0f, 1f) : 1f;
                // The unclamped blend cannot overshoot, since t already lies between 0 and 1.
                springJoint.Spring = Mathf.LerpUnclamped(_minSpring, _maxSpring, t);
                springJoint.Damper = Mathf.LerpUnclamped(_minDamper, _maxDamper, t);
                springJoint.MinDistance = Mathf.LerpUnclamped(_minDistanceAtMinLength, _minDistanceAtMaxLength, t);
                springJoint.MaxDistance = Mathf.LerpUnclamped(_maxDistanceAtMinLength, _maxDistanceAtMaxLength, t);
                break;
            default:
                // Reached when the stored number matches no declared mode.
                throw new ArgumentOutOfRangeException(nameof(UpdateMode), _updateMode, "Unknown spring update mode");
        }
    }
}
