using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Moves and turns of a rigid body's object in world space, with the body as target. They write the body's
/// transform, which a kinematic body follows into the physics step.
/// </summary>
public static class RigidbodyTweens
{
    public static ValueTween<Vector3> TweenMove(this Rigidbody body, Vector3 end, float duration) =>
        body.Transform.TweenMove(end, duration).SetTarget(body);

    public static EulerRotationTween TweenRotate(this Rigidbody body, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        body.Transform.TweenRotate(euler, duration, mode).SetTarget(body);
}
