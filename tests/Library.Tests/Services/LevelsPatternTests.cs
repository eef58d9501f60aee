/*
 * Checks the level numbers that each pattern yields below a given total, and the errors raised for
 * an undefined pattern and for a prefab attribute given a type that is not a component.
 */
using QuillfenLibrary.Utility;

namespace Library.Tests.Services;

public sealed class LevelsPatternTests
{
    /// <summary>
    /// The total itself is excluded: 4, 8, 11 and then steps of 3 reach 20, which is missing for a
    /// total of 20 and present for 21. Zero and negative totals give an empty array, not an error.
    /// </summary>
    [Theory]
    [InlineData(LevelsPattern.Pattern_4_8_11_Plus3, 20, new[] { 4, 8, 11, 14, 17 })]
    [InlineData(LevelsPattern.Pattern_4_8_11_Plus3, 21, new[] { 4, 8, 11, 14, 17, 20 })]
    [InlineData(LevelsPattern.Pattern_4_8_11_Plus3, 9, new[] { 4, 8 })]
    [InlineData(LevelsPattern.Pattern_4_8_11_Plus3, 4, new int[0])]
    [InlineData(LevelsPattern.Pattern_Each10, 30, new[] { 10, 20 })]
    [InlineData(LevelsPattern.Pattern_Each10, 31, new[] { 10, 20, 30 })]
    [InlineData(LevelsPattern.Pattern_Each5, 16, new[] { 5, 10, 15 })]
    [InlineData(LevelsPattern.Pattern_Each5, 0, new int[0])]
    [InlineData(LevelsPattern.Pattern_Each5, -3, new int[0])]
    [InlineData(LevelsPattern.Pattern_4_8_11_Plus3, -1, new int[0])]
    public void Levels_are_the_patterns_numbers_below_the_total(LevelsPattern pattern, int total, int[] expected) =>
        Assert.Equal(expected, pattern.GetLevels(total));

    [Fact]
    public void A_value_outside_the_enumeration_raises_the_range_error_naming_the_parameter()
    {
        // The cast compiles for any integer, so the method itself has to reject a value with no
        // pattern.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => ((LevelsPattern)3).GetLevels(20));
        Assert.Equal("pattern", error.ParamName);
        Assert.Equal((LevelsPattern)3, error.ActualValue);
    }

    [Fact]
    public void The_component_attribute_refuses_a_type_that_is_not_a_component()
    {
        Assert.Equal(typeof(Engine.AudioSource), new PrefabWithComponentAttribute(typeof(Engine.AudioSource)).RequiredComponentType);
        var error = Assert.Throws<ArgumentException>(() => new PrefabWithComponentAttribute(typeof(string)));
        // Compares the beginning, since ArgumentException appends the parameter name to its
        // message when it is given one.
        Assert.StartsWith("Type must be a Component.", error.Message);
    }
}
