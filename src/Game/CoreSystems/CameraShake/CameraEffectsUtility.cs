using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Tweening;
using Quillfen.Game;

namespace VuvIrer.CoreSystems;

/// <summary>Camera shakes of the dismember system and the camera actions.</summary>
public static class CameraEffectsUtility
{
    // A shake moves the camera around the pose it read when it began. A second shake begun while the first runs
    // would read a displaced pose and end there, so the running one is first finished (back to rest).
    static readonly ConditionalWeakTable<Transform, Tween> RunningShakes = new();

    public static Tween ApplyCameraShake(Camera camera, CameraShakeSettings settings, float strengthMultiplier)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Shake(camera, settings, new Vector3(settings.BaseStrength * strengthMultiplier));
    }

    public static Tween ApplyDirectedCameraShake(Camera camera, CameraShakeSettings settings, Vector3 direction)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return Shake(camera, settings, direction * settings.BaseStrength);
    }

    /// <summary>
    /// The running shake's displacement of the camera from its unshaken pose (zero when none runs), so that a camera
    /// placed every late frame can keep the shake on top of its own position.
    /// </summary>
    public static Vector3 CurrentShakeOffset(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return RunningShakes.TryGetValue(camera.Transform, out var running) && running.IsActive && running is OffsetTween offset
            ? offset.Offset
            : Vector3.Zero;
    }

    /// <summary>A plain position shake (no ease, no loops) that takes turns with the others on the same camera.</summary>
    public static Tween ShakePosition(Camera camera, float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var transform = camera.Transform;
        if (RunningShakes.TryGetValue(transform, out var running) && running.IsActive) running.Kill(complete: true);
        var tween = transform.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);
        RunningShakes.AddOrUpdate(transform, tween);
        return tween;
    }

    static Tween Shake(Camera camera, CameraShakeSettings settings, Vector3 strength)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var transform = camera.Transform;
        if (RunningShakes.TryGetValue(transform, out var running) && running.IsActive) running.Kill(complete: true);
        var tween = transform.TweenShakePosition(settings.Duration, strength, settings.Vibrato, settings.Randomness, settings.FadeOut)
            .SetEase(settings.Ease);
        if (settings.LoopCount != 0) tween.SetLoops(settings.LoopCount, settings.LoopType);
        RunningShakes.AddOrUpdate(transform, tween);
        return tween;
    }
}
