using System.Globalization;
using System.Text.Json;
using Engine;
using Sdk.Review;

namespace Sdk.Platform;

/// <summary>Where SDK stand-ins deliver their callbacks.</summary>
public enum CallbackThread
{
    /// <summary>On the SDK's own worker thread, as on a phone.</summary>
    Worker = 0,
    /// <summary>On the main thread, inside the frame that makes them due.</summary>
    Inline = 1,
}

/// <summary>How the network block answers reachability.</summary>
public enum NetworkMode
{
    Online = 0,
    Offline = 1,
    /// <summary>The operating system's report of an available interface.</summary>
    Os = 2,
    /// <summary>The timeline's entries, on the platform clock from launch.</summary>
    Timeline = 3,
}

/// <summary>How the remote-configuration stand-in answers a fetch.</summary>
public enum FetchOutcome
{
    Success = 0,
    Failure = 1,
    Throw = 2,
    Hang = 3,
}

public sealed class NetworkSettings
{
    public NetworkMode Mode = NetworkMode.Online;
    /// <summary>(seconds since launch, reachability from then on), in time order.</summary>
    public List<(double Seconds, NetworkReachability Reachability)> Timeline = new();
}

public sealed class DeviceSettings
{
    /// <summary>Memory in MB; none reads the machine's total memory.</summary>
    public int? DeviceMemoryMb;
    /// <summary>The advertising id; none gives none. Never written to outputs or the log.</summary>
    public string? AdvertisingId;
    /// <summary>English name of the system language; none reads the current UI culture.</summary>
    public string? SystemLanguage;
    /// <summary>Whether the native bridge finds a current activity (toasts need one).</summary>
    public bool HasActivity = true;
    /// <summary>Addresses open in the system's browser; off, the address is logged and toasted instead.</summary>
    public bool AllowOpenUrl;
}

public sealed class RemoteConfigSettings
{
    /// <summary>Answer of the dependency check: "Available" or any other status name.</summary>
    public string Dependency = "Available";
    /// <summary>The server: a JSON object of key to value, beside the settings file (or in the data folder).</summary>
    public string ServerFile = "remote-config.json";
    /// <summary>Server values set in code; when set, the server file is not read.</summary>
    public Dictionary<string, string>? ServerValues;
    public int FetchDelayMs = 300;
    public FetchOutcome FetchResult = FetchOutcome.Success;
    public bool ActivateThrows;
}

public sealed class ReviewSettings
{
    public ReviewErrorCode RequestError = ReviewErrorCode.NoError;
    public ReviewErrorCode LaunchError = ReviewErrorCode.NoError;
    public int RequestFrames = 1;
}

public sealed class FirstAnalyticsSettings
{
    /// <summary>Event names the first analytics back end throws on ("*" matches any run of characters); none never.</summary>
    public string? FailOnLog;
}

public sealed class AttributionSettings
{
    /// <summary>The network of the attribution at start; none: no attribution yet.</summary>
    public string? Network;
    /// <summary>Seconds on the platform clock after the component's start at which the attribution changes once; none never.</summary>
    public double? ChangeAfterSec;
    public string? ChangeTo;
}

/// <summary>How one ad format of the ad SDK loads, shows and pays.</summary>
public sealed class AdFormatSettings
{
    public int LoadDelayMs = 500;
    /// <summary>Share of loads that get an ad (0..1) once the script is used up.</summary>
    public double Fill = 1;
    /// <summary>Outcomes of the next loads in order: "ok", "fail" or "noFill"; then <see cref="Fill"/> applies.</summary>
    public List<string> Script = new();
    public int ErrorCode = 0;
    public string ErrorMessage = "Internal error.";
    /// <summary>Seconds after its load at which a loaded ad can no longer be shown; none never.</summary>
    public double? ExpiresAfterSec;
    /// <summary>A show raises the display failure instead of opening.</summary>
    public bool ShowFails;
    public long RevenueMicros;
    public string Currency = "USD";

    public AdFormatSettings(long revenueMicros) { RevenueMicros = revenueMicros; }
}

/// <summary>The ad SDK stand-in.</summary>
public sealed class AdsSdkSettings
{
    public int InitDelayMs = 300;
    public bool InitNeverCompletes;
    public AdFormatSettings Banner = new(500), Mrec = new(800), Interstitial = new(12000), Rewarded = new(20000), AppOpen = new(6000);
    /// <summary>Seconds before a full-screen ad's close button takes a click (a rewarded ad's: once it has paid its reward).</summary>
    public double InterstitialCloseAfterSec = 2, AppOpenCloseAfterSec = 1;
    public double RewardAfterSec = 3;
    /// <summary>Full-screen ads close by themselves after this many seconds; none waits for the player.</summary>
    public double? AutoCloseAfterSec;
    /// <summary>A full-screen ad takes the window's focus while it shows, as on a phone.</summary>
    public bool FullScreenTakesFocus = true;
    public int Seed;
}

/// <summary>
/// The ad-mediation SDK stand-in: loads and shows as the ad SDK's (full-screen timings come from the ad block), plus
/// the demand networks named in turn for each impression, the waterfall's test name and banner refresh.
/// </summary>
public sealed class MediationSdkSettings
{
    public int InitDelayMs = 500;
    public bool InitNeverCompletes;
    /// <summary>Revenue in micro-dollars (the block's "revenueUsd" is read in dollars).</summary>
    public AdFormatSettings Banner = new(500), Interstitial = new(12000), Rewarded = new(20000);
    /// <summary>Demand networks that serve the impressions, one after the other.</summary>
    public List<string> Networks = new() { "pangle", "dt exchange", "sim network" };
    public string WaterfallTestName = "default";
    /// <summary>Seconds between banner refreshes once auto-refresh is on; each refresh is a load and a payment.</summary>
    public double BannerRefreshSec = 30;
}

/// <summary>Where the consent platform places the player.</summary>
public enum ConsentRegion { Other = 0, Eea = 1 }

/// <summary>The consent SDK stand-in.</summary>
public sealed class ConsentSdkSettings
{
    public ConsentRegion Region = ConsentRegion.Other;
    /// <summary>Status name at a launch with no stored status of the stand-in's own: "unknown", "obtained", ...</summary>
    public string StoredStatus = "unknown";
    public int UpdateDelayMs = 200;
    public string? UpdateError, FormLoadError, FormShowError;
    /// <summary>"interactive" (the player answers on the form), "acceptAll", "rejectAll" or a purpose string of '0' and '1'.</summary>
    public string Answer = "interactive";
    /// <summary>How long a form with a scripted answer stays on screen before answering.</summary>
    public int AnswerDelayMs = 500;
}

/// <summary>
/// What the SDK stand-ins do: one object per process start, read from <c>platform.json</c> or built in code. Every
/// block is optional; the defaults are a working phone that is online.
/// </summary>
public sealed class PlatformSettings
{
    public const string FileName = "platform.json";

    public CallbackThread CallbackThread = CallbackThread.Worker;
    /// <summary>Whether the settings file named the callback thread (a headless start only changes an unnamed one).</summary>
    public bool CallbackThreadGiven;
    public NetworkSettings Network = new();
    public DeviceSettings Device = new();
    public RemoteConfigSettings RemoteConfig = new();
    public ReviewSettings Review = new();
    public FirstAnalyticsSettings FirstAnalytics = new();
    public AttributionSettings Attribution = new();
    public AdsSdkSettings Ads = new();
    public MediationSdkSettings Mediation = new();
    public ConsentSdkSettings Consent = new();

    /// <summary>Folder that relative files (the remote-configuration server) are found in; none: the data folder.</summary>
    public string? BaseDirectory;

    /// <summary>
    /// Reads a settings file. A missing file gives the defaults silently; a file that is not JSON gives the defaults
    /// with one error naming the file and the position; a member of the wrong kind keeps its default with an error.
    /// Blocks this build does not know are ignored (other stand-ins read them).
    /// </summary>
    public static PlatformSettings Load(string path, Logger logger)
    {
        var settings = new PlatformSettings { BaseDirectory = Path.GetDirectoryName(Path.GetFullPath(path)) };
        string text;
        try
        {
            if (!File.Exists(path)) return settings;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error($"Platform settings '{path}' cannot be read ({e.Message}); the stand-ins use their defaults");
            return settings;
        }
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            logger.Error(string.Format(CultureInfo.InvariantCulture,
                "Platform settings '{0}' are not valid JSON at line {1}, position {2}; the stand-ins use their defaults",
                path, (e.LineNumber ?? 0) + 1, (e.BytePositionInLine ?? 0) + 1));
            return settings;
        }
        using (document)
        {
            var reader = new Reader(path, logger);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                logger.Error($"Platform settings '{path}' must hold one JSON object; the stand-ins use their defaults");
                return settings;
            }
            reader.Fill(settings, document.RootElement);
        }
        return settings;
    }

    sealed class Reader(string path, Logger logger)
    {
        void Bad(string member, string expected) =>
            logger.Error($"Platform settings '{path}': \"{member}\" must be {expected}; its default is kept");

        public void Fill(PlatformSettings s, JsonElement root)
        {
            foreach (var p in root.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "callbackThread": s.CallbackThread = Enum(p, s.CallbackThread); s.CallbackThreadGiven = true; break;
                    case "network": if (Block(p)) Network(s.Network, p.Value); break;
                    case "device": if (Block(p)) Device(s.Device, p.Value); break;
                    case "remoteConfig": if (Block(p)) Remote(s.RemoteConfig, p.Value); break;
                    case "review": if (Block(p)) Review(s.Review, p.Value); break;
                    case "firstAnalytics": if (Block(p)) FirstAnalytics(s.FirstAnalytics, p.Value); break;
                    case "attribution": if (Block(p)) Attribution(s.Attribution, p.Value); break;
                    case "ads": if (Block(p)) Ads(s.Ads, p.Value); break;
                    case "consent": if (Block(p)) Consent(s.Consent, p.Value); break;
                    case "mediation": if (Block(p)) Mediation(s.Mediation, p.Value); break;
                }
            }
        }

        bool Block(JsonProperty p)
        {
            if (p.Value.ValueKind == JsonValueKind.Object) return true;
            Bad(p.Name, "an object");
            return false;
        }

        void Network(NetworkSettings n, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "mode": n.Mode = Enum(p, n.Mode); break;
                    case "timeline":
                        var timeline = new List<(double, NetworkReachability)>();
                        if (p.Value.ValueKind != JsonValueKind.Array) { Bad("network.timeline", "a list of [seconds, \"offline\"|\"carrier\"|\"wifi\"]"); break; }
                        foreach (var entry in p.Value.EnumerateArray())
                        {
                            if (entry.ValueKind != JsonValueKind.Array || entry.GetArrayLength() != 2
                                || !entry[0].TryGetDouble(out double at) || !double.IsFinite(at) || at < 0
                                || entry[1].ValueKind != JsonValueKind.String || ParseReachability(entry[1].GetString()) is not { } r)
                            {
                                Bad("network.timeline", "a list of [seconds, \"offline\"|\"carrier\"|\"wifi\"]");
                                timeline = null;
                                break;
                            }
                            timeline.Add((at, r));
                        }
                        if (timeline is not null)
                        {
                            timeline.Sort(static (a, b) => a.Item1.CompareTo(b.Item1));
                            n.Timeline = timeline;
                            if (!HasMember(e, "mode")) n.Mode = NetworkMode.Timeline;
                        }
                        break;
                }
            }
        }

        static bool HasMember(JsonElement e, string name) => e.TryGetProperty(name, out _);

        void Device(DeviceSettings d, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "deviceMemoryMb":
                        if (p.Value.ValueKind == JsonValueKind.Null) d.DeviceMemoryMb = null;
                        else if (p.Value.TryGetInt32(out int mb) && mb > 0) d.DeviceMemoryMb = mb;
                        else Bad("device.deviceMemoryMb", "a positive whole number");
                        break;
                    case "advertisingId": d.AdvertisingId = Text(p, d.AdvertisingId, allowNull: true); break;
                    case "systemLanguage": d.SystemLanguage = Text(p, d.SystemLanguage, allowNull: true); break;
                    case "hasActivity": d.HasActivity = Bool(p, d.HasActivity); break;
                    case "allowOpenUrl": d.AllowOpenUrl = Bool(p, d.AllowOpenUrl); break;
                }
            }
        }

        void Remote(RemoteConfigSettings r, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "dependency": r.Dependency = Text(p, r.Dependency, allowNull: false) ?? r.Dependency; break;
                    case "serverFile": r.ServerFile = Text(p, r.ServerFile, allowNull: false) ?? r.ServerFile; break;
                    case "fetchDelayMs":
                        if (p.Value.TryGetInt32(out int ms) && ms >= 0) r.FetchDelayMs = ms;
                        else Bad("remoteConfig.fetchDelayMs", "a whole number of at least 0");
                        break;
                    case "fetchResult": r.FetchResult = Enum(p, r.FetchResult); break;
                    case "activateThrows": r.ActivateThrows = Bool(p, r.ActivateThrows); break;
                }
            }
        }

        void Review(ReviewSettings r, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "requestError": r.RequestError = Enum(p, r.RequestError); break;
                    case "launchError": r.LaunchError = Enum(p, r.LaunchError); break;
                    case "requestFrames":
                        if (p.Value.TryGetInt32(out int f) && f >= 0) r.RequestFrames = f;
                        else Bad("review.requestFrames", "a whole number of at least 0");
                        break;
                }
            }
        }

        void FirstAnalytics(FirstAnalyticsSettings a, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
                if (p.Name == "failOnLog") a.FailOnLog = Text(p, a.FailOnLog, allowNull: true);
        }

        void Attribution(AttributionSettings a, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "network": a.Network = Text(p, a.Network, allowNull: true); break;
                    case "changeTo": a.ChangeTo = Text(p, a.ChangeTo, allowNull: true); break;
                    case "changeAfterSec":
                        if (p.Value.ValueKind == JsonValueKind.Null) a.ChangeAfterSec = null;
                        else if (p.Value.TryGetDouble(out double sec) && double.IsFinite(sec) && sec >= 0) a.ChangeAfterSec = sec;
                        else Bad("attribution.changeAfterSec", "a number of seconds of at least 0");
                        break;
                }
            }
        }

        void Ads(AdsSdkSettings a, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "initDelayMs": a.InitDelayMs = Whole(p, a.InitDelayMs); break;
                    case "initNeverCompletes": a.InitNeverCompletes = Bool(p, a.InitNeverCompletes); break;
                    case "banner": if (Block(p)) Format(a.Banner, p); break;
                    case "mrec": if (Block(p)) Format(a.Mrec, p); break;
                    case "interstitial": if (Block(p)) Format(a.Interstitial, p); break;
                    case "rewarded": if (Block(p)) Format(a.Rewarded, p); break;
                    case "appOpen": if (Block(p)) Format(a.AppOpen, p); break;
                    case "interstitialCloseAfterSec": a.InterstitialCloseAfterSec = Seconds(p) ?? a.InterstitialCloseAfterSec; break;
                    case "appOpenCloseAfterSec": a.AppOpenCloseAfterSec = Seconds(p) ?? a.AppOpenCloseAfterSec; break;
                    case "rewardAfterSec": a.RewardAfterSec = Seconds(p) ?? a.RewardAfterSec; break;
                    case "autoCloseAfterSec": a.AutoCloseAfterSec = p.Value.ValueKind == JsonValueKind.Null ? null : Seconds(p) ?? a.AutoCloseAfterSec; break;
                    case "fullScreenTakesFocus": a.FullScreenTakesFocus = Bool(p, a.FullScreenTakesFocus); break;
                    case "seed": a.Seed = Whole(p, a.Seed); break;
                }
            }
        }

        void Mediation(MediationSdkSettings m, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "initDelayMs": m.InitDelayMs = Whole(p, m.InitDelayMs); break;
                    case "initNeverCompletes": m.InitNeverCompletes = Bool(p, m.InitNeverCompletes); break;
                    case "banner": if (Block(p)) Format(m.Banner, p); break;
                    case "interstitial": if (Block(p)) Format(m.Interstitial, p); break;
                    case "rewarded": if (Block(p)) Format(m.Rewarded, p); break;
                    case "networks":
                        if (p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() > 0
                            && p.Value.EnumerateArray().All(static i => i.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(i.GetString())))
                            m.Networks = p.Value.EnumerateArray().Select(static i => i.GetString()!).ToList();
                        else Bad("mediation.networks", "a list of one or more network names");
                        break;
                    case "waterfallTestName": m.WaterfallTestName = Text(p, m.WaterfallTestName, allowNull: false) ?? m.WaterfallTestName; break;
                    case "bannerRefreshSec":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double refresh) && double.IsFinite(refresh) && refresh > 0) m.BannerRefreshSec = refresh;
                        else Bad("mediation.bannerRefreshSec", "a number of seconds above 0");
                        break;
                }
            }
        }

        void Format(AdFormatSettings f, JsonProperty block)
        {
            foreach (var p in block.Value.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "loadDelayMs": f.LoadDelayMs = Whole(p, f.LoadDelayMs); break;
                    case "fill":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double fill) && fill >= 0 && fill <= 1) f.Fill = fill;
                        else Bad(block.Name + ".fill", "a number from 0 to 1");
                        break;
                    case "script":
                        if (p.Value.ValueKind == JsonValueKind.Array && p.Value.EnumerateArray().All(static i => i.ValueKind == JsonValueKind.String && i.GetString() is "ok" or "fail" or "noFill"))
                            f.Script = p.Value.EnumerateArray().Select(static i => i.GetString()!).ToList();
                        else Bad(block.Name + ".script", "a list of \"ok\", \"fail\" or \"noFill\"");
                        break;
                    case "errorCode": f.ErrorCode = Whole(p, f.ErrorCode); break;
                    case "errorMessage": f.ErrorMessage = Text(p, f.ErrorMessage, allowNull: false) ?? f.ErrorMessage; break;
                    case "expiresAfterSec": f.ExpiresAfterSec = p.Value.ValueKind == JsonValueKind.Null ? null : Seconds(p) ?? f.ExpiresAfterSec; break;
                    case "showFails": f.ShowFails = Bool(p, f.ShowFails); break;
                    case "revenueMicros":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long micros) && micros >= 0) f.RevenueMicros = micros;
                        else Bad(block.Name + ".revenueMicros", "a whole number of at least 0");
                        break;
                    case "currency": f.Currency = Text(p, f.Currency, allowNull: false) ?? f.Currency; break;
                    case "revenueUsd":
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double usd) && double.IsFinite(usd) && usd >= 0 && usd < 1e6) f.RevenueMicros = (long)Math.Round(usd * 1_000_000);
                        else Bad(block.Name + ".revenueUsd", "a number of dollars of at least 0");
                        break;
                }
            }
        }

        void Consent(ConsentSdkSettings c, JsonElement e)
        {
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "region": c.Region = Enum(p, c.Region); break;
                    case "storedStatus": c.StoredStatus = Text(p, c.StoredStatus, allowNull: false) ?? c.StoredStatus; break;
                    case "updateDelayMs": c.UpdateDelayMs = Whole(p, c.UpdateDelayMs); break;
                    case "updateError": c.UpdateError = Text(p, c.UpdateError, allowNull: true); break;
                    case "formLoadError": c.FormLoadError = Text(p, c.FormLoadError, allowNull: true); break;
                    case "formShowError": c.FormShowError = Text(p, c.FormShowError, allowNull: true); break;
                    case "answer":
                        string? answer = Text(p, c.Answer, allowNull: false);
                        if (answer is "interactive" or "acceptAll" or "rejectAll" || (answer is { Length: > 0 } && answer.All(static ch => ch is '0' or '1'))) c.Answer = answer;
                        else Bad("consent.answer", "\"interactive\", \"acceptAll\", \"rejectAll\" or a text of '0' and '1'");
                        break;
                    case "answerDelayMs": c.AnswerDelayMs = Whole(p, c.AnswerDelayMs); break;
                }
            }
        }

        int Whole(JsonProperty p, int fallback)
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v) && v >= 0) return v;
            Bad(p.Name, "a whole number of at least 0");
            return fallback;
        }

        double? Seconds(JsonProperty p)
        {
            if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double v) && double.IsFinite(v) && v >= 0) return v;
            Bad(p.Name, "a number of seconds of at least 0");
            return null;
        }

        T Enum<T>(JsonProperty p, T fallback) where T : struct, System.Enum
        {
            if (p.Value.ValueKind == JsonValueKind.String && System.Enum.TryParse<T>(p.Value.GetString(), ignoreCase: true, out var v)
                && System.Enum.IsDefined(v) && !char.IsDigit(p.Value.GetString()![0]))
                return v;
            Bad(p.Name, "one of " + string.Join(", ", System.Enum.GetNames<T>().Select(static n => "\"" + char.ToLowerInvariant(n[0]) + n[1..] + "\"")));
            return fallback;
        }

        bool Bool(JsonProperty p, bool fallback)
        {
            if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.Value.GetBoolean();
            Bad(p.Name, "true or false");
            return fallback;
        }

        string? Text(JsonProperty p, string? fallback, bool allowNull)
        {
            if (p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString();
            if (allowNull && p.Value.ValueKind == JsonValueKind.Null) return null;
            Bad(p.Name, allowNull ? "a text or null" : "a text");
            return fallback;
        }
    }

    /// <summary>"offline", "carrier" or "wifi" (any case); anything else is none.</summary>
    public static NetworkReachability? ParseReachability(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "offline" => NetworkReachability.NotReachable,
        "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "wifi" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => null,
    };
}
