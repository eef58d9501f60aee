using System.Numerics;
using Engine;
using Engine.Tweening;

namespace VuvIrer.CoreSystems;

/// <summary>The ghost flight, shared by the ghost core system and the end-of-level ghost effect.</summary>
public static class GhostFlight
{
    public const float DefaultStartYOffsetBelowRagdoll = 2f;
    public const float DefaultFlySpeed = 5f;
    public const float DefaultMinDuration = 1f;
    public const float DefaultMaxDuration = 5f;
    public const float DefaultZOffset = 1f;
    public const float DefaultMinDistanceFromCamera = 2f;

    public static Vector3 StartPoint(Vector3 root, float startYOffsetBelowRagdoll) =>
        new(root.X, root.Y - startYOffsetBelowRagdoll, root.Z);

    /// <summary>
    /// The point on the view's top edge straight above <paramref name="root"/>, at least <paramref name="zOffset"/>
    /// beyond the near plane and at least <paramref name="minDistanceFromCamera"/> from the camera.
    /// </summary>
    public static Vector3 TargetPoint(Camera camera, Vector3 root, float zOffset, float minDistanceFromCamera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var viewport = camera.WorldToViewportPoint(root);
        float depth = MathF.Max(viewport.Z, camera.NearClipPlane + zOffset);
        var target = camera.ViewportToWorldPoint(new Vector3(viewport.X, 1f, depth));
        var eye = camera.Transform.Position;
        if (Vector3.Distance(target, eye) < minDistanceFromCamera)
            target = eye + CollisionForceCoreSystemExtensions.DirectionAway(eye, target) * minDistanceFromCamera;
        return target;
    }

    /// <summary>Distance over speed, clamped; the minimum is tested first.</summary>
    public static float Duration(float distance, float flySpeed, float minDuration, float maxDuration)
    {
        float duration = distance / flySpeed;
        if (duration < minDuration) return minDuration;
        if (duration > maxDuration) return maxDuration;
        return duration;
    }

    /// <summary>
    /// Gives a ghost placed at <paramref name="start"/> the main ragdoll's dance and the main placement's scale and flies
    /// it to the view's top edge above <paramref name="root"/>, facing the camera; on arrival <paramref name="onEnd"/>
    /// runs and the ghost is put away.
    /// </summary>
    public static void Fly(GhostView ghost, Camera camera, LevelExecutionData? data, Vector3 root, Vector3 start,
        float flySpeed, float minDuration, float maxDuration, float zOffset, float minDistanceFromCamera, Action? onEnd)
    {
        var transform = ghost.Transform;
        // The main ragdoll's dance, whichever ragdoll the ghost belongs to.
        var trigger = data?.MainRagDoll?.AnimationRuntimeData?.GhostAnimation;
        if (!string.IsNullOrEmpty(trigger) && ghost.Animator.IsAlive()) ghost.Animator!.SetTrigger(trigger);

        var levelView = data?.LevelView;
        var placement = levelView.IsAlive() ? levelView!.MainRagdollPlacement : null;
        if (placement.IsAlive()) transform.LocalScale = placement!.LocalScale;

        var target = TargetPoint(camera, root, zOffset, minDistanceFromCamera);
        float duration = Duration(Vector3.Distance(start, target), flySpeed, minDuration, maxDuration);
        FaceCamera(transform, camera);
        transform.TweenMove(target, duration)
            .OnUpdate(() => FaceCamera(transform, camera))
            .OnComplete(() =>
            {
                onEnd?.Invoke();
                if (ghost.IsAlive()) ghost.GameObject.SetActive(false);
            });
    }

    static void FaceCamera(Transform ghost, Camera? camera)
    {
        if (!ghost.IsAlive() || !camera.IsAlive()) return;
        ghost.LookAt(camera!.Transform.Position);
    }
}
