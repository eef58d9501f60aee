using System.Runtime.CompilerServices;
using Engine;
using Sdk.Ads;

/// <summary>Banner widths the kit asks for.</summary>
public enum BannerSize { Full = 0, Half = 1 }

/// <summary>
/// The kit's fixed settings ("KitSettings"): test ads, the family flag, the ad-unit ids of each format (both networks), the hashed
/// test device of the consent debug settings, the package path of the publisher's native helper, and where banners
/// go. Ids and the test device are never logged. One per world.
/// </summary>
public class KitSettings : SettingsAsset
{
    public const string ResourceKey = "settings/KitSettings";

    static readonly ConditionalWeakTable<World, KitSettings> Instances = new();

    public bool TestAds;
    public bool IsForFamily;
    public string BannerID = "";
    public string MrecID = "";
    public string InterstitialID = "";
    public string RewardedID = "";
    public string AppOpenID = "";
    /// <summary>The first network's application id; the kit does not read it.</summary>
    public string AppID = "";
    /// <summary>The mediation SDK's key and ad-unit ids.</summary>
    public string MaxSDKKey = "";
    public string MaxBanner = "";
    public string MaxInterstitial = "";
    public string MaxRewarded = "";
    /// <summary>Address of the privacy policy page (absolute http or https).</summary>
    public string PrivacyPolicy = "";
    public string MoreGames = "";
    /// <summary>The consent debug settings' test device: 32 hexadecimal digits.</summary>
    public string TestDeviceHashedId = "";
    public string NativeClassPath = "";
    public BannerSize BannerSize = BannerSize.Full;
    public AdPosition BannerPos = AdPosition.Bottom;
    public AdPosition MrecPos = AdPosition.Bottom;

    /// <summary>The world's settings, loaded on first use (missing: defaults, with one error).</summary>
    public static KitSettings Instance => KitAssets.For(Instances, ResourceKey, "the kit has no ad-unit ids", static s =>
    {
        if (!string.IsNullOrEmpty(s.NativeClassPath)) MonetizationLogger.HelperPackagePath = s.NativeClassPath;
    });

    /// <summary>Uses <paramref name="settings"/> in this world from now on (tests and the kit template).</summary>
    public static void Use(KitSettings settings) => Instances.AddOrUpdate(World.Current, settings);
}
