using Engine;

namespace Quillfen.Services;

/// <summary>The 1-based level numbers of a levels table in play order; remote configuration may replace them.</summary>
public class LevelSortTable : SettingsAsset
{
    public const string MenuPath = "Quillfen/Settings/LevelSortTable";

    public int[] Order = Array.Empty<int>();
}
