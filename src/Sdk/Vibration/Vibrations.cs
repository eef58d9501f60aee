using System.Runtime.CompilerServices;
using Engine;
using Sdk.Platform;

namespace Sdk.Vibration;

/// <summary>The vibration library's named patterns.</summary>
public enum HapticPatterns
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

/// <summary>One request the library received: a named pattern, or a plain device vibration (no pattern).</summary>
public readonly record struct VibrationRequest(HapticPatterns? Pattern, bool FallbackToVibrate, bool Rumble, bool AllControllers, bool Played);

/// <summary>
/// Desktop stand-in of the vibration library: a global switch, named patterns and the plain device vibration. A
/// desktop has no motor, so requests are only recorded, each with whether the switch let it play. One per world.
/// </summary>
public sealed class Vibrations
{
    static readonly ConditionalWeakTable<World, Vibrations> Instances = new();

    readonly List<VibrationRequest> _requests = new();
    readonly World _world;

    Vibrations(World world) { _world = world; }

    /// <summary>The current world's library.</summary>
    public static Vibrations Current => For(World.Current);

    public static Vibrations For(World world) => Instances.GetValue(world, static w => new Vibrations(w));

    /// <summary>The library's own on/off switch; while off, requests play nothing.</summary>
    public bool HapticsEnabled { get; set; } = true;

    public IReadOnlyList<VibrationRequest> Requests => _requests;

    /// <summary>Plays a named pattern, optionally falling back to a plain vibration and rumbling controllers.</summary>
    public void PlayPattern(HapticPatterns pattern, bool fallbackToVibrate, bool rumble, bool allControllers) =>
        Record(new VibrationRequest(pattern, fallbackToVibrate, rumble, allControllers, HapticsEnabled && pattern != HapticPatterns.None));

    /// <summary>The device's plain vibration.</summary>
    public void Vibrate() => Record(new VibrationRequest(null, false, false, false, HapticsEnabled));

    void Record(VibrationRequest request)
    {
        _requests.Add(request);
        PlatformStandIn.For(_world).Outputs.Write(PlatformOutputs.Haptics, request.Pattern is null ? "vibrate" : "pattern", request, static (r, q) =>
        {
            if (q.Pattern is { } p) r.String("pattern", p.ToString()).Bool("rumble", q.Rumble);
            r.Bool("suppressed", !q.Played);
        });
    }

    public void ClearRequests() => _requests.Clear();
}
