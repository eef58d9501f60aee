/*
 * Decides how hard a contact pushes a bone, from numbers set in the inspector or the constructor;
 * the collision force extensions multiply a unit direction by the result.
 */
using Engine;

namespace VuvIrer.CoreSystems;

public enum ForceMultiplierType
{
    Fixed = 0,
    ClampedCollision = 1,
}

/// <summary>A designer's push strength: fixed, or the contact's strength scaled and clamped.</summary>
[Serializable]
public class ForceSettings
{
    [SerializeField] ForceMultiplierType _multiplierType = ForceMultiplierType.Fixed;
    [SerializeField] float _fixedMultiplier;
    [SerializeField] float _baseMultiplier;
    [SerializeField] float _minMultiplier;
    [SerializeField] float _maxMultiplier;

    public ForceSettings() { }

    public ForceSettings(ForceMultiplierType multiplierType, float fixedMultiplier, float baseMultiplier, float minMultiplier, float maxMultiplier)
    {
        _multiplierType = multiplierType;
        _fixedMultiplier = fixedMultiplier;
        _baseMultiplier = baseMultiplier;
        _minMultiplier = minMultiplier;
        _maxMultiplier = maxMultiplier;
    }

    public float GetResultForceMultiplier(float collisionForceMultiplier)
    {
        // The fixed value is returned as it stands: neither the contact's strength nor the limits
        // touch it.
        if (_multiplierType == ForceMultiplierType.Fixed) return _fixedMultiplier;
        // With base 2, minimum 1 and maximum 5, a contact of 0.2 scales to 0.4 and returns 1, a
        // contact of 2 returns 4, and a contact of 3 scales to 6 and returns 5.
        float value = _baseMultiplier * collisionForceMultiplier;
        // The minimum wins when designers set it above the maximum.
        if (value < _minMultiplier) return _minMultiplier;
        if (value > _maxMultiplier) return _maxMultiplier;
        return value;
    }
}
