/*
 * Tests splines as geometry and as paths for a moving follower. Make and Straight build a
 * SplineComputer from points, and the geometry tests query it directly for positions, directions,
 * lengths and projections. The follower tests attach a SplineFollower, let the host run simulated
 * seconds, and compare percent, position and events with length divided by speed. Percent runs
 * from 0 at the first point to 1 at the end of the path.
 */
using System.Numerics;
using Engine.Splines;

namespace Engine.Tests.Splines;

public sealed class SplineTests : IDisposable
{
    /// <summary>
    /// The field is set before a test body runs, so the host exists by the time a test creates
    /// GameObjects, and the follower tests advance time through it.
    /// </summary>
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a spline on a new object that has not been moved, so the points given are also world
    /// positions until a test moves it.
    /// </summary>
    static SplineComputer Make(SplineType type, bool closed, params Vector3[] points)
    {
        var s = new GameObject("spline").AddComponent<SplineComputer>();
        var pts = new SplinePoint[points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = new SplinePoint(points[i]);
        s.SetPoints(pts);
        s.Type = type;
        if (closed) s.Close();
        return s;
    }

    /// <summary>
    /// Three points on the X axis with the middle one halfway, so an end position's X is the length
    /// itself.
    /// </summary>
    static SplineComputer Straight(float length, SplineType type = SplineType.CatmullRom) =>
        Make(type, false, Vector3.Zero, new Vector3(length / 2, 0, 0), new Vector3(length, 0, 0));

    [Theory]
    [InlineData(SplineType.Linear)]
    [InlineData(SplineType.CatmullRom)]
    public void Open_spline_passes_through_its_points_with_forward_and_up(SplineType type)
    {
        // An L-shaped path: 2 units along Z, then 2 along X. The legs are equal, so the corner
        // lies at 0.5.
        var s = Make(type, false, Vector3.Zero, new Vector3(0, 0, 2), new Vector3(2, 0, 2));
        Assert.Equal(Vector3.Zero, s.Evaluate(0).Position);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 2), s.Evaluate(0.5).Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 2), s.Evaluate(1).Position) < 1e-5f);
        var first = s.Evaluate(0.1);
        // A dot product above 0.9 allows about 25 degrees, which leaves room for the curved type
        // to bend before the corner while still telling the two legs apart.
        Assert.True(Vector3.Dot(first.Forward, Vector3.UnitZ) > 0.9f);
        Assert.True(Vector3.Distance(first.Up, Vector3.UnitY) < 1e-4f);
        Assert.True(Vector3.Dot(s.Evaluate(0.9).Forward, Vector3.UnitX) > 0.9f);
    }

    [Fact]
    public void Lengths_between_percents()
    {
        var s = Straight(10f, SplineType.Linear);
        Assert.Equal(10f, s.CalculateLength(), 3);
        Assert.Equal(5f, s.CalculateLength(0, 0.5), 3);
        // The arguments are a start and an end percent, not a start and a span: 0.5 to 0.75 covers
        // a quarter of 10 units, 2.5.
        Assert.Equal(2.5f, s.CalculateLength(0.5, 0.75), 3);

        // Four points but four sides: closing adds the edge back to the start, so the length is 4
        // where the open path would have 3, and percent 1 lands on the first point again.
        var square = Make(SplineType.Linear, true, Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1), new Vector3(0, 0, 1));
        Assert.Equal(4f, square.CalculateLength(), 3);
        Assert.True(Vector3.Distance(Vector3.Zero, square.Evaluate(1).Position) < 1e-5f);
    }

    [Fact]
    public void Curved_catmull_rom_is_longer_than_its_chords_and_closes_smoothly()
    {
        var circle = Make(SplineType.CatmullRom, true, new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 0, -1));
        float len = circle.CalculateLength();
        // The lower bound is the four straight chords, about 5.66. The upper one is the unit
        // circle's circumference, about 6.28, plus slack, since the curve only approximates a
        // circle.
        Assert.InRange(len, 4f * MathF.Sqrt(2f), 2f * MathF.PI + 0.3f);
        // Directions just before and just after the seam must agree to within about 8 degrees, so
        // a kink at the closing point would fail.
        var a = circle.Evaluate(0.999).Forward;
        var b = circle.Evaluate(0.001).Forward;
        Assert.True(Vector3.Dot(a, b) > 0.99f);
    }

    [Fact]
    public void Points_follow_the_object_and_can_be_replaced_in_world_space()
    {
        var s = Straight(4f, SplineType.Linear);
        // Points are stored relative to the object, so moving it carries the end from (4, 0, 0) to
        // (4, 3, 0) and leaves the length alone.
        s.Transform.Position = new Vector3(0, 3, 0);
        Assert.Equal(new Vector3(4, 3, 0), s.Evaluate(1).Position);
        Assert.Equal(4f, s.CalculateLength(), 3);

        // With the object both moved and turned, world points differ from local ones, so a missing
        // conversion on the way in or out shows up.
        s.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        s.SetPoints(new[] { new SplinePoint(new Vector3(1, 1, 1)), new SplinePoint(new Vector3(1, 1, 5)) }, SplineSpace.World);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 5), s.Evaluate(1).Position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 5), s.GetPoint(1).Position) < 1e-4f);
        Assert.Equal(4f, s.CalculateLength(), 3);
        // No space is named here, and the position is taken as world: from (1, 1, 1) to (1, 1, 3)
        // is 2 units.
        s.SetPointPosition(1, new Vector3(1, 1, 3));
        Assert.Equal(2f, s.CalculateLength(), 3);
    }

    [Fact]
    public void Normals_give_the_up_direction()
    {
        var s = new GameObject("s").AddComponent<SplineComputer>();
        // The path runs along Z with its normals along X, so an up direction that ignored the
        // normals and used Y would fail.
        s.SetPoints(new[] { new SplinePoint(Vector3.Zero, Vector3.UnitX), new SplinePoint(new Vector3(0, 0, 4), Vector3.UnitX) });
        var mid = s.Evaluate(0.5);
        Assert.True(Vector3.Distance(Vector3.UnitX, mid.Up) < 1e-4f);
        Assert.True(MathUtil.Angle(mid.Rotation, MathUtil.LookRotation(Vector3.UnitZ, Vector3.UnitX)) < 0.01f);
    }

    [Fact]
    public void Project_finds_the_nearest_percent()
    {
        var s = Straight(10f);
        // The query point hovers 4 above the axis, so the nearest place is straight below it at x
        // = 2.5.
        var hit = s.Project(new Vector3(2.5f, 4f, 0f));
        Assert.True(Vector3.Distance(new Vector3(2.5f, 0, 0), hit.Position) < 0.01f);
        // The percent and position in a result must describe the same place.
        Assert.True(Vector3.Distance(hit.Position, s.Evaluate(hit.Percent).Position) < 1e-5f);
        // Points beyond either end are held to that end: x = -5 gives percent 0 and x = 50 gives
        // 1.
        Assert.Equal(0.0, s.Project(new Vector3(-5, 0, 0)).Percent, 3);
        Assert.Equal(1.0, s.Project(new Vector3(50, 1, 0)).Percent, 3);
    }

    /// <summary>
    /// With no points the length is 0 and the position is the origin; with one point, that point is
    /// the answer at 0.7 too.
    /// </summary>
    [Fact]
    public void Degenerate_splines_do_not_fail()
    {
        var empty = new GameObject("e").AddComponent<SplineComputer>();
        Assert.Equal(0f, empty.CalculateLength());
        Assert.Equal(Vector3.Zero, empty.Evaluate(0.5).Position);
        var one = Make(SplineType.CatmullRom, false, new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), one.Evaluate(0.7).Position);
        Assert.Equal(0f, one.CalculateLength());
        // Two equal points give no direction, and normalising a zero vector would yield NaN, so
        // the forward vector must still be finite.
        var twinned = Make(SplineType.CatmullRom, false, Vector3.One, Vector3.One);
        Assert.True(twinned.Evaluate(0.5).Forward.IsFinite());
    }

    [Theory]
    [InlineData(2f, 10f, false)]
    [InlineData(3f, 7f, false)]
    [InlineData(2f, 0f, true)] // a winding curve with unevenly spaced points: its length is measured
    public void Follower_reaches_the_end_after_length_over_speed_and_fires_its_end_event_once(float speed, float length, bool curved)
    {
        var spline = curved
            ? Make(SplineType.CatmullRom, false, Vector3.Zero, new Vector3(1, 2, 0), new Vector3(5, 2, 1), new Vector3(6, -1, 3), new Vector3(10, 0, 0))
            : Straight(length);
        // The curved case passes a length of 0 as a placeholder, and the timing below needs the
        // real one.
        if (curved) length = spline.CalculateLength();
        var endPoint = spline.Evaluate(1.0);
        if (!curved) Assert.True(Vector3.Distance(new Vector3(length, 0, 0), endPoint.Position) < 1e-4f);
        var f = new GameObject("rider").AddComponent<SplineFollower>();
        f.Spline = spline;
        f.FollowSpeed = speed;
        int ends = 0;
        // Starts outside the accepted range, so an event that never fires cannot pass the time
        // check.
        double endTime = -1;
        f.OnEndReached += _ => { ends++; endTime = Time.TimeAsDouble; };
        // The 2 extra seconds keep the follower at the end long enough for a repeated event to be
        // counted.
        _host.RunSeconds(length / speed + 2f);
        Assert.Equal(1, ends);
        // The event comes in the step that reaches the end, so it may be late by up to a thirtieth
        // of a second, but not early: 10 units at speed 2 gives 5 to 5.033 seconds, plus rounding
        // slack.
        Assert.InRange(endTime, length / speed - 1e-4, length / speed + 1f / 30f + 1e-4);
        Assert.Equal(1.0, f.Percent);
        Assert.True(Vector3.Distance(endPoint.Position, f.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(f.Transform.Forward, endPoint.Forward) > 0.99f);
    }

    /// <summary>
    /// After one second at speed 2 on a 10-unit line, both the distance counter and the actual X
    /// position must read 2, so speed is in world units and not in percent.
    /// </summary>
    [Fact]
    public void Follower_moves_at_its_speed_in_world_units()
    {
        var f = new GameObject("rider").AddComponent<SplineFollower>();
        f.Spline = Straight(10f);
        f.FollowSpeed = 2f;
        _host.RunSeconds(1f);
        Assert.Equal(2f, f.Transform.Position.X, 2);
        Assert.Equal(2f, f.DistanceTravelled, 2);
    }

    [Fact]
    public void Backward_follower_runs_to_the_beginning()
    {
        var f = new GameObject("rider").AddComponent<SplineFollower>();
        f.Spline = Straight(3f);
        f.Direction = SplineDirection.Backward;
        // Places the follower at the far end; from percent 0 a backward run would have nowhere to
        // go.
        f.SetPercent(1);
        f.FollowSpeed = 3f;
        int begins = 0;
        f.OnBeginningReached += _ => begins++;
        // Three units at speed 3 take 1 second, and the rest of the time shows that the event does
        // not repeat.
        _host.RunSeconds(1.5f);
        Assert.Equal((0.0, 1), (f.Percent, begins));
        // The follower faces the way it travels, so going backward turns it against the spline's
        // own direction.
        Assert.True(Vector3.Dot(f.Transform.Forward, -Vector3.UnitX) > 0.99f);
    }

    /// <summary>
    /// Both modes cover 3 units on a 2-unit line. Loop starts again and is 1 unit in; PingPong
    /// turns round and is 1 unit back from the end. Both give percent 0.5, so only the direction
    /// tells them apart.
    /// </summary>
    [Theory]
    [InlineData(SplineWrapMode.Loop, 0.5, SplineDirection.Forward)]
    [InlineData(SplineWrapMode.PingPong, 0.5, SplineDirection.Backward)]
    public void Wrapping_followers_go_on_past_the_end(SplineWrapMode mode, double expected, SplineDirection direction)
    {
        var f = new GameObject("rider").AddComponent<SplineFollower>();
        f.Spline = Straight(2f, SplineType.Linear);
        f.WrapMode = mode;
        f.FollowSpeed = 1f;
        int ends = 0;
        f.OnEndReached += _ => ends++;
        _host.RunSeconds(3f);
        Assert.Equal(1, ends);
        Assert.Equal(expected, f.Percent, 2);
        Assert.Equal(direction, f.Direction);
    }

    /// <summary>
    /// Having a spline assigned is not enough to move: with Follow off, a second of simulated time
    /// leaves the percent at exactly 0.
    /// </summary>
    [Fact]
    public void Follower_with_following_off_stays_put()
    {
        var f = new GameObject("rider").AddComponent<SplineFollower>();
        f.Spline = Straight(10f);
        f.Follow = false;
        _host.RunSeconds(1f);
        Assert.Equal(0.0, f.Percent);
    }
}
