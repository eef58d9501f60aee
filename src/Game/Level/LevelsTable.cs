using System.Globalization;
using Engine;
using Quillfen.Services;

namespace VuvIrer.Level;

/// <summary>Levels in designer order, played in the order of the table's sort table once sorted.</summary>
public class LevelsTable : SettingsAsset
{
    public const string MenuPath = "VuvIrer/Levels/LevelsTable";

    [SerializeField] LevelSettings?[] _levels = Array.Empty<LevelSettings?>();
    [SerializeField] LevelSortTable? _sortTable;

    [NonSerialized] LevelSettings?[]? _sortedLevels;

    /// <summary>The sorted list once computed, otherwise the designer list.</summary>
    public LevelSettings?[] SortedLevels => _sortedLevels ?? UnsortedLevels;
    public LevelSettings?[] UnsortedLevels => _levels ??= Array.Empty<LevelSettings?>();
    public LevelSortTable? SortTable => _sortTable;

    /// <summary>
    /// Maps each 1-based number of the sort table to its level; numbers outside the table and empty slots are
    /// skipped, repeats play again. An empty order, an order that names none of the levels (a warning), or no sort
    /// table at all (logged), keeps the designer order.
    /// </summary>
    public void SortLevels()
    {
        if (_sortTable is null)
        {
            Log.Error($"Levels table {Name} has no sort table; its levels play in table order");
            _sortedLevels = null;
            return;
        }
        var order = _sortTable.Order;
        if (order is null || order.Length == 0)
        {
            _sortedLevels = null;
            return;
        }
        var levels = UnsortedLevels;
        var sorted = new List<LevelSettings?>(order.Length);
        foreach (var number in order)
        {
            if (number < 1 || number > levels.Length) continue;
            var level = levels[number - 1];
            if (level is null) continue;
            sorted.Add(level);
        }
        if (sorted.Count == 0 && Array.Exists(levels, static l => l is not null))
        {
            // An order that names no level of the table (a remote order for a longer list) would leave no game.
            Log.Warning($"Levels table {Name}: its sort order names none of its {levels.Length} levels; they play in table order");
            _sortedLevels = null;
            return;
        }
        _sortedLevels = sorted.ToArray();
    }

    public void UnsortLevels() => _sortedLevels = null;

    /// <summary>Fills the table in code (tests and tools).</summary>
    public void Setup(LevelSettings?[] levels, LevelSortTable? sortTable)
    {
        _levels = levels ?? Array.Empty<LevelSettings?>();
        _sortTable = sortTable;
        _sortedLevels = null;
    }

    // Authoring operations (editor buttons).

    public void SetupStandardSortTable()
    {
        if (_sortTable is null) return;
        var order = new int[UnsortedLevels.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i + 1;
        _sortTable.Order = order;
    }

    public void RemoveDublicatesAndNulls()
    {
        var kept = new List<LevelSettings?>();
        foreach (var level in UnsortedLevels)
            if (level is not null && !kept.Contains(level)) kept.Add(level);
        _levels = kept.ToArray();
    }

    public void AddUniqueLevelsFromOtherTable(LevelsTable? other)
    {
        if (other is null || other.UnsortedLevels.Length == 0)
        {
            Log.Warning("Invalid or empty levels table provided.");
            return;
        }
        var added = new List<LevelSettings>();
        var all = new List<LevelSettings?>(UnsortedLevels);
        foreach (var level in other.UnsortedLevels)
        {
            if (level is null || all.Contains(level)) continue;
            all.Add(level);
            added.Add(level);
        }
        if (added.Count == 0)
        {
            Log.Info("No unique levels to add.");
            return;
        }
        _levels = all.ToArray();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Added {0} levels.", added.Count));
        foreach (var level in added) Log.Info(string.Format(CultureInfo.InvariantCulture, "level {0}", level));
    }

    public void LogLevelByNumber(int number)
    {
        if (number < 1 || number > UnsortedLevels.Length)
        {
            Log.Info("Out of scope");
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}", UnsortedLevels[number - 1]));
    }
}
