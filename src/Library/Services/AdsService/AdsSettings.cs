using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Quillfen.Utility;
using QuillfenLibrary.Utility;

namespace Quillfen.Services;

/// <summary>When the app-open ad is used and waited for, and after which levels an interstitial is due.</summary>
public class AdsSettings : SettingsAsset
{
    public const string MenuPath = "Quillfen/Settings/AdsSettings";

    /// <summary>App-open ads on return to the foreground.</summary>
    public bool EnableAppOpen = true;
    /// <summary>Whether the ads service's start waits for the app-open ad.</summary>
    public bool ShouldWaitAppOpen;
    /// <summary>The longest start-up wait, in seconds.</summary>
    public float AppOpenWaitTime = 10f;
    /// <summary>1-based level numbers after which an interstitial is due.</summary>
    public List<int> InterstitialAfterLevels = new();

    /// <summary>Editor helper: empties the level list.</summary>
    public void Clear() => InterstitialAfterLevels.Clear();

    /// <summary>Editor helper: adds the pattern's level numbers for <paramref name="length"/> levels, then keeps each once, ascending.</summary>
    public void AddLevelsBasedOnPattern(LevelsPattern pattern, int length)
    {
        var list = new List<int>(InterstitialAfterLevels);
        list.AddRange(pattern.GetLevels(length));
        InterstitialAfterLevels = RemoveDuplicatesAndSort(list);
    }

    public static List<int> RemoveDuplicatesAndSort(List<int> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var set = new SortedSet<int>(list);
        return new List<int>(set);
    }
}

/// <summary>The remote companion of <see cref="AdsSettings"/> under "AdsSettings".</summary>
[Serializable]
public class AdsSettingsSerializable : IRemoteSerializable
{
    public const string Token = "AdsSettings";
    public const float MaxAppOpenWaitTime = 60f;

    [SerializeField] AdsSettings? _adsSettings;

    public AdsSettingsSerializable() { }

    public AdsSettingsSerializable(AdsSettings adsSettings) { _adsSettings = adsSettings; }

    public string TokenName => Token;

    /// <summary>
    /// Converts the whole value first (members it lacks take the model's defaults), then assigns all four fields;
    /// a value that does not fit is logged once and changes nothing.
    /// </summary>
    public void DeserializeJson(JsonNode? token)
    {
        if (_adsSettings is null) return;
        var defaults = new AdsRemoteModel();
        AdsRemoteModel model;
        try
        {
            var r = new RemoteValueReader(token);
            model = new AdsRemoteModel
            {
                EnableAppOpen = r.Bool(nameof(AdsRemoteModel.EnableAppOpen), defaults.EnableAppOpen),
                ShouldWaitAppOpen = r.Bool(nameof(AdsRemoteModel.ShouldWaitAppOpen), defaults.ShouldWaitAppOpen),
                AppOpenWaitTime = r.Float(nameof(AdsRemoteModel.AppOpenWaitTime), defaults.AppOpenWaitTime, 0f, MaxAppOpenWaitTime),
                InterstitialAfterLevels = r.IntList(nameof(AdsRemoteModel.InterstitialAfterLevels), min: 1) ?? defaults.InterstitialAfterLevels,
            };
        }
        catch (RemoteValueException e)
        {
            this.LogRefused(e);
            return;
        }
        _adsSettings.EnableAppOpen = model.EnableAppOpen;
        _adsSettings.ShouldWaitAppOpen = model.ShouldWaitAppOpen;
        _adsSettings.AppOpenWaitTime = model.AppOpenWaitTime;
        _adsSettings.InterstitialAfterLevels = model.InterstitialAfterLevels;
    }

    public string SerializeJson()
    {
        var s = _adsSettings;
        var model = s is null
            ? new AdsRemoteModel()
            : new AdsRemoteModel
            {
                EnableAppOpen = s.EnableAppOpen,
                ShouldWaitAppOpen = s.ShouldWaitAppOpen,
                AppOpenWaitTime = s.AppOpenWaitTime,
                InterstitialAfterLevels = new List<int>(s.InterstitialAfterLevels ?? new List<int>()),
            };
        return JsonSerializer.Serialize(model);
    }

    public void SerializeToFile() => FileUtility.SaveText("Save waves JSON", Token, SerializeJson());

    public void SerializeToConsole() => Log.Info(SerializeJson());

    public sealed class AdsRemoteModel
    {
        public bool EnableAppOpen { get; set; } = true;
        public bool ShouldWaitAppOpen { get; set; }
        public float AppOpenWaitTime { get; set; } = 10f;
        public List<int> InterstitialAfterLevels { get; set; } = new();
    }
}
