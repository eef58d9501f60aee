/*
 * Tests the two jobs of SplineUtility: walking a target along a spline over several frames, and
 * laying a spline's control points on a circle. The walking tests start the task, step the host
 * where frames are needed, and look at how the task ended; the circle tests read the points back
 * at once.
 */
using System.Numerics;
using Engine;
using Engine.Splines;
using VuvIrer.Utility;

namespace Game.Tests.Splines;

public sealed class SplineUtilityTests : IDisposable
{
    /// <summary>
    /// A frame of 0.1 s keeps the sums round: at speed 5 it covers 0.5 units, which is 0.05 of a
    /// 10-unit line, hence 20 steps.
    /// </summary>
    readonly HeadlessHost _host = new(new HostOptions { FixedDelta = 0.1f });

    public void Dispose() => _host.Dispose();

    static SplineComputer Line(float length)
    {
        var s = new GameObject("spline").AddComponent<SplineComputer>();
        s.Type = SplineType.Linear;
        s.SetPoints(new[] { new SplinePoint(Vector3.Zero), new SplinePoint(new Vector3(length, 0, 0)) });
        return s;
    }

    [Theory]
    [InlineData(false, 0f, 0.95f)]
    [InlineData(true, 1f, 0.05f)]
    public void Move_along_reports_twenty_steps_and_stops_one_step_before_the_end(bool reverse, float first, float last)
    {
        var spline = Line(10f);
        var target = new GameObject("walker").Transform;
        _host.Step(); // a frame delta to move by
        var reported = new List<float>();
        var task = SplineUtility.MoveAlongSplineAsync(spline, target, reverse, () => 5f, CancellationToken.None, reported.Add);
        _host.RunUntil(() => task.IsCompleted, 100);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(20, reported.Count);
        Assert.Equal(first, reported[0], 4);
        // Forward the reports run 0, 0.05 and so on to 0.95, in reverse 1, 0.95 and so on to 0.05,
        // so the target stops at x = 9.5 or 0.5.
        Assert.Equal(last, reported[^1], 4);
        Assert.Equal(last * 10f, target.Position.X, 3);
    }

    [Fact]
    public void Zero_length_spline_logs_and_leaves_the_target()
    {
        // Both control points coincide, so there is no length to measure a step against, and the
        // task is finished without a frame being run.
        var spline = Line(0f);
        var target = new GameObject("walker").Transform;
        target.Position = new Vector3(3, 3, 3);
        var task = SplineUtility.MoveAlongSplineAsync(spline, target, false, () => 1f, CancellationToken.None);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(new Vector3(3, 3, 3), target.Position);
        Assert.Contains(_host.LogSink.Errors, e => e.Message == "Invalid total distance in spline. Cannot move along the spline.");
    }

    [Fact]
    public void Cancelling_while_waiting_ends_as_cancelled_and_a_destroyed_target_ends_normally()
    {
        var spline = Line(10f);
        var a = new GameObject("a").Transform;
        using var cts = new CancellationTokenSource();
        // At speed 1 the 10 units need about 100 frames, so neither walk in this test can end by
        // arriving. The cancel takes effect by the next step.
        var cancelled = SplineUtility.MoveAlongSplineAsync(spline, a, false, () => 1f, cts.Token);
        _host.RunFrames(2);
        cts.Cancel();
        _host.Step();
        Assert.True(cancelled.IsCanceled);

        var b = new GameObject("b");
        var ended = SplineUtility.MoveAlongSplineAsync(spline, b.Transform, false, () => 1f, CancellationToken.None);
        EngineObject.Destroy(b);
        _host.RunFrames(3);
        Assert.True(ended.IsCompletedSuccessfully);
    }

    [Fact]
    public void Circle_points_lie_around_a_centre_toward_the_origin()
    {
        var spline = new GameObject("s").AddComponent<SplineComputer>();
        // The given point is the first on the circle, not its centre: with angle 0 and radius 1
        // the centre is at (1, 0, 0). Four points then stand 90 degrees apart, and clockwise the
        // second one is (1, -1, 0) instead of (1, 1, 0).
        float angle = SplineUtility.SetCirclePoints(spline, new Vector3(2, 0, 0), 0f, 1f, 4, isClockwise: false);
        Assert.Equal(0f, angle);
        var expected = new[] { new Vector3(2, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 0), new Vector3(1, -1, 0) };
        var points = spline.GetPoints();
        Assert.Equal(4, points.Length);
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], points[i].Position) < 1e-5f, $"point {i}: {points[i].Position}");
        SplineUtility.SetCirclePoints(spline, new Vector3(2, 0, 0), 0f, 1f, 4, isClockwise: true);
        Assert.True(Vector3.Distance(new Vector3(1, -1, 0), spline.GetPoint(1).Position) < 1e-5f);
    }

    [Fact]
    public void Circle_with_fewer_than_two_points_logs_and_keeps_the_spline()
    {
        var spline = Line(4f);
        // A refused call hands back the angle it was given and leaves the two points that Line
        // set.
        Assert.Equal(30f, SplineUtility.SetCirclePoints(spline, Vector3.One, 30f, 1f, 1, false));
        Assert.Equal(2, spline.PointCount);
        Assert.Contains(_host.LogSink.Errors, e => e.Message == "At least two points are required.");
    }
}
