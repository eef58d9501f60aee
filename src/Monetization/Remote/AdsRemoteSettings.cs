using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine;

/// <summary>
/// The kit's settings asset ("RemoteSettings"), mirrored as JSON under "AdsSettings_Key": the first launch writes
/// the asset's values there and every later launch reads the mirror, so the values of the first launch stay until
/// the mirror is rewritten. One per world.
/// </summary>
public class AdsRemoteSettings : SettingsAsset
{
    public const string ResourceKey = "settings/RemoteSettings";
    public const string prefsKey = "AdsSettings_Key";

    static readonly ConditionalWeakTable<World, AdsRemoteSettings> Instances = new();

    /// <summary>The kit's no-internet popup may appear.</summary>
    public bool ShowInternetPopup = true;
    /// <summary>Start the mediation network even on devices measured at 2.0 GB or less.</summary>
    public bool ShowMediationOn2GB = true;
    /// <summary>Seconds added to the game time at each interstitial or rewarded show.</summary>
    public int NextInterstitialDelay = 10;

    /// <summary>The world's settings, loaded and read from the mirror on first use.</summary>
    public static AdsRemoteSettings Instance =>
        KitAssets.For(Instances, ResourceKey, "the kit uses its defaults", static s => s.Load());

    public static void Initialize() => _ = Instance;

    /// <summary>The three fields as JSON, by field name.</summary>
    public string ToJson() => ModelJson.Serialize(new Mirror(ShowInternetPopup, ShowMediationOn2GB, NextInterstitialDelay));

    /// <summary>Reads the mirror over the fields (fields it lacks keep their values); writes it first when absent or unreadable.</summary>
    public void Load()
    {
        if (!Preferences.HasKey(prefsKey))
        {
            WriteMirror(ToJson());
            return;
        }
        string json = Preferences.GetString(prefsKey);
        var backup = (ShowInternetPopup, ShowMediationOn2GB, NextInterstitialDelay);
        try
        {
            ModelJson.Populate(json, this);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            (ShowInternetPopup, ShowMediationOn2GB, NextInterstitialDelay) = backup;
            Log.Error($"AdsRemoteSettings: the stored settings under \"{prefsKey}\" cannot be read ({e.Message}); they are replaced by the built-in ones");
            WriteMirror(ToJson());
        }
    }

    public void Save(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        Log.Info("Saved RemoteSettings: \n\n" + json);
        WriteMirror(json);
        Load();
    }

    static void WriteMirror(string json)
    {
        Preferences.SetString(prefsKey, json);
        Preferences.Save();
    }

    sealed record Mirror(bool ShowInternetPopup, bool ShowMediationOn2GB, int NextInterstitialDelay);
}
