/*
 * Starts tweens on a transform's position, rotation and scale. Moves, turns and scalings pass a
 * getter and a setter, so the start value can be read when the tween starts rather than when it is
 * created, and SetTarget then ties them to the transform. Shakes and punches hold the transform
 * itself and set the target in their constructor. KillTweens finds the tweens by that target.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>Tweens of a transform; each has the transform as its target.</summary>
public static class TransformTweens
{
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t);

    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t);

    /// <summary>Turns the world rotation to Euler angles in degrees.</summary>
    public static EulerRotationTween TweenRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Play(new EulerRotationTween(() => t.Rotation, q => t.Rotation = q, euler, duration, mode)).SetTarget(t);

    public static EulerRotationTween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens.Play(new EulerRotationTween(() => t.LocalRotation, q => t.LocalRotation = q, euler, duration, mode)).SetTarget(t);

    /// <summary>
    /// The end is given as a quaternion, so there are no Euler angles and no RotateMode to choose.
    /// </summary>
    public static QuaternionTween TweenRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.Rotation, q => t.Rotation = q, end, duration).SetTarget(t);

    public static QuaternionTween TweenLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, end, duration).SetTarget(t);

    /// <summary>Scales the local scale to the same value on every axis.</summary>
    public static ValueTween<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>Shakes the local position; <paramref name="strength"/> in world units on every axis.</summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Vibrato is jolts per second, with at least 2 in the whole shake: 10 over 0.5 s gives 5, and
    /// with fadeOut they have 1, 0.8, 0.6, 0.4 and 0.2 of the strength. An axis with strength 0
    /// does not move. Randomness is clamped to 0 to 180, and at 0 each jolt points exactly opposite
    /// to the one before.
    /// </summary>
    public static ShakeTween TweenShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Play(new ShakeTween(t, TransformChannel.LocalPosition, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Shakes the local rotation; <paramref name="strength"/> in degrees per axis.</summary>
    public static ShakeTween TweenShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Play(new ShakeTween(t, TransformChannel.LocalRotation, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>
    /// The offset is added to the start scale, not multiplied, so the same strength changes a small
    /// scale proportionally more.
    /// </summary>
    public static ShakeTween TweenShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Play(new ShakeTween(t, TransformChannel.LocalScale, duration, strength, vibrato, randomness, fadeOut));

    /// <summary>Springs the local position toward <paramref name="punch"/> and back; elasticity 0 never swings past the start.</summary>
    public static PunchTween TweenPunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Play(new PunchTween(t, TransformChannel.LocalPosition, punch, duration, vibrato, elasticity));

    /// <summary>
    /// The punch is an Euler offset in degrees applied on top of the start rotation. Vibrato counts
    /// half-swings over the whole duration, not per second: with 10 and a linear ease, the first
    /// swing reaches about 0.95 of the punch at 5% of the time, and the second 0.85 the other way
    /// at 15%, times the elasticity.
    /// </summary>
    public static PunchTween TweenPunchRotation(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Play(new PunchTween(t, TransformChannel.LocalRotation, punch, duration, vibrato, elasticity));

    /// <summary>
    /// The punch is added to the start scale: 0.2 on a scale of 1 with vibrato 10 first peaks at
    /// about 1.19.
    /// </summary>
    public static PunchTween TweenPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Play(new PunchTween(t, TransformChannel.LocalScale, punch, duration, vibrato, elasticity));

    /// <summary>Kills the tweens that target this transform; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
