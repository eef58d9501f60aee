/*
 * Checks AnimationCurve evaluation against an independent computation, then its end behaviour, key
 * sorting, straight-line factory and loading from content. Bezier supplies the expected values
 * between the shared Keys, so an error in the curve's own cubic cannot hide in the expectation.
 * CurveSettings exists so that a curve can be read as a field of a settings asset from a content
 * file.
 */
using Engine.Tests.Content;

namespace Engine.Tests.Animation;

public sealed class CurveSettings : SettingsAsset
{
    public AnimationCurve Curve = AnimationCurve.Constant(0f, 1f, 1f);
}

public sealed class AnimationCurveTests
{
    // The same cubic written as a Bezier curve and evaluated by de Casteljau: an independent form of Hermite.
    static float Bezier(Keyframe a, Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        float s = (time - a.Time) / dt;
        // A tangent is a slope per unit of time, so a third of it times the segment length gives
        // the inner control point. For the first two keys, dt is 0.5, p1 is 1 + 2 * 0.5 / 3 =
        // 1.333 and p2 is -0.5 + 3 * 0.5 / 3 = 0, which makes the midpoint 0.5625.
        float p0 = a.Value, p1 = a.Value + a.OutTangent * dt / 3f, p2 = b.Value - b.InTangent * dt / 3f, p3 = b.Value;
        float q0 = p0 + (p1 - p0) * s, q1 = p1 + (p2 - p1) * s, q2 = p2 + (p3 - p2) * s;
        float r0 = q0 + (q1 - q0) * s, r1 = q1 + (q2 - q1) * s;
        return r0 + (r1 - r0) * s;
    }

    /// <summary>
    /// Segment lengths differ (0.5 and 1.5), and the middle key has unlike tangents (-3 and 1), so
    /// forgetting to scale by length or swapping the two sides changes the result.
    /// </summary>
    static readonly Keyframe[] Keys =
    {
        new(0f, 1f, 0f, 2f),
        new(0.5f, -0.5f, -3f, 1f),
        new(2f, 4f, 0.5f, 0f),
    };

    [Fact]
    public void Between_keys_the_curve_is_the_Hermite_cubic_of_the_two_keys_and_passes_through_every_key()
    {
        var curve = new AnimationCurve(Keys);
        foreach (var k in Keys) Assert.Equal(k.Value, curve.Evaluate(k.Time), 5);
        for (int seg = 0; seg < Keys.Length - 1; seg++)
        {
            var a = Keys[seg];
            var b = Keys[seg + 1];
            // Starts at 1 and stops at 19 to sample inside the segment; the keys themselves are
            // checked above.
            for (int i = 1; i < 20; i++)
            {
                float t = a.Time + (b.Time - a.Time) * i / 20f;
                Assert.Equal(Bezier(a, b, t), curve.Evaluate(t), 4);
            }
        }
    }

    /// <summary>
    /// NaN has no place in time order, yet must give the first key's value rather than spread NaN
    /// into a pose.
    /// </summary>
    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(float.NegativeInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(2.5f, 4f)]
    [InlineData(1e30f, 4f)]
    [InlineData(float.PositiveInfinity, 4f)]
    public void Outside_the_keys_and_for_non_finite_times_the_curve_holds_an_end_value(float time, float expected)
    {
        Assert.Equal(expected, new AnimationCurve(Keys).Evaluate(time));
    }

    [Fact]
    public void Keys_given_out_of_order_are_sorted_and_degenerate_curves_still_answer()
    {
        var shuffled = new AnimationCurve(Keys[2], Keys[0], Keys[1]);
        Assert.Equal(new AnimationCurve(Keys).Evaluate(0.3f), shuffled.Evaluate(0.3f));
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        // With one key there is no segment to interpolate, so its value holds even before its
        // time.
        Assert.Equal(3f, new AnimationCurve(new Keyframe(1f, 3f)).Evaluate(0f));
        // An infinite tangent marks a step: the left value holds right up to the next key's time,
        // where the new value takes over.
        var step = new AnimationCurve(new Keyframe(0f, 0f, 0f, float.PositiveInfinity), new Keyframe(1f, 1f));
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(1f, step.Evaluate(1f));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 0f)]
    public void A_linear_curve_is_a_straight_line(float time, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0f, 1f, 1f, 0f).Evaluate(time), 5);
    }

    [Fact]
    public void A_curve_loads_from_a_content_file_with_its_keys_sorted()
    {
        using var f = new ContentFixture();
        // The later key comes first in the file to prove that loading sorts too. Both inner
        // tangents are -1, the slope from 1 down to 0, so the curve is a straight line and reads
        // 0.5 halfway.
        f.Write("settings/curve", """
        { "$type": "Engine.Tests.Animation.CurveSettings",
          "Curve": { "_keys": [ { "Time": 1, "Value": 0, "InTangent": -1 }, { "Time": 0, "Value": 1, "OutTangent": -1 } ] } }
        """);
        var s = f.Content.Load<CurveSettings>("settings/curve")!;
        Assert.Empty(f.Problems());
        Assert.Equal(0.5f, s.Curve.Evaluate(0.5f), 5);
        Assert.Equal(new[] { 0f, 1f }, s.Curve.Keys.Select(k => k.Time));
    }
}
