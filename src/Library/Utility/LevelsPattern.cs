namespace QuillfenLibrary.Utility;

/// <summary>Rules that pick level numbers (1-based) out of a level list.</summary>
public enum LevelsPattern
{
    /// <summary>4, 8, 11, then every third: 14, 17, 20, ...</summary>
    Pattern_4_8_11_Plus3 = 0,
    Pattern_Each5 = 1,
    Pattern_Each10 = 2,
}

public static class LevelsPatternExtensions
{
    /// <summary>Every number of the pattern strictly below <paramref name="totalLevels"/>, ascending, in a new list.</summary>
    public static List<int> GetLevels(this LevelsPattern pattern, int totalLevels)
    {
        var levels = new List<int>();
        switch (pattern)
        {
            case LevelsPattern.Pattern_4_8_11_Plus3:
                levels.Add(4);
                levels.Add(8);
                levels.Add(11);
                for (int level = 14; level < totalLevels; level += 3) levels.Add(level);
                levels.RemoveAll(level => level >= totalLevels);
                break;
            case LevelsPattern.Pattern_Each5:
                AddEvery(levels, 5, totalLevels);
                break;
            case LevelsPattern.Pattern_Each10:
                AddEvery(levels, 10, totalLevels);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(pattern), pattern, null);
        }
        return levels;
    }

    static void AddEvery(List<int> levels, int step, int totalLevels)
    {
        for (int level = step; level < totalLevels; level += step) levels.Add(level);
    }
}
