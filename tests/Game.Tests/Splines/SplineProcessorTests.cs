/*
 * Tests SplineProcessor, which moves a target along a spline by a progress between 0 and 1, on
 * straight splines built by Line. EvaluateProgress places the target once, while ProcessAsync
 * loops and advances only as the host runs frames.
 */
using System.Numerics;
using Engine;
using Engine.Splines;
using VuvIrer.Utility;

namespace Game.Tests.Splines;

public sealed class SplineProcessorTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    static SplineComputer Line(int points, float length = 4f)
    {
        var s = new GameObject("spline").AddComponent<SplineComputer>();
        s.Type = SplineType.Linear;
        var pts = new SplinePoint[points];
        // Even spacing divides by points - 1, so at least two points are needed. Only index 2 gets
        // the Z normal, which lets a test tell whose normal was used.
        for (int i = 0; i < points; i++) pts[i] = new SplinePoint(new Vector3(length * i / (points - 1), 0, 0), i == 2 ? Vector3.UnitZ : Vector3.UnitY);
        s.SetPoints(pts);
        return s;
    }

    [Theory]
    [InlineData(0.5f, 2)]
    [InlineData(0.125f, 0)]
    [InlineData(0.9f, 4)]
    public void Nearest_control_point_prefers_the_lower_index_on_a_tie(float progress, int expected)
    {
        // Five points lie 0.25 apart in progress. 0.125 is halfway between indices 0 and 1 and
        // gives 0; 0.9 is 0.1 from index 4 but 0.15 from index 3, and gives 4.
        var p = new SplineProcessor(Line(5), new GameObject("t").Transform, SplineDirection.Forward, true, 1f);
        Assert.Equal(expected, p.NearestPoint(progress));
    }

    [Fact]
    public void Evaluate_places_the_target_and_turns_it_up_along_the_nearest_normal()
    {
        var target = new GameObject("t").Transform;
        var p = new SplineProcessor(Line(5), target, SplineDirection.Forward, applyRotation: true, 1f);
        p.EvaluateProgress(0.5f);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), target.Position) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, target.Up) < 1e-4f);
        Assert.True(Vector3.Distance(Vector3.UnitX, target.Forward) < 1e-4f);
        Assert.True(_host.LogSink.Contains("currentPoint.normal"));
    }

    [Fact]
    public void Forward_loop_updates_once_per_frame_and_ends_at_the_first_progress_of_one()
    {
        var target = new GameObject("t").Transform;
        var p = new SplineProcessor(Line(3), target, SplineDirection.Forward, false, 0.5f);
        _host.Step();
        var updates = new List<float>();
        p.OnUpdateProgress += updates.Add;
        var task = p.ProcessAsync(CancellationToken.None);
        _host.RunUntil(() => task.IsCompleted, 200);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.InRange(updates.Count, 59, 61);
        Assert.True(updates[^1] >= 1f);
        Assert.True(updates[^2] < 1f);
        // The update that reaches 1 is reported but not applied: the target keeps the step before
        // it, near 4 * 59/60 = 3.93.
        Assert.True(target.Position.X < 4f && target.Position.X > 3.8f);
        Assert.False(_host.LogSink.Contains("currentPoint.normal"));
    }

    [Fact]
    public void Backward_loop_from_zero_ends_after_its_first_step()
    {
        var p = new SplineProcessor(Line(3), new GameObject("t").Transform, SplineDirection.Backward, false, 0.02f);
        _host.Step();
        int updates = 0;
        p.OnUpdateProgress += _ => updates++;
        var task = p.ProcessAsync(CancellationToken.None);
        // Progress starts at 0, so the first backward step ends the loop inside the call, with no
        // frame run in between.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(1, updates);
    }

    [Fact]
    public void Destroying_the_target_ends_the_loop_normally_at_the_next_frame()
    {
        var go = new GameObject("t");
        // At this speed a few frames are far from the end, so only the destroyed target can finish
        // the task, which must count as completed and not as cancelled.
        var p = new SplineProcessor(Line(3), go.Transform, SplineDirection.Forward, false, 0.1f);
        var task = p.ProcessAsync(CancellationToken.None);
        _host.RunFrames(3);
        EngineObject.Destroy(go);
        _host.RunFrames(2);
        Assert.True(task.IsCompletedSuccessfully);
    }
}
