/// <summary>The kit's analytics state shared across the process.</summary>
public static partial class AnalyticsManager
{
    /// <summary>The placement of the interstitial, rewarded or app-open ad last asked for; "none" before any.</summary>
    public static string PlacementName { get; set; } = "none";
}
