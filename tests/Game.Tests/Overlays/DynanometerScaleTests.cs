/*
 * Tests the strength scale's moving indicator, the number it gives when stopped, and its placement
 * and closing, then a full-screen speed overlay. Opening the view fills the model's StartIndicator
 * and StopIndicator delegates, which the tests call while stepping the host frame by frame. The
 * delegates therefore exist only between opening and closing. Positions are read from the view's
 * own rects, so the expectations follow the template's layout rather than fixed heights.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using VuvIrer.UI;

namespace Game.Tests.Overlays;

/// <summary>The shipped strength scale opened through the UI service, driven through its model as a set piece does.</summary>
public sealed class DynanometerScaleTests : IDisposable
{
    readonly OverlayFixture _f = new();
    readonly DynanometerScaleUIViewModel _model = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The view must be open before a test invokes the model's delegates, since closing sets them
    /// to null again.
    /// </summary>
    DynanometerScaleUIView Open() => _f.Open<DynanometerScaleUIView>("templates/ui/DynanometerScaleUIView", _model);

    static float Y(RectTransform rect) => rect.AnchoredPosition.Y;

    [Fact]
    public void The_indicator_runs_between_the_markers_and_turns_within_a_tenth_of_each()
    {
        var view = Open();
        float bottom = Y(view._bottomPos!), top = Y(view._topPos!);
        var indicator = view._indicatorRectTransform!;
        Assert.True(top > bottom);
        _model.StartIndicator!();

        var heights = new List<float>();
        // Seconds for one crossing between the markers, distance divided by speed.
        float travel = (top - bottom) / view._moveIndicatorSpeed;
        // Covers 2.6 crossings at 30 steps a second, enough for a peak, the trough after it and a
        // sample beyond each. A crossing of 2 seconds, for example, gives about 156 steps.
        for (int i = 0; i < (int)(travel * 2.6f * 30f); i++)
        {
            _f.Host.Step();
            heights.Add(Y(indicator));
        }
        Assert.All(heights, y => Assert.InRange(y, bottom - 0.1f, top + 0.1f));
        int peak = heights.IndexOf(heights.Max());
        Assert.True(top - heights[peak] < 0.1f, $"highest {heights[peak]} of {top}");
        Assert.True(heights[peak + 1] < heights[peak], "it turns at the top");
        // The trough is sought only after the peak, so a low starting position cannot be mistaken
        // for the turn at the bottom.
        var afterPeak = heights.Skip(peak).ToList();
        int trough = afterPeak.IndexOf(afterPeak.Min());
        Assert.True(afterPeak[trough] - bottom < 0.1f, $"lowest {afterPeak[trough]} of {bottom}");
        Assert.True(afterPeak[trough + 1] > afterPeak[trough], "it turns at the bottom");
    }

    [Fact]
    public void A_speed_that_overshoots_lands_on_the_marker_and_reverses()
    {
        var view = Open();
        // At this speed one frame would carry the indicator far past the marker. Exact equality
        // then shows that it is held at the marker, and the next frame, just as long, takes it to
        // the opposite one.
        view._moveIndicatorSpeed = 1e6f;
        _model.StartIndicator!();
        _f.Host.Step();
        Assert.Equal(Y(view._topPos!), Y(view._indicatorRectTransform!));
        _f.Host.Step();
        Assert.Equal(Y(view._bottomPos!), Y(view._indicatorRectTransform!));
    }

    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(2.5f, 3)]
    [InlineData(4.5f, 5)]
    [InlineData(1f, 0)]       // on the border two zones share
    [InlineData(5.3f, 0)]     // above every zone
    [InlineData(-0.3f, 0)]    // below every zone
    public void A_stop_gives_the_number_of_the_zone_under_the_indicator(float zonesUp, int expected)
    {
        var view = Open();
        var first = view._numbersZones.Keys.First();
        // The corners run from bottom left to top left, top right and bottom right, so entries 0
        // and 1 give the height of the zone.
        Span<Vector3> c = stackalloc Vector3[4];
        first.GetWorldCorners(c);
        float zoneHeight = c[1].Y - c[0].Y;
        var indicator = view._indicatorRectTransform!;
        // Places the indicator in units of zone height above the first zone's lower edge. With
        // zonesUp 2.5 it stands in the middle of the third zone, so the stop gives 3. At exactly 1
        // it lies on a shared border, which belongs to neither zone and gives 0.
        indicator.Position = indicator.Position with { Y = c[0].Y + zonesUp * zoneHeight };
        Assert.Equal(expected, _model.StopIndicator!());
    }

    [Fact]
    public void Where_zones_overlap_the_first_listed_wins_and_without_zones_a_stop_gives_0()
    {
        var view = Open();
        var zones = view._numbersZones.Keys.ToList();
        // The second zone grows over the whole scale; the first still wins over its own span.
        zones[1].SizeDelta = zones[1].SizeDelta with { Y = 2000f };
        var indicator = view._indicatorRectTransform!;
        indicator.Position = indicator.Position with { Y = OverlayFixture.Centre(zones[0]).Y };
        Assert.Equal(1, _model.StopIndicator!());
        // The fourth zone's centre now lies inside the enlarged second zone too, and the second is
        // listed earlier, so the answer is 2 and not 4.
        indicator.Position = indicator.Position with { Y = OverlayFixture.Centre(zones[3]).Y };
        Assert.Equal(2, _model.StopIndicator!());

        view._numbersZones.Clear();
        Assert.Equal(0, _model.StopIndicator!());
    }

    [Fact]
    public void A_running_indicator_allocates_nothing_in_steady_frames()
    {
        var view = Open();
        _model.StartIndicator!();
        // Thirty frames of warm-up keep allocations made once at the start of the motion out of
        // the measured stretch.
        _f.Host.RunFrames(30);
        float before = Y(view._indicatorRectTransform!);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        _f.Host.RunFrames(100);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        // Without proof that the indicator moved, a loop that had stopped would also pass the
        // check for zero bytes.
        Assert.NotEqual(before, Y(view._indicatorRectTransform!));
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Two_starts_leave_one_loop_running_and_a_later_start_resumes_where_the_stop_left_it()
    {
        var view = Open();
        var indicator = view._indicatorRectTransform!;
        _model.StartIndicator!();
        _model.StartIndicator!();
        _f.Host.Step();
        float before = Y(indicator);
        _f.Host.Step();
        // The distance a single loop covers in a frame. Two loops running side by side would move
        // the indicator twice as far between the two readings.
        float perFrame = view._moveIndicatorSpeed * Time.DeltaTime;
        Assert.Equal(perFrame, Y(indicator) - before, 0.01f);

        _model.StopIndicator!();
        float stopped = Y(indicator);
        _f.Host.RunFrames(5);
        Assert.Equal(stopped, Y(indicator));

        // Up again from where it stood, not from the bottom.
        _model.StartIndicator!();
        _f.Host.Step();
        // After resuming, a rise of one to two frames of travel is accepted. A restart from the
        // bottom would leave the indicator below where it had stopped.
        Assert.InRange(Y(indicator) - stopped, perFrame - 0.01f, 2f * perFrame + 0.01f);
    }

    [Fact]
    public void An_overridden_screen_position_moves_the_gauge_and_without_one_the_template_places_it()
    {
        var placed = Open();
        var templated = placed._root!.AnchoredPosition;
        _f.Run(_f.UI.CloseViewAsync(_model, CancellationToken.None));

        // The depth of 9 has no counterpart in the anchored position, which takes only X and Y.
        var model = new DynanometerScaleUIViewModel { OverridenScreenPosition = new Vector3(-300f, 120f, 9f) };
        var moved = _f.Open<DynanometerScaleUIView>("templates/ui/DynanometerScaleUIView", model);
        Assert.Equal(new Vector2(-300f, 120f), moved._root!.AnchoredPosition);
        Assert.NotEqual(templated, moved._root.AnchoredPosition);
    }

    [Fact]
    public void Closing_detaches_the_scale_from_the_model_and_ends_its_motion()
    {
        var view = Open();
        _model.StartIndicator!();
        _f.Host.RunFrames(3);
        _f.Run(_f.UI.CloseViewAsync(_model, CancellationToken.None));
        Assert.Null(_model.StartIndicator);
        Assert.Null(_model.StopIndicator);
        // Further frames give a motion loop that outlived the view the chance to log an error,
        // which the last check would catch.
        _f.Host.RunFrames(3);
        Assert.True(view.IsDestroyed);
        Assert.Empty(_f.Errors());
    }

    [Fact]
    public void The_speed_overlay_covers_the_screen_and_lets_the_pointer_through()
    {
        var model = new SpeedEffectUIViewModel();
        var view = _f.Open<SpeedEffectUIView>("templates/ui/SpeedEffectUIView", model);
        var rect = (RectTransform)view.Transform;
        Span<Vector3> c = stackalloc Vector3[4];
        rect.GetWorldCorners(c);
        // Corner 0 is the lower left and corner 2 the upper right, so matching both to the screen
        // proves full coverage.
        Assert.Equal(Vector2.Zero, new Vector2(c[0].X, c[0].Y));
        Assert.Equal(new Vector2(Screen.Width, Screen.Height), new Vector2(c[2].X, c[2].Y));
        Assert.NotEmpty(view.GetComponentsInChildren<Image>());
        // Samples a grid of 5 by 5 points, at 0.1, 0.3, 0.5, 0.7 and 0.9 of each screen axis.
        for (float x = 0.1f; x < 1f; x += 0.2f)
            for (float y = 0.1f; y < 1f; y += 0.2f)
                Assert.False(_f.World.UI.IsPointerOverUI(new Vector2(x * Screen.Width, y * Screen.Height)));
        _f.Run(_f.UI.CloseViewAsync(model, CancellationToken.None));
        _f.Host.RunFrames(1);
        Assert.True(view.IsDestroyed);
    }
}
