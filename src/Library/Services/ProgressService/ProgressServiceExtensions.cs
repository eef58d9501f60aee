/*
 * Maps the named progress values onto string keys in the progress service's int, bool and string
 * dictionaries. Enum-based values use the member's name as the key, and the others use the
 * constants below. Plain int reads go through GetInt, which turns a missing entry into 0, and
 * increments build on such a read. Each setter saves at once, while CompleteCycle groups its
 * writes under one save. The service must have started first, because its dictionary properties
 * throw until then.
 */
using System.Globalization;

namespace Quillfen.Services;

/// <summary>Every named progress value as a read, a write (which saves at once) or an increment.</summary>
public static class ProgressServiceExtensions
{
    // The game's own progress keys; the game names them in its own enumeration with these texts.
    const string CurrentFatalityIndexKey = "CurrentFatalityIndex";
    const string MaxLevelsKey = "MaxLevels";
    /// <summary>
    /// Only a prefix: RateUsKey appends the level number, so each level has its own entry.
    /// </summary>
    const string RateUsLevelKey = "RateUsLevel";
    const string RemoteConfigNameKey = "RemoteConfigNameKey";

    /// <summary>
    /// The nameof text equals what ToString gives for the member, so GetIntProp with
    /// CompletedLevelCount reads the same entry. Renaming the enum member would change the key and
    /// leave progress already stored unread.
    /// </summary>
    public static int GetLevelProgress(this IProgressService s) => GetInt(s, nameof(ProgressIntProp.CompletedLevelCount));
    public static void SetLevelProgress(this IProgressService s, int value) => s.IntValuesDictionary.SetValue(nameof(ProgressIntProp.CompletedLevelCount), value);

    public static int GetCyclesProgress(this IProgressService s) => s.GetIntProp(ProgressIntProp.CyclesCompleted);
    public static int UpdateCyclesProgress(this IProgressService s) => s.UpdateIntProp(ProgressIntProp.CyclesCompleted);

    /// <summary>
    /// Records a finished pass through a list of <paramref name="listLength"/> levels: the level count (when given),
    /// one more cycle and "MaxLevels", written together with one save. Returns the new number of cycles.
    /// </summary>
    public static int CompleteCycle(this IProgressService s, int? completedLevelCount, int listLength)
    {
        // For example, with 2 cycles stored, a call with 10 and 12 writes a level count of 10, 3
        // cycles and a MaxLevels of 12, then returns 3. A null completedLevelCount leaves the
        // stored level count as it was.
        var ints = s.IntValuesDictionary;
        if (completedLevelCount is int completed) ints.SetValue(nameof(ProgressIntProp.CompletedLevelCount), completed, save: false);
        int cycles = s.GetCyclesProgress() + 1;
        ints.SetValue(nameof(ProgressIntProp.CyclesCompleted), cycles, save: false);
        // This write keeps the default save, which also flushes the unsaved ones above, so it has
        // to come last.
        ints.SetValue(MaxLevelsKey, listLength);
        return cycles;
    }

    public static int GetSessionsStarted(this IProgressService s) => s.GetIntProp(ProgressIntProp.SessionsStarted);
    public static int UpdateSessionsStarted(this IProgressService s) => s.UpdateIntProp(ProgressIntProp.SessionsStarted);

    public static int GetAdsWatchedProgress(this IProgressService s) => s.GetIntProp(ProgressIntProp.TotalAdsWatched);
    public static int UpdateAdsWatchedProgress(this IProgressService s) => s.UpdateIntProp(ProgressIntProp.TotalAdsWatched);

    public static int GetFatalityIndex(this IProgressService s) => GetInt(s, CurrentFatalityIndexKey);
    public static void SetCurrentFatalityIndex(this IProgressService s, int value) => s.IntValuesDictionary.SetValue(CurrentFatalityIndexKey, value);

    public static int GetMaxLevelsCount(this IProgressService s) => GetInt(s, MaxLevelsKey);
    public static void SetMaxLevelsCount(this IProgressService s, int value) => s.IntValuesDictionary.SetValue(MaxLevelsKey, value);

    /// <summary>
    /// The stored number is ignored, since only the presence of the entry counts. Passing
    /// canUseDefault: false is what makes a level that was never recorded return false.
    /// </summary>
    public static bool TryRateUsLevelIndex(this IProgressService s, int levelIndex) =>
        s.IntValuesDictionary.TryGetValue(RateUsKey(levelIndex), out _, canUseDefault: false);

    public static void SetRateUsLevelIndex(this IProgressService s, int value) => s.IntValuesDictionary.SetValue(RateUsKey(value), value);

    /// <summary>
    /// Null when no name has been stored, because the default of a string is null.
    /// </summary>
    public static string? GetRemoteConfigName(this IProgressService s)
    {
        s.StringValuesDictionary.TryGetValue(RemoteConfigNameKey, out var name);
        return name;
    }

    public static void SetRemoteConfigName(this IProgressService s, string configName) => s.StringValuesDictionary.SetValue(RemoteConfigNameKey, configName);

    public static int GetIntProp(this IProgressService s, ProgressIntProp prop) => GetInt(s, prop.ToString());
    public static void SetIntProp(this IProgressService s, ProgressIntProp prop, int value) => s.IntValuesDictionary.SetValue(prop.ToString(), value);

    /// <summary>
    /// Returns the new value, so the first call on a missing entry stores and returns 1.
    /// </summary>
    public static int UpdateIntProp(this IProgressService s, ProgressIntProp prop)
    {
        int value = s.GetIntProp(prop) + 1;
        s.SetIntProp(prop, value);
        return value;
    }

    public static bool TryGetIntProp(this IProgressService s, ProgressIntProp prop, out int value, bool canUseCached = true, bool canUseDefault = true, bool setNotCached = true) =>
        s.IntValuesDictionary.TryGetValue(prop.ToString(), out value, canUseCached, canUseDefault, setNotCached);

    public static void SetBoolProp(this IProgressService s, ProgressBoolProp prop, bool value) => s.BoolValuesDictionary.SetValue(prop.ToString(), value);

    /// <summary>
    /// With the default flags a missing entry gives true with value false; pass canUseDefault:
    /// false to tell it from a stored false.
    /// </summary>
    public static bool TryGetBoolProp(this IProgressService s, ProgressBoolProp prop, out bool value, bool canUseCached = true, bool canUseDefault = true, bool setNotCached = true) =>
        s.BoolValuesDictionary.TryGetValue(prop.ToString(), out value, canUseCached, canUseDefault, setNotCached);

    static int GetInt(IProgressService s, string key)
    {
        s.IntValuesDictionary.TryGetValue(key, out var value);
        return value;
    }

    /// <summary>
    /// The invariant culture keeps the key text the same under every device language; level 7 gives
    /// "RateUsLevel_7".
    /// </summary>
    static string RateUsKey(int levelIndex) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", RateUsLevelKey, levelIndex);
}
