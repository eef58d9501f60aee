using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Moves and turns of a rigid body's object in world space, with the body as target. They write the body's
/// transform, which a kinematic body follows into the physics step.
/// </summary>
public static class RigidbodyTweens
{
    public static ValueTween<Vector3> TweenMove(this Rigidbody body, Vector3 end, float duration)
    {
        var t = body.Transform;
        return Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(body);
    }

    public static EulerRotationTween TweenRotate(this Rigidbody body, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast)
    {
        var t = body.Transform;
        return Tweens.Play(new EulerRotationTween(() => t.Rotation, q => t.Rotation = q, euler, duration, mode)).SetTarget(body);
    }
}
