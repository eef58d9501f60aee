using Engine;
using Sdk.Ads;

/// <summary>The ad formats of the kit; their names appear in reports.</summary>
public enum AdFormat
{
    Banner = 0,
    MREC = 1,
    Interstitial = 2,
    Rewarded = 3,
    AppOpen = 4,
    NativeAd = 5,
    /// <summary>An interstitial shown in place of a rewarded ad.</summary>
    RewardedInt = 6,
}

/// <summary>The kit's preference flags, the developer switch and the ad SDK's test ad units.</summary>
public static class AdConstants
{
    public const string RemoveAdsKey = "RemoveAds";
    public const string PrivacyPolicyKey = "PrivacyPolicy";
    public const string DevModeKey = "DevMode";
    public const string ShowAppOpenKey = "ShowAppOpen";

    public static bool InternetAvailable => Network.IsReachable;

    public static bool AdsRemoved => Preferences.GetInt(RemoveAdsKey, 0) == 1;

    public static bool PolicyAccepted => Preferences.GetInt(PrivacyPolicyKey, 0) == 1;

    /// <summary>A debug build, or developer mode switched on.</summary>
    public static bool IsDebugBuild => Application.IsDebugBuild || Preferences.GetInt(DevModeKey, 0) == 1;

    /// <summary>Whether the app-open adapter ran before; the first call marks it (unsaved) and answers false.</summary>
    public static bool ShowAppOpenAfterwards
    {
        get
        {
            if (Preferences.HasKey(ShowAppOpenKey)) return true;
            Preferences.SetInt(ShowAppOpenKey, 1);
            return false;
        }
    }

    public static void AcceptPolicy()
    {
        Preferences.SetInt(PrivacyPolicyKey, 1);
        Preferences.Save();
    }

    /// <summary>
    /// The developer switch: outside developer mode it turns developer mode on and quits (it applies from the next
    /// launch); in developer mode it removes ads.
    /// </summary>
    public static void SwitchToDebugMode()
    {
        if (IsDebugBuild)
        {
            Preferences.SetInt(RemoveAdsKey, 1);
            MobileToast.Show("Ads Removed", false);
            Preferences.Save();
            return;
        }
        Preferences.SetInt(DevModeKey, 1);
        MobileToast.Show("Debug Mode Enabled", false);
        Preferences.Save();
        Application.Quit();
    }

    /// <summary>The ad SDK's test ad unit of a format; none for formats without one.</summary>
    public static string? GetAdmobTestID(AdFormat format) => format switch
    {
        AdFormat.Banner or AdFormat.MREC => TestAdUnits.Banner,
        AdFormat.Interstitial => TestAdUnits.Interstitial,
        AdFormat.Rewarded => TestAdUnits.Rewarded,
        AdFormat.AppOpen => TestAdUnits.AppOpen,
        AdFormat.NativeAd => TestAdUnits.Native,
        _ => null,
    };
}
