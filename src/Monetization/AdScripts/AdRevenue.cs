using Engine;
using Sdk.Ads;
using Sdk.Analytics;
using Sdk.Attribution;
using Sdk.Mediation;
using Sdk.RemoteConfig;

public enum AdNetwork { Admob = 0, Applovin = 1, ironSource = 2 }

/// <summary>The ad-unit id and format of a network's last request of that format.</summary>
public struct AdImpressionData
{
    public string AdUnit;
    public AdFormat Format;

    public AdImpressionData(string adUnit, AdFormat format)
    {
        AdUnit = adUnit;
        Format = format;
    }
}

/// <summary>Who served the last paid impression.</summary>
public class AdData
{
    public string Network = "";
    public string Mediation = "";
    public AdFormat Format;
}

public static partial class AnalyticsManager
{
    /// <summary>Raised for every paid impression: placement, network, mediation, format, value.</summary>
    public static event Action<string, string, string, AdFormat, double>? OnAdPayed
    {
        add => Revenue.OnAdPayed += value;
        remove => Revenue.OnAdPayed -= value;
    }

    sealed class RevenueState
    {
        public Action<string, string, string, AdFormat, double>? OnAdPayed;
        public AdData LastAdData = new();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, RevenueState> RevenueStates = new();
    static RevenueState Revenue => RevenueStates.GetValue(World.Current, static _ => new RevenueState());

    public static AdData LastAdData => Revenue.LastAdData;

    public static bool isValidPlacementName(AdFormat format) => format is AdFormat.Interstitial or AdFormat.Rewarded or AdFormat.RewardedInt;

    static string Placement(AdFormat format) => isValidPlacementName(format) ? PlacementName : format.ToString();

    public static AdType GetAdType(AdFormat format) => format switch
    {
        AdFormat.Banner => AdType.Banner,
        AdFormat.Interstitial => AdType.Interstitial,
        AdFormat.Rewarded or AdFormat.RewardedInt => AdType.RewardedVideo,
        AdFormat.AppOpen => AdType.OfferWall,
        _ => AdType.Undefined,
    };

    /// <summary>Recorded impressions of a network; nothing is reported for them.</summary>
    public static void ReportPlacementEvent(AdNetwork network, AdFormat format) { }

    /// <summary>A paid impression of the first network: the analytics event, attribution revenue, the second back end's ad event, then <see cref="OnAdPayed"/>.</summary>
    public static void ReportRevenue_Admob(AdValue? admobAd, AdImpressionData data)
    {
        if (admobAd is null) return;
        double value = (float)(admobAd.Value / 1_000_000f);
        string format = data.Format.ToString();
        // Interstitials and rewarded ads are always shown under a placement; one that was never set reads as "none".
        string placement = Placement(data.Format) ?? "none";
        if (FirebaseManager.hasInitialized)
        {
            (string, object) last = data.Format is AdFormat.Interstitial or AdFormat.Rewarded
                ? ("ad_placement", placement.ToLowerInvariant())
                : ("no_placement", "nothing");
            RemoteConfigSdk.Current.LogEvent("ad_impression",
                ("ad_platform", "Admob"),
                ("ad_source", "Simple Admob"),
                ("ad_unit_name", string.Format("{0}_{1}", format, data.AdUnit)),
                ("ad_format", "Admob_" + format),
                ("value", value),
                ("currency", admobAd.CurrencyCode),
                last);
        }
        var revenue = new AdRevenue("admob_sdk");
        // The impression's own currency: a euro impression reported as dollars would be worth the wrong amount.
        revenue.SetRevenue(value, admobAd.CurrencyCode);
        AttributionSdk.TrackAdRevenue(revenue);
        SecondAnalytics.Current.NewAdEvent(AdAction.Show, GetAdType(data.Format), "Admob", placement);
        var state = Revenue;
        state.LastAdData = new AdData { Network = "AdMob", Mediation = "AdMob Mediation", Format = data.Format };
        state.OnAdPayed?.Invoke(placement, "AdMob", "AdMob Mediation", data.Format, value);
    }

    static readonly HashSet<string> WaterfallNetworks = new(StringComparer.Ordinal)
    {
        "google admob native", "ironsource", "dt exchange", "google ad manager", "google ad manager native",
    };

    static readonly HashSet<string> BiddingNetworks = new(StringComparer.Ordinal)
    {
        "facebook", "mintegral", "pangle", "applovin_exchange", "smaato native", "inmobi", "google admob", "liftoff monetize",
        "tapjoy", "applovin", "smaato", "adcolony",
    };

    /// <summary>How a mediation demand network sells: "Waterfall", "Bidding", or else its own name in lower case.</summary>
    public static string GetMaxNetworkType(string networkName)
    {
        string name = (networkName ?? "").ToLowerInvariant();
        if (WaterfallNetworks.Contains(name)) return "Waterfall";
        if (BiddingNetworks.Contains(name)) return "Bidding";
        return name;
    }

    /// <summary>A paid impression of the mediation network (revenue in dollars): as the first network's, with the demand network named.</summary>
    public static void ReportRevenue_Applovin(MediationAdInfo? maxAd, AdFormat format)
    {
        if (maxAd is null) return;
        double value = maxAd.Revenue;
        string formatName = format.ToString();
        string placement = Placement(format) ?? "none";
        string network = maxAd.NetworkName ?? "";
        if (FirebaseManager.hasInitialized)
        {
            (string, object) last = format is AdFormat.Interstitial or AdFormat.Rewarded
                ? ("ad_placement", placement.ToLowerInvariant())
                : ("no_placement", "nothing");
            RemoteConfigSdk.Current.LogEvent("ad_impression",
                ("ad_platform", "AppLovin"),
                ("ad_source", network),
                ("ad_unit_name", string.Format("{0}_{1}_{2}_{3}", formatName, GetMaxNetworkType(network), maxAd.WaterfallTestName, maxAd.AdUnitIdentifier)),
                ("ad_format", "Applovin_" + formatName),
                ("value", value),
                ("currency", "USD"),
                last);
        }
        var revenue = new AdRevenue("applovin_max_sdk")
        {
            AdRevenueNetwork = network,
            AdRevenueUnit = string.Format("{0}_{1}", formatName, maxAd.AdUnitIdentifier),
        };
        revenue.SetRevenue(value, "USD");
        AttributionSdk.TrackAdRevenue(revenue);
        SecondAnalytics.Current.NewAdEvent(AdAction.Show, GetAdType(format), "Max", placement);
        var state = Revenue;
        state.LastAdData = new AdData { Network = network, Mediation = "Applovin", Format = format };
        state.OnAdPayed?.Invoke(placement, network, "Applovin", format, value);
    }
}
