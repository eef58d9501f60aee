using System.Globalization;
using Engine;

namespace Quillfen.Utility;

/// <summary>
/// The fixed preference keys of the user settings, the first-launch date and two counters, over the engine's
/// preference store; the Fast setters write and save in one step. Boolean getters read any stored integer above 0 as true.
/// </summary>
public static class PreferencesUtility
{
    public const string SoundSettingsKey = "SoundSettingsKey";
    public const string MusicSettingsKey = "MusicSettingsKey";
    public const string HapticSettingsKey = "HapticSettingsKey";
    public const string RateMeKey = "RateMeKey";
    public const string FirstLaunchDateKey = "FirstLaunchDateKey";
    public const string ShouldLoadConfigKey = "ShouldLoadConfigKey";
    public const string RestartAmountKey = "RestartAmountKey";

    public static string GetString(string key, string defaultValue = "") => Preferences.GetString(key, defaultValue);

    public static void SetIntFast(string key, int value) { Preferences.SetInt(key, value); Preferences.Save(); }
    public static void SetFloatFast(string key, float value) { Preferences.SetFloat(key, value); Preferences.Save(); }
    public static void SetStringFast(string key, string value) { Preferences.SetString(key, value); Preferences.Save(); }
    public static void SetBoolFast(string key, bool value) => SetIntFast(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue = false) =>
        Preferences.HasKey(key) ? Preferences.GetInt(key) > 0 : defaultValue;

    /// <summary>
    /// Dates are stored as round-trip UTC text ("o"), so they read back the same under any device culture;
    /// text that does not parse gives the current UTC date and time.
    /// </summary>
    public static DateTime GetDateFromString(string dateString) =>
        DateTime.TryParse(dateString, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var date)
            ? date
            : Clock.UtcNow;

    static string DateToString(DateTime utc) => utc.ToUniversalTime().ToString("O", CultureInfo.InvariantCulture);

    public static void SetShouldLoadConfig(bool value) => SetBoolFast(ShouldLoadConfigKey, value);
    public static bool GetShouldLoadConfig() => Preferences.GetInt(ShouldLoadConfigKey, 1) > 0;

    public static int UpdateRestartAmount()
    {
        int value = Preferences.GetInt(RestartAmountKey, 0) + 1;
        SetIntFast(RestartAmountKey, value);
        return value;
    }

    public static float GetSoundSettings(float defaultValue) => Preferences.GetFloat(SoundSettingsKey, defaultValue);
    public static float GetMusicSettings(float defaultValue) => Preferences.GetFloat(MusicSettingsKey, defaultValue);
    public static void SetSoundSettings(float value) => SetFloatFast(SoundSettingsKey, value);
    public static void SetMusicSettings(float value) => SetFloatFast(MusicSettingsKey, value);

    public static bool GetHapticSettings(bool defaultValue) => GetBool(HapticSettingsKey, defaultValue);
    public static void SetHapticSettings(bool value) => SetBoolFast(HapticSettingsKey, value);

    public static bool GetRateMe(bool defaultValue) => GetBool(RateMeKey, defaultValue);
    public static void SetRateMe(bool value) => SetBoolFast(RateMeKey, value);

    /// <summary>(true and now on the first call, which writes the date without saving; afterwards false and the stored date.)</summary>
    public static (bool IsFirstLaunch, DateTime InstallDate) GetFirstLaunch()
    {
        var text = GetString(FirstLaunchDateKey);
        bool first = false;
        if (string.IsNullOrEmpty(text))
        {
            first = true;
            text = DateToString(Clock.UtcNow);
            Preferences.SetString(FirstLaunchDateKey, text);
        }
        return (first, GetDateFromString(text));
    }

    public static void SetSessionStart() { }

    public static void SetSessionEnd() { }

    /// <summary>Adds the seconds from the stored stamp to <paramref name="sessionEnd"/> to the stored total, then stamps now and saves.</summary>
    public static void UpdateTimeSpanAtSessionStart(string stampKey, string timeSpanKey, DateTime sessionEnd)
    {
        var stamp = GetString(stampKey);
        float total = Preferences.GetFloat(timeSpanKey, 0f);
        if (!string.IsNullOrEmpty(stamp))
        {
            var start = GetDateFromString(stamp);
            if (sessionEnd > start) total += (float)(sessionEnd - start).TotalSeconds;
        }
        Preferences.SetFloat(timeSpanKey, total);
        Preferences.SetString(stampKey, DateToString(Clock.UtcNow));
        Preferences.Save();
    }
}
