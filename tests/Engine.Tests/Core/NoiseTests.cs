/*
 * Samples Noise.Perlin along a slanted line and at extreme points to check its range, smoothness,
 * variation and repeatability.
 */
using Engine;

namespace Engine.Tests.Core;

public sealed class NoiseTests
{
    [Fact]
    public void Noise_stays_within_zero_and_one_moves_smoothly_and_repeats_for_the_same_point()
    {
        float previous = Noise.Perlin(0f, 0f);
        // Starts at the opposite ends, so the first sample replaces both.
        float min = 1f, max = 0f;
        for (int i = 1; i < 4000; i++)
        {
            float x = i * 0.01f;
            float v = Noise.Perlin(x, x * 0.37f);
            Assert.InRange(v, 0f, 1f);
            // A step of a hundredth moves the value by little: a shake sampled from it never jumps.
            Assert.True(MathF.Abs(v - previous) < 0.05f, $"jump at {x}: {previous} to {v}");
            previous = v;
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // A constant would pass the range and jump checks, so the spread is tested too.
        Assert.True(max - min > 0.3f, $"the noise varies: {min}..{max}");
        Assert.Equal(Noise.Perlin(3.3f, -7.1f), Noise.Perlin(3.3f, -7.1f));
    }

    /// <summary>
    /// NaN, infinity and 1e30 have no usable lattice cell, yet must still give a number in range.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0f)]
    [InlineData(0f, float.PositiveInfinity)]
    [InlineData(1e30f, -1e30f)]
    public void Noise_of_points_outside_its_lattice_stays_within_range(float x, float y) =>
        Assert.InRange(Noise.Perlin(x, y), 0f, 1f);
}
