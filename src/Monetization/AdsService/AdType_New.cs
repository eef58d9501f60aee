namespace Quillfen.Services;

/// <summary>Ad kinds; the value names are the placement texts the ads service uses ("Interstital", "AppOpen").</summary>
public enum AdType_New
{
    Node = 0,
    Interstital = 1,
    Rewarded = 2,
    Banner = 3,
    Mrec = 4,
    AppOpen = 5,
}

/// <summary>Names of the ads analytics events.</summary>
public static class AdsAnalyticsEvents
{
    public const string AdsButtonClicked = "ADS_BUTTON_CLICKED";
    public const string AdsInterstitialCheck = "ADS_INTERSTITIAL_CHECK";
    public const string AdsStarted = "ADS_STARTED";
    public const string AdsWatched = "ADS_WATCHED";
    public const string AdsPayed = "ADS_PAYED";
}

public static class AdsAnalyticsParameters
{
    public const string AdsWatched = "Ads_watched";
}
