/*
 * Runs the background set pieces (a drifting balloon, an inflating object, a sawing knife and
 * objects flying by) frame by frame and checks their motion, their events and what release leaves
 * behind. Tests start a level, name the transforms that the providers look up by id, then use Run
 * to initialize and invoke the action. Level events are recorded with the frame they arrived in,
 * so durations can be checked in frames. Two tests also measure allocations once the motion is
 * steady.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.LevelsModules;
using VuvIrer.LevelsModules.ComponentsProviders;
using VuvIrer.Messages;

namespace Game.Tests.SetPieces;

public sealed class BackgroundSimulationTests : IDisposable
{
    readonly SetPieceFixture _f = new();
    readonly List<(string Key, long Frame)> _events = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate that was subscribed.
    /// </summary>
    readonly Action<LevelEventMessageData> _onEvent;

    public BackgroundSimulationTests()
    {
        _onEvent = m => _events.Add((m.EventKey ?? "", _f.Host.Frame));
        MessagesUtility.Subscribe(MessageType.LevelEvent, _onEvent);
    }

    public void Dispose()
    {
        MessagesUtility.Unsubscribe(MessageType.LevelEvent, _onEvent);
        _f.Dispose();
    }

    Transform Named(string name, Vector3 at) => _f.Named(name, at).Transform;

    /// <summary>
    /// Initialize must come before Invoke, and StartLevel before both, because the level supplies
    /// the data for each.
    /// </summary>
    T Run<T>(T action) where T : ILevelAction
    {
        action.Initialize(_f.Level!.ModulesInitializationData);
        action.Invoke(_f.Level!);
        return action;
    }

    static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    [Fact]
    public void The_balloon_drifts_inside_its_box_for_a_minute_and_stops_where_it_is_at_release()
    {
        _f.StartLevel();
        var balloon = Named("Balloon", new Vector3(2f, 3f, 1f));
        var start = balloon.Position;
        var action = Run(new BalloonMoveSimulationAction(new TransformByIdProvider("Balloon")));
        var seen = new HashSet<Vector3>();
        // 3000 steps at 50 frames a second make the minute.
        for (int i = 0; i < 3000; i++)
        {
            _f.Host.Step();
            var d = balloon.Position - start;
            // Offsets are taken from the start position: with start x 2 the balloon must stay
            // between 1.8 and 2.2, and the small margin absorbs float rounding.
            Assert.InRange(d.X, -0.2f - 1e-4f, 0.2f + 1e-4f);
            Assert.InRange(d.Y, -0.1f - 1e-4f, 0.3f + 1e-4f);
            Assert.Equal(0f, d.Z, 4);
            seen.Add(balloon.Position);
        }
        // Distinct positions are counted because a balloon standing still would pass all the range
        // checks.
        Assert.True(seen.Count > 1000, "the balloon keeps moving");
        action.Release();
        var stopped = balloon.Position;
        _f.Host.RunFrames(20);
        Assert.Equal(stopped, balloon.Position);
    }

    [Fact]
    public void A_drifting_balloon_allocates_nothing_in_steady_frames()
    {
        _f.StartLevel();
        var balloon = Named("Balloon", new Vector3(2f, 3f, 1f));
        var action = Run(new BalloonMoveSimulationAction(new TransformByIdProvider("Balloon")));
        // The warm-up lets one-time allocations happen before the count begins.
        _f.Host.RunFrames(100);
        var before = balloon.Position;
        // This counter covers only the calling thread, so other tests running in parallel don't
        // disturb it.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _f.Host.RunFrames(200);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Guards the zero below: a balloon that had stopped would allocate nothing as well.
        Assert.NotEqual(before, balloon.Position);
        // A step every frame or two: anything made per step shows here.
        Assert.Equal(0, bytes);
        action.Release();
    }

    [Fact]
    public void The_inflate_reaches_its_final_size_exactly_sends_its_event_after_its_duration_and_ends_where_it_started()
    {
        _f.StartLevel();
        var target = Named("Pump", new Vector3(1f, 2f, 0f));
        var start = target.LocalPosition;
        long from = _f.Host.Frame;
        var action = Run(new InflateWithShakeAction(new TransformByIdProvider("Pump"), 3f, new Vector3(2f, 3f, 4f)));
        bool moved = false;
        // The cap of 400 frames, well over the 150 expected, makes a missing event fail at the
        // assert below instead of looping forever.
        while (_events.Count == 0 && _f.Host.Frame - from < 400)
        {
            _f.Host.Step();
            moved |= target.LocalPosition != start;
        }
        var (key, frame) = Assert.Single(_events);
        Assert.Equal("endInflate", key);
        // 3 s at the fixture's 50 frames a second.
        Assert.InRange(frame - from, 148, 153);
        Assert.True(moved, "it shakes while it grows");
        Assert.Equal(new Vector3(2f, 3f, 4f), target.LocalScale);
        Assert.Equal(start, target.LocalPosition);
        action.Release();
    }

    [Fact]
    public void A_released_inflate_stops_where_it_is_and_sends_nothing()
    {
        _f.StartLevel();
        var target = Named("Pump", Vector3.Zero);
        var action = Run(new InflateWithShakeAction(new TransformByIdProvider("Pump"), 1f, new Vector3(3f)));
        _f.Host.RunFrames(10);
        action.Release();
        var scale = target.LocalScale;
        // Together with the 10 frames before release this makes 1.8 s, past the 1 s duration, so a
        // tween still alive would have finished and sent its event.
        _f.Host.RunFrames(80);
        Assert.Empty(_events);
        Assert.Equal(scale, target.LocalScale);
        // Strictly between start and target size: the growth had begun, and release didn't jump to
        // the end.
        Assert.True(scale.X is > 1f and < 3f, scale.ToString());
    }

    /// <summary>
    /// Starts its own level and returns with the knife already sawing; the cut waits for the
    /// startCut event.
    /// </summary>
    CutKnifeSimulationAction Knife(float zOffset, int cycles, out Transform knife, out Transform cutStart)
    {
        _f.StartLevel();
        knife = Named("Knife", new Vector3(0f, 2f, 0f));
        cutStart = Named("CutStart", new Vector3(1f, 1.5f, 0f));
        return Run(new CutKnifeSimulationAction(new TransformByIdProvider("Knife"), new TransformByIdProvider("CutStart"), "startCut",
            moveZOffset: zOffset, sinusoidalCycles: cycles, upDownMultiplier: 2f, cutMoveDuration: 1f, cutEndDelay: 0.1f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void The_knife_saws_through_other_events_until_its_own_then_cuts_and_says_so_without_a_nan(float zOffset)
    {
        var action = Knife(zOffset, 2, out var knife, out var cutStart);
        var positions = new HashSet<Vector3>();
        for (int i = 0; i < 60; i++)
        {
            _f.Host.Step();
            positions.Add(knife.Position);
            // Sent midway, so 39 more frames pass in which a wrong reaction to a foreign key would
            // show.
            if (i == 20) MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData("other"));
        }
        Assert.True(action.Sawing);
        Assert.True(positions.Count > 20, "the knife saws");
        MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData("startCut"));
        Assert.False(action.Sawing);
        Assert.True(_f.Host.RunUntil(() => _events.Exists(e => e.Key == "EndCut"), 200), "no end of the cut");
        // Offset 0 is the risky case: the cut has no length, and a float division of 0 by 0 gives
        // NaN.
        Assert.True(Finite(knife.Position), knife.Position.ToString());
        // Back to its own x, its own z plus the cut length.
        Assert.Equal(0f, knife.LocalPosition.X, 3);
        Assert.Equal(zOffset, knife.LocalPosition.Z, 3);
        if (zOffset == 0f) Assert.Equal(cutStart.Position.Y, knife.Position.Y, 3);
        action.Release();
    }

    [Fact]
    public void With_two_half_waves_the_cut_rises_through_its_first_half_and_sinks_back_in_its_second()
    {
        var action = Knife(2f, 2, out var knife, out var cutStart);
        MessagesUtility.Invoke(MessageType.LevelEvent, new LevelEventMessageData("startCut"));
        var track = new List<(float Z, float Y)>();
        while (!_events.Exists(e => e.Key == "EndCut") && track.Count < 300)
        {
            _f.Host.Step();
            // Leaves out frames before the cut has moved along z, so the first entry is the height
            // at its start.
            if (knife.LocalPosition.Z > 1e-4f) track.Add((knife.LocalPosition.Z, knife.LocalPosition.Y));
        }
        float y0 = track[0].Y;
        // The cut runs from z 0 to 2, so the sample nearest z 1 stands for its middle.
        float mid = track.OrderBy(p => MathF.Abs(p.Z - 1f)).First().Y;
        Assert.True(mid > y0 + 0.01f, $"rises in the first half: {mid} over {y0}");
        Assert.True(track[^1].Y < mid - 0.01f, $"sinks back in the second: {track[^1].Y} under {mid}");
        action.Release();
    }

    [Fact]
    public void Fly_by_starts_with_a_batch_on_screen_then_sends_flights_in_from_the_right_that_go_back_to_the_pool()
    {
        _f.StartLevel();
        var parent = Named("Sky", Vector3.Zero);
        var depth = Named("Depth", new Vector3(0f, 0f, 6f));
        var bird = new GameObject("Bird").Transform;
        bird.GameObject.SetActive(false);
        var action = Run(new ObjectsFlyingBySimulationAction(new Transform?[] { bird }, new TransformByIdProvider("Sky"), new TransformByIdProvider("Depth"),
            minSpawnFrequency: 0.3f, maxSpawnFrequency: 0.3f));
        // Copied to a list because the set in flight changes as the host runs, and the later
        // flights are found by comparing with this one.
        var first = action.InFlight.ToList();
        Assert.InRange(first.Count, 3, 9);
        foreach (var f in first)
        {
            var v = _f.Camera.WorldToViewportPoint(f.Position);
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
            Assert.Equal(6f, f.Position.Z, 3);
        }
        // Just over the 0.3 s spawn interval, whose minimum and maximum are equal to take chance
        // out of the timing, so a new flight is out but has barely moved.
        _f.Host.RunSeconds(0.35f);
        var later = action.InFlight.Except(first).ToList();
        Assert.NotEmpty(later);
        Assert.All(later, l => Assert.True(_f.Camera.WorldToViewportPoint(l.Position).X > 1f, "enters from the right edge"));
        action.Release();
        var stopped = later[0].Position;
        _f.Host.RunSeconds(2f);
        Assert.Equal(stopped, later[0].Position);

        // Without later flights, the batch ends off the left edge and rests in the pool.
        var quiet = Run(new ObjectsFlyingBySimulationAction(new Transform?[] { bird }, new TransformByIdProvider("Sky"), new TransformByIdProvider("Depth"),
            minSpawnFrequency: 100f, maxSpawnFrequency: 100f));
        var batch = quiet.InFlight.ToList();
        // Long enough for the batch to cross the screen, yet far below the 100 s spawn interval,
        // so no new flight can hide an unreturned one.
        _f.Host.RunSeconds(12f);
        Assert.Empty(quiet.InFlight);
        Assert.All(batch, f => Assert.False(f.GameObject.ActiveSelf));
        quiet.Release();
    }

    [Fact]
    public void Fly_by_allocates_nothing_in_steady_frames_while_it_keeps_sending_flights()
    {
        _f.StartLevel();
        Named("Sky", Vector3.Zero);
        Named("Depth", new Vector3(0f, 0f, 6f));
        var bird = new GameObject("Bird").Transform;
        bird.GameObject.SetActive(false);
        // One speed, so as many birds fly at once in every gap: the pool stops growing after the first crossings.
        var action = Run(new ObjectsFlyingBySimulationAction(new Transform?[] { bird }, new TransformByIdProvider("Sky"), new TransformByIdProvider("Depth"),
            minSpeed: 5f, maxSpeed: 5f, minSpawnFrequency: 0.3f, maxSpawnFrequency: 0.3f));
        // Gives the pool time to reach its full size, so growth doesn't count as a steady-state
        // allocation.
        _f.Host.RunSeconds(15f);
        int sent = 0, last = action.InFlight.Count;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            _f.Host.Step();
            // Only a rise in the count is seen; a flight sent in the frame another returns is
            // missed, so this is a lower bound. 200 frames are 4 s, about 13 flights at 0.3 s, and
            // the assert asks for 10.
            if (action.InFlight.Count > last) sent++;
            last = action.InFlight.Count;
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Assert.True(sent >= 10, $"flights kept coming: {sent}");
        // A flight sent every few frames: a tween or closure per flight shows here.
        Assert.Equal(0, bytes);
        action.Release();
    }

    [Fact]
    public void Fly_by_without_a_template_stays_idle_with_one_error()
    {
        _f.StartLevel();
        var action = Run(new ObjectsFlyingBySimulationAction(Array.Empty<Transform?>(), null, null));
        _f.Host.RunSeconds(3f);
        Assert.Empty(action.InFlight);
        // Exactly one error after 3 s of frames: the problem is reported once, not on every spawn
        // attempt.
        Assert.Single(_f.Errors());
        action.Release();
    }
}
