using System.Runtime.CompilerServices;
using Engine;
using Sdk.Platform;

namespace Sdk.Analytics;

/// <summary>Severity of an error event of the second analytics back end.</summary>
public enum ErrorSeverity
{
    Undefined = 0,
    Debug = 1,
    Info = 2,
    Warning = 3,
    Error = 4,
    Critical = 5,
    Exception = 6,
}

/// <summary>Status of a progression event; the numbers are the analytics facade's progression states.</summary>
public enum ProgressionStatus
{
    Undefined = 0,
    Start = 1,
    Complete = 2,
    Fail = 3,
}

public enum AdAction { Undefined = 0, Clicked = 1, Show = 2, FailedShow = 3, RewardReceived = 4 }

public enum AdType { Undefined = 0, Video = 1, RewardedVideo = 2, Playable = 3, Interstitial = 4, OfferWall = 5, Banner = 6 }

/// <summary>The second analytics back end's scene object; its template is instantiated before the back end starts.</summary>
public sealed class SecondAnalyticsObject : Behaviour { }

/// <summary>
/// Stand-in of the second analytics back end (progression, design, ad and error events, custom dimensions 1 and 2):
/// every call is written to <c>analytics-b.jsonl</c>, marked when it comes before the back end's start. One per world.
/// </summary>
public sealed class SecondAnalytics
{
    static readonly ConditionalWeakTable<World, SecondAnalytics> Instances = new();

    readonly PlatformStandIn _platform;

    SecondAnalytics(PlatformStandIn platform) { _platform = platform; }

    public static SecondAnalytics For(World world) => Instances.GetValue(world, static w => new SecondAnalytics(PlatformStandIn.For(w)));
    public static SecondAnalytics Current => For(World.Current);

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public void NewProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
    {
        ArgumentNullException.ThrowIfNull(progression01);
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "progression", (status, progression01, progression02, progression03, IsInitialized), static (r, s) =>
        {
            r.String("status", s.status.ToString()).String("p1", s.progression01);
            if (s.progression02 is not null) r.String("p2", s.progression02);
            if (s.progression03 is not null) r.String("p3", s.progression03);
            if (!s.IsInitialized) r.Bool("beforeInit", true);
        });
    }

    /// <summary>A design event with custom fields (in their order), merged with the global fields or not.</summary>
    public void NewDesignEvent(string eventName, IDictionary<string, object>? fields, bool mergeGlobalFields)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "design", (eventName, fields, mergeGlobalFields, IsInitialized), static (r, s) =>
        {
            r.String("name", s.eventName).Bool("mergeGlobalFields", s.mergeGlobalFields);
            if (s.fields is not null)
            {
                r.StartObject("fields");
                if (s.fields is Dictionary<string, object> plain)
                    foreach (var pair in plain) r.Value(pair.Key, pair.Value);
                else
                    foreach (var pair in s.fields) r.Value(pair.Key, pair.Value);
                r.EndObject();
            }
            if (!s.IsInitialized) r.Bool("beforeInit", true);
        });
    }

    public void NewDesignEvent(string eventName, float value)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "design", (eventName, value, IsInitialized), static (r, s) =>
        {
            r.String("name", s.eventName).Number("value", s.value);
            if (!s.IsInitialized) r.Bool("beforeInit", true);
        });
    }

    public void SetCustomDimension01(string? value) => Dimension(1, value);

    public void SetCustomDimension02(string? value) => Dimension(2, value);

    void Dimension(int index, string? value) =>
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "dimension", (index, value, IsInitialized), static (r, s) =>
        {
            r.Number("index", s.index).String("value", s.value);
            if (!s.IsInitialized) r.Bool("beforeInit", true);
        });

    public void NewAdEvent(AdAction action, AdType adType, string sdkName, string? placement)
    {
        ArgumentNullException.ThrowIfNull(sdkName);
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "ad", (action, adType, sdkName, placement, IsInitialized), static (r, s) =>
        {
            r.String("action", s.action.ToString()).String("adType", s.adType.ToString()).String("sdk", s.sdkName).String("placement", s.placement);
            if (!s.IsInitialized) r.Bool("beforeInit", true);
        });
    }

    public void NewErrorEvent(ErrorSeverity severity, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "error", (severity, message, IsInitialized), static (r, s) =>
        {
            r.String("severity", s.severity.ToString()).String("message", s.message);
            if (!s.IsInitialized) r.Bool("beforeInit", true);
        });
    }

    /// <summary>Listens to the first network's impression revenue of one ad (the unit id is not written).</summary>
    public void SubscribeFirstNetworkImpressions(string adUnitId, object ad)
    {
        ArgumentNullException.ThrowIfNull(ad);
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "impression_listener", ad.GetType().Name, static (r, t) => r.String("network", "first").String("ad", t));
    }

    /// <summary>Listens to the mediation SDK's impression revenue.</summary>
    public void SubscribeMediationImpressions() =>
        _platform.Outputs.Write(PlatformOutputs.SecondAnalytics, "impression_listener", 0, static (r, _) => r.String("network", "mediation"));
}
