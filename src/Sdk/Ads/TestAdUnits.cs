namespace Sdk.Ads;

/// <summary>The ad SDK stand-in's test ad units: requests for them always serve test ads.</summary>
public static class TestAdUnits
{
    public const string Banner = "sim-test-banner";
    public const string Interstitial = "sim-test-interstitial";
    public const string Rewarded = "sim-test-rewarded";
    public const string AppOpen = "sim-test-appopen";
    public const string Native = "sim-test-native";
}
