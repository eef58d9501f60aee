/*
 * Checks the easing curves through Easing.Evaluate, with no host or frames involved. One theory
 * runs the shape rules over the whole Ease enum, another pins exact points on chosen curves, and a
 * fact covers the default ease and overshoot.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class EaseTests
{
    /// <summary>
    /// Reads the enum itself, so a newly added ease is tested without editing a list; Unset is
    /// included.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_zero_ends_at_one_and_is_continuous(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.True(MathF.Abs(Easing.Evaluate(ease, 1e-4f)) < 0.05f, "near 0");
        Assert.True(MathF.Abs(Easing.Evaluate(ease, 1f - 1e-4f) - 1f) < 0.05f, "near 1");
        // Walks the curve in steps of 1/200. A piecewise ease whose branches do not meet shows up
        // as a jump of 0.2 or more, while steep but smooth curves still pass.
        float prev = 0f;
        for (int i = 1; i <= 200; i++)
        {
            float v = Easing.Evaluate(ease, i / 200f);
            Assert.True(MathF.Abs(v - prev) < 0.2f, $"jump at {i / 200f}");
            prev = v;
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.Flash, 0.25f, 0.25f)]
    [InlineData(Ease.OutFlash, 0.5f, 0.875f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    /// <summary>
    /// Unset is compared by value at 0.3, so it must follow DefaultEase.
    /// </summary>
    [Fact]
    public void Unset_means_the_library_default_and_back_eases_overshoot()
    {
        Assert.Equal(Easing.Evaluate(Tweens.DefaultEase, 0.3f), Easing.Evaluate(Ease.Unset, 0.3f));
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.7f) > 1f);
        Assert.True(Easing.Evaluate(Ease.InBack, 0.2f) < 0f);
    }
}
