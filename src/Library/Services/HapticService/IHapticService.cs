using Quillfen.Services;

namespace QFL.Services;

/// <summary>The vibration library's haptic patterns.</summary>
public enum HapticType
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}

/// <summary>Vibration feedback behind the player's persisted haptics switch.</summary>
public interface IHapticService : IService, IInitializable
{
    bool IsHapticsActive { get; }
    /// <summary>Applies the saved switch again.</summary>
    void InitializeHaptics();
    void SetHapticsActive(bool active, bool playHapticOnOff);
    /// <summary>Plays a named pattern while haptics are on.</summary>
    void PlayHaptic(HapticType type);
    /// <summary>A plain device vibration (silenced by the library while haptics are off).</summary>
    void Vibrate();
    void PlayDefaultVibration();
}

public static class HapticServiceExtensions
{
    public static void PlayVibration(this IHapticService service, bool isDefault, HapticType specificHapticType)
    {
        ArgumentNullException.ThrowIfNull(service);
        if (isDefault) service.Vibrate();
        else service.PlayHaptic(specificHapticType);
    }
}
