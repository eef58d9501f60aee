using System.Numerics;
using Engine;
using Engine.Tweening;

/// <summary>
/// Spins a target about its vertical axis for ever, turned each frame to face a centre point that lies
/// <see cref="radius"/> behind where it started.
/// </summary>
public class DeadLoopMovement : Behaviour
{
    public Transform? target;
    public float radius = 5f;
    public float loopDuration = 2f;
    public bool clockwise = true;
    public Vector3 centerPoint;

    public override void Start()
    {
        if (!target.IsAlive()) return;
        var t = target!;
        centerPoint = t.Position - t.Forward * radius;
        t.TweenRotate(new Vector3(0f, clockwise ? 360f : -360f, 0f), loopDuration, RotateMode.FastBeyond360)
            .SetRelative().SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart);
        var end = centerPoint + (t.Position - centerPoint).NormalizedOrZero() * radius;
        var center = centerPoint;
        t.TweenMove(end, loopDuration).SetEase(Ease.Linear).SetLoops(-1, LoopType.Restart)
            .OnUpdate(() => t.LookAt(center));
    }
}
