using System.Runtime.CompilerServices;
using Engine;
using Sdk.Platform;

namespace Sdk.Attribution;

public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}

/// <summary>The install's current attribution.</summary>
public sealed class AttributionInfo
{
    public AttributionInfo(string? network) { Network = network; }

    public string? Network { get; }
}

/// <summary>A data-sharing record: sharing itself (none: unspecified) and partner options.</summary>
public sealed class ThirdPartySharing
{
    public ThirdPartySharing(bool? isEnabled) { IsEnabled = isEnabled; }

    public bool? IsEnabled { get; }
    public List<(string Partner, string Key, string Value)> Granular { get; } = new();

    public void AddGranularOption(string partner, string key, string value) => Granular.Add((partner, key, value));
}

public sealed class AdRevenue
{
    public AdRevenue(string source) { Source = source; }

    public string Source { get; }
    public double Revenue { get; private set; }
    public string Currency { get; private set; } = "";
    public string? AdRevenueNetwork { get; set; }
    public string? AdRevenueUnit { get; set; }

    public void SetRevenue(double revenue, string currency)
    {
        Revenue = revenue;
        Currency = currency ?? "";
    }
}

/// <summary>
/// Stand-in of the attribution SDK: a scene component made from a template (app token, environment, verbose log).
/// Calls go through the static operations to the world's started component and are written to
/// <c>attribution.jsonl</c>; a call before any component started is written marked as such. The attribution is the
/// platform settings' initial network, changed once after a scripted time (raised on the main thread). The app token
/// never reaches the outputs.
/// </summary>
public sealed class AttributionSdk : Behaviour
{
    static readonly ConditionalWeakTable<World, AttributionSdk> Started = new();
    /// <summary>The kit's developer-mode preference (1: on).</summary>
    public const string DevModeKey = "DevMode";

    [SerializeField] string _appToken = "";
    [SerializeField] AttributionEnvironment _environment = AttributionEnvironment.Production;
    [SerializeField] bool _verboseLog;

    [NonSerialized] AttributionInfo? _attribution;
    [NonSerialized] double? _changeDue;
    [NonSerialized] PlatformStandIn? _platform;

    /// <summary>Raised on the main thread when the install's attribution changes.</summary>
    public event Action<AttributionInfo>? AttributionChanged;

    public AttributionEnvironment Environment => _environment;

    /// <summary>For code-made templates; content sets the same fields.</summary>
    public void Setup(string appToken, AttributionEnvironment environment, bool verboseLog = false)
    {
        _appToken = appToken ?? "";
        _environment = environment;
        _verboseLog = verboseLog;
    }

    public override void Awake()
    {
        var world = World.Current;
        if (Started.TryGetValue(world, out var other) && other.IsAlive())
        {
            world.Logger.Warning("Attribution: a second component was started; the first one stays in use");
            return;
        }
        Started.AddOrUpdate(world, this);
        _platform = PlatformStandIn.For(world);
        _platform.Outputs.AddSecret(_appToken);
        var settings = _platform.Settings.Attribution;
        _attribution = settings.Network is null ? null : new AttributionInfo(settings.Network);
        if (settings.ChangeAfterSec is { } after) _changeDue = _platform.Now + after;
        // The kit's developer switch starts the SDK in its sandbox, logging verbosely.
        if (Preferences.GetInt(DevModeKey, 0) == 1)
        {
            _environment = AttributionEnvironment.Sandbox;
            _verboseLog = true;
        }
        if (string.IsNullOrWhiteSpace(_appToken)) world.Logger.Error("Attribution: the app token is empty");
        _platform.Outputs.Write(PlatformOutputs.Attribution, "start", (_environment, _verboseLog), static (r, s) =>
            r.String("environment", s._environment.ToString()).Bool("verbose", s._verboseLog));
    }

    public override void Update()
    {
        if (_changeDue is not { } due || _platform is null || _platform.Now < due) return;
        _changeDue = null;
        var next = new AttributionInfo(_platform.Settings.Attribution.ChangeTo);
        _attribution = next;
        _platform.Outputs.Write(PlatformOutputs.Attribution, "attribution_changed", next.Network, static (r, n) => r.String("network", n));
        AttributionChanged?.Invoke(next);
    }

    public override void OnDestroy()
    {
        var world = World.Current;
        if (Started.TryGetValue(world, out var current) && ReferenceEquals(current, this)) Started.Remove(world);
    }

    /// <summary>The started component of the world, or none.</summary>
    public static AttributionSdk? For(World world) => Started.TryGetValue(world, out var sdk) && sdk.IsAlive() ? sdk : null;

    /// <summary>The active attribution component among the world's loaded objects (templates are inactive), or none.</summary>
    public static AttributionSdk? FindLoaded(World world)
    {
        if (For(world) is { } started) return started;
        var roots = new List<GameObject>();
        world.GetAllRootObjects(roots);
        foreach (var root in roots)
            if (root.GetComponentInChildren<AttributionSdk>(false) is { } found && found.IsAlive()) return found;
        return null;
    }

    /// <summary>The current attribution; none before the SDK knows one.</summary>
    public AttributionInfo? GetAttribution() => _attribution;

    /// <summary>The current attribution of the world's started component; none without one.</summary>
    public static AttributionInfo? GetAttribution(World world) => For(world)?._attribution;

    public static void TrackEvent(string eventToken)
    {
        ArgumentNullException.ThrowIfNull(eventToken);
        var world = World.Current;
        PlatformStandIn.For(world).Outputs.Write(PlatformOutputs.Attribution, "event", (eventToken, started: For(world) is not null), static (r, s) =>
        {
            r.String("token", s.eventToken);
            if (!s.started) r.Bool("beforeStart", true);
        });
    }

    public static void TrackThirdPartySharing(ThirdPartySharing sharing)
    {
        ArgumentNullException.ThrowIfNull(sharing);
        var world = World.Current;
        PlatformStandIn.For(world).Outputs.Write(PlatformOutputs.Attribution, "sharing", (sharing, started: For(world) is not null), static (r, s) =>
        {
            if (s.sharing.IsEnabled is { } enabled) r.Bool("enabled", enabled);
            else r.String("enabled", null);
            r.StartArray("granular");
            foreach (var (partner, key, value) in s.sharing.Granular) r.StartObject().String("partner", partner).String("key", key).String("value", value).EndObject();
            r.EndArray();
            if (!s.started) r.Bool("beforeStart", true);
        });
    }

    public static void TrackAdRevenue(AdRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        var world = World.Current;
        PlatformStandIn.For(world).Outputs.Write(PlatformOutputs.Attribution, "ad_revenue", (revenue, started: For(world) is not null), static (r, s) =>
        {
            r.String("source", s.revenue.Source).Number("revenue", s.revenue.Revenue).String("currency", s.revenue.Currency);
            if (s.revenue.AdRevenueNetwork is not null) r.String("network", s.revenue.AdRevenueNetwork);
            if (s.revenue.AdRevenueUnit is not null) r.String("unit", s.revenue.AdRevenueUnit);
            if (!s.started) r.Bool("beforeStart", true);
        });
    }
}
