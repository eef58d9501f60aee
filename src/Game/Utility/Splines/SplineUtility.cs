using System.Numerics;
using Engine;
using Engine.Splines;

namespace VuvIrer.Utility;

/// <summary>Operations on splines: a per-frame move along one, and laying points on a circle.</summary>
public static class SplineUtility
{
    /// <summary>
    /// Moves the target along the spline at the speed <paramref name="speedFunc"/> gives each frame (units per
    /// second), reporting the percent of every placement. The last placement is one step before the end.
    /// </summary>
    public static async Task MoveAlongSplineAsync(SplineComputer splineComputer, Transform target, bool reverse, Func<float> speedFunc,
        CancellationToken cancellationToken, Action<float>? onUpdateProgress = null)
    {
        ArgumentNullException.ThrowIfNull(splineComputer);
        ArgumentNullException.ThrowIfNull(speedFunc);
        float total = splineComputer.CalculateLength(0.0, 1.0);
        if (!(total > 0f))
        {
            Log.Error("Invalid total distance in spline. Cannot move along the spline.");
            return;
        }
        float distance = reverse ? total : 0f;
        // One reusable wait per walk: a frame of many walkers on their way allocates nothing.
        var frames = new FrameLoop();
        while (!cancellationToken.IsCancellationRequested && target.IsAlive())
        {
            float percent = distance / total;
            target.Position = splineComputer.EvaluatePosition(percent);
            float speed = speedFunc();
            distance += Time.DeltaTime * (reverse ? -speed : speed);
            onUpdateProgress?.Invoke(percent);
            if (reverse ? distance <= 0f : distance >= total) return;
            await frames.NextFrame(cancellationToken);
        }
    }

    /// <summary>
    /// Replaces the spline's points with <paramref name="pointsCount"/> points on a circle of constant depth whose
    /// centre lies <paramref name="radius"/> from <paramref name="firstPoint"/> toward the world origin.
    /// </summary>
    public static float SetCirclePoints(SplineComputer splineComputer, Vector3 firstPoint, float firstPointAngle, float radius, int pointsCount, bool isClockwise)
    {
        ArgumentNullException.ThrowIfNull(splineComputer);
        if (pointsCount < 2)
        {
            Log.Error("At least two points are required.");
            return firstPointAngle;
        }
        Vector3 toOrigin = -firstPoint;
        Vector3 d = toOrigin.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(toOrigin);
        Vector3 c = firstPoint + d * radius;
        var points = new SplinePoint[pointsCount];
        float step = 360f / pointsCount * (isClockwise ? -1f : 1f);
        for (int i = 0; i < pointsCount; i++)
        {
            float a = (step * i + firstPointAngle) * Mathf.Deg2Rad;
            points[i] = new SplinePoint(new Vector3(c.X + radius * MathF.Cos(a), c.Y + radius * MathF.Sin(a), c.Z));
        }
        splineComputer.SetPoints(points, SplineSpace.World);
        return firstPointAngle;
    }
}
