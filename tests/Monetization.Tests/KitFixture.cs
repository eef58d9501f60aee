using System.Text.Json.Nodes;
using Engine;
using Sdk.Platform;

namespace Monetization.Tests;

/// <summary>
/// A kit made in code (the manager and both networks on one object) over the stand-ins, with quick SDKs answering
/// inline, a device of 4 GB and a data folder of its own.
/// </summary>
sealed class KitFixture : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kit-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; private set; } = null!;
    public PlatformStandIn Platform { get; private set; } = null!;
    public AdsManager Kit { get; private set; } = null!;
    public World World => Host.World;

    public static PlatformSettings Quick()
    {
        var s = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        s.Device.DeviceMemoryMb = 4096;
        s.Ads.InitDelayMs = 0;
        foreach (var f in new[] { s.Ads.Banner, s.Ads.Mrec, s.Ads.Interstitial, s.Ads.Rewarded, s.Ads.AppOpen }) f.LoadDelayMs = 0;
        s.Mediation.InitDelayMs = 0;
        foreach (var f in new[] { s.Mediation.Banner, s.Mediation.Interstitial, s.Mediation.Rewarded }) f.LoadDelayMs = 0;
        s.Consent.UpdateDelayMs = 0;
        return s;
    }

    /// <summary>Launches the world and makes the kit; <paramref name="kit"/> changes the kit's settings before it wakes.</summary>
    public KitFixture Launch(PlatformSettings? settings = null, Action<KitSettings>? kit = null)
    {
        Host = TestPlatform.Start(_dir, settings ?? Quick(), out var platform);
        Platform = platform;
        var kitSettings = new KitSettings
        {
            BannerID = "unit-banner", InterstitialID = "unit-inter", RewardedID = "unit-rewarded", AppOpenID = "unit-appopen", MrecID = "unit-mrec",
            MaxSDKKey = "secret-key", MaxBanner = "unit-max-banner", MaxInterstitial = "unit-max-inter", MaxRewarded = "unit-max-rewarded",
        };
        kit?.Invoke(kitSettings);
        KitSettings.Use(kitSettings);
        var go = new GameObject("Kit");
        go.AddComponent<AdNetworkAdmob>();
        go.AddComponent<AdNetworkAppLovin>();
        Kit = go.AddComponent<AdsManager>();
        return this;
    }

    /// <summary>Starts the kit without the app-open wait and steps until its start-up has ended.</summary>
    public Task Start(bool shouldWaitAppOpen = false, int maxFrames = 200)
    {
        var task = Kit.Initialize_AdNetworks(shouldWaitAppOpen);
        Host.RunUntil(() => task.IsCompleted, maxFrames);
        return task;
    }

    public string Outputs => TestPlatform.Outputs(_dir);

    public List<JsonObject> Lines(string file) => TestPlatform.Lines(_dir, file);

    public List<JsonObject> Ads() => Lines(PlatformOutputs.Ads);

    /// <summary>ads.jsonl records of one SDK ("first" for the ad SDK, "mediation") as (kind, format).</summary>
    public List<(string Kind, string? Format)> Ads(string sdk) => Ads()
        .Where(l => ((string?)l["sdk"] ?? "first") == sdk)
        .Select(l => ((string)l["kind"]!, (string?)l["format"])).ToList();

    public List<string> KitLog() => Lines(PlatformOutputs.KitLog).Where(l => (string?)l["kind"] == "log").Select(l => (string)l["text"]!).ToList();

    public List<string> Toasts() => Lines(PlatformOutputs.KitLog).Where(l => (string?)l["kind"] == "toast").Select(l => (string)l["text"]!).ToList();

    public IEnumerable<LogEntry> Errors => Host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error);

    public void Dispose()
    {
        Host?.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
