using Engine;

namespace VuvIrer.Level;

/// <summary>The level list: the concatenation of its tables, each in its own (sorted) order.</summary>
public class LevelsExecutionScenario : SettingsAsset
{
    public const string MenuPath = "VuvIrer/Levels/LevelsExecutionScenario";

    [SerializeField] LevelsTable?[] _tables = Array.Empty<LevelsTable?>();

    public LevelsTable?[] Tables => _tables ??= Array.Empty<LevelsTable?>();

    /// <summary>A new array on every read; empty slots of the tables and missing tables are left out.</summary>
    public LevelSettings[] GetAllLevelsSorted => Concat(sorted: true);
    public LevelSettings[] GetAllLevelsUnsorted => Concat(sorted: false);

    public LevelSettings[] GetAllLevels(bool fromSorted) => Concat(fromSorted);

    public void SortLevels()
    {
        foreach (var table in Tables) table?.SortLevels();
    }

    public void UnsortLevels()
    {
        foreach (var table in Tables) table?.UnsortLevels();
    }

    public bool TryGetLevelOfIndex(int index, out LevelSettings? level, bool fromSorted = true)
    {
        var levels = Concat(fromSorted);
        if (index >= 0 && index < levels.Length)
        {
            level = levels[index];
            return true;
        }
        level = null;
        return false;
    }

    public bool TryGetIndexOfLevel(LevelSettings? level, out int index, bool fromSorted = true)
    {
        index = level is null ? -1 : Array.IndexOf(Concat(fromSorted), level);
        return index >= 0;
    }

    /// <summary>The level after the given one, wrapping to 0 after the last one or for a level not in the list.</summary>
    public int GetNextLevelIndex(LevelSettings? currentLevel, bool fromSorted = true)
    {
        var levels = Concat(fromSorted);
        int index = currentLevel is null ? -1 : Array.IndexOf(levels, currentLevel);
        if (index < 0) return 0;
        int next = index + 1;
        return next >= levels.Length ? 0 : next;
    }

    public void Setup(params LevelsTable?[] tables) => _tables = tables ?? Array.Empty<LevelsTable?>();

    LevelSettings[] Concat(bool sorted)
    {
        var result = new List<LevelSettings>();
        foreach (var table in Tables)
        {
            if (table is null) continue;
            foreach (var level in sorted ? table.SortedLevels : table.UnsortedLevels)
                if (level is not null) result.Add(level);
        }
        return result.ToArray();
    }
}
