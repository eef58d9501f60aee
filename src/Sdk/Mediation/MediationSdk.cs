/*
 * Simulates ad mediation without any network: a load waits out a configured delay, takes a
 * scripted or drawn outcome, and ends in an event. Full-screen ads go through Load, IsReady and
 * Show, where a successful load parks a MediationAdInfo under its format and ad unit, and Show
 * takes it out again, so one load serves at most one show. Banners instead live in Banner objects
 * that reload themselves and combine "wanted" and "loaded" to decide whether their strip is
 * visible. Delayed work runs through the platform's After on one named worker, while _gate guards
 * the maps and counters that callers share with it.
 */
using System.Runtime.CompilerServices;
using Engine;
using Sdk.Ads;
using Sdk.Overlays;
using Sdk.Platform;

namespace Sdk.Mediation;

/// <summary>Who served an impression and what it earned (in US dollars).</summary>
public sealed class MediationAdInfo
{
    /// <summary>
    /// The properties are get-only, so the instance made at load time can be passed unchanged to
    /// the loaded, paid, earned and hidden events.
    /// </summary>
    public MediationAdInfo(string adUnitIdentifier, string networkName, string waterfallTestName, double revenue)
    {
        AdUnitIdentifier = adUnitIdentifier;
        NetworkName = networkName;
        WaterfallTestName = waterfallTestName;
        Revenue = revenue;
    }

    public string AdUnitIdentifier { get; }
    public string NetworkName { get; }
    public string WaterfallTestName { get; }
    public double Revenue { get; }
}

public sealed class MediationErrorInfo
{
    /// <summary>
    /// Used for load and display failures alike. The code comes from the format's settings for a
    /// scripted "fail", and is fixed in LoadError or Show otherwise.
    /// </summary>
    public MediationErrorInfo(int code, string message) { Code = code; Message = message; }
    public int Code { get; }
    public string Message { get; }
}

public sealed class MediationReward
{
    public string Label = "coins";
    public int Amount = 1;
}

public sealed class SdkConfiguration
{
    public bool IsSuccessfullyInitialized = true;
}

/// <summary>Where the mediation banner sits.</summary>
public enum MediationBannerPosition { TopCenter = 0, BottomCenter = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Centered = 6 }

/// <summary>
/// Stand-in of the ad-mediation SDK: start, interstitials, rewarded ads and one banner per ad unit. Loads follow the
/// <c>mediation</c> block's script and fill; each impression is served by the next of its demand networks. Every
/// call and answer goes to <c>ads.jsonl</c> with <c>"sdk":"mediation"</c> (the SDK key and unit ids do not); answers
/// and events arrive on the SDK's own callback worker. One per world.
/// </summary>
public sealed class MediationSdk
{
    internal const string WorkerName = "mediation";
    const string SdkName = "mediation";

    /// <summary>
    /// The table holds its worlds weakly, so an entry does not keep a world alive. GetValue gives
    /// every caller for the same world the same instance, which is what makes the state below per
    /// world.
    /// </summary>
    static readonly ConditionalWeakTable<World, MediationSdk> Instances = new();

    readonly PlatformStandIn _platform;
    readonly LoadOutcomes _outcomes;
    // Keyed by (format, ad unit) pairs: the per-second ready checks build no text.
    readonly Dictionary<(string Format, string AdUnit), MediationAdInfo> _ready = new();
    /// <summary>
    /// Platform time at which the entry with the same key in _ready was stored. Both maps are
    /// filled and emptied together under _gate; IsReady indexes this one without a check and relies
    /// on that.
    /// </summary>
    readonly Dictionary<(string Format, string AdUnit), double> _readyAt = new();
    readonly Dictionary<string, Banner> _banners = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards _ready, _readyAt, _banners, _nextNetwork and _initializing. Events are raised after
    /// it is released, so a handler can load or show again without holding up other threads.
    /// </summary>
    readonly object _gate = new();
    /// <summary>
    /// Count of impressions handed out so far, shared by all formats and ad units; NextImpression
    /// turns it into an index.
    /// </summary>
    int _nextNetwork;
    bool _initializing;

    MediationSdk(PlatformStandIn platform)
    {
        _platform = platform;
        // Seeded one above the ads block's seed, for example 8 when that is 7, so the two seeds
        // differ while a given setting still yields a fixed seed here.
        _outcomes = new LoadOutcomes(platform.Settings.Ads.Seed + 1);
    }

    public static MediationSdk For(World world) => Instances.GetValue(world, static w => new MediationSdk(PlatformStandIn.For(w)));
    public static MediationSdk Current => For(World.Current);

    MediationSdkSettings Settings => _platform.Settings.Mediation;

    public bool IsInitialized { get; private set; }
    public bool VerboseLogging { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool HasUserConsent { get; private set; }
    public int TestDeviceCount { get; private set; }
    internal bool HasSdkKey { get; private set; }

    /// <summary>
    /// Raised at most once per instance. A handler added after that is not called, so late
    /// subscribers should look at IsInitialized.
    /// </summary>
    public event Action<SdkConfiguration>? SdkInitialized;

    public event Action<string, MediationAdInfo>? InterstitialLoaded;
    public event Action<string, MediationErrorInfo>? InterstitialLoadFailed;
    public event Action<string, MediationAdInfo>? InterstitialHidden;
    public event Action<string, MediationAdInfo>? InterstitialRevenuePaid;
    /// <summary>
    /// The last argument is null when nothing was loaded for the unit; it carries the discarded ad
    /// when that had expired or when the settings force the show to fail.
    /// </summary>
    public event Action<string, MediationErrorInfo, MediationAdInfo?>? InterstitialDisplayFailed;

    public event Action<string, MediationAdInfo>? RewardedLoaded;
    public event Action<string, MediationErrorInfo>? RewardedLoadFailed;
    public event Action<string, MediationAdInfo>? RewardedHidden;
    public event Action<string, MediationAdInfo>? RewardedRevenuePaid;
    public event Action<string, MediationReward, MediationAdInfo>? RewardedReceived;
    public event Action<string, MediationErrorInfo, MediationAdInfo?>? RewardedDisplayFailed;

    /// <summary>
    /// Raised again after each successful refresh, not only after the first load, and followed each
    /// time by BannerRevenuePaid.
    /// </summary>
    public event Action<string, MediationAdInfo>? BannerLoaded;
    public event Action<string, MediationErrorInfo>? BannerLoadFailed;
    public event Action<string, MediationAdInfo>? BannerRevenuePaid;

    public void SetSdkKey(string key)
    {
        // Registered as a secret before anything is written, so the outputs already know the key
        // when the next record reaches them.
        _platform.Outputs.AddSecret(key);
        HasSdkKey = !string.IsNullOrEmpty(key);
        Write("setSdkKey", null, null);
    }

    /// <summary>Registers test devices by advertising id (the ids are never written).</summary>
    public void SetTestDeviceAdvertisingIdentifiers(string[] ids)
    {
        ArgumentNullException.ThrowIfNull(ids);
        foreach (var id in ids) _platform.Outputs.AddSecret(id);
        // Replaces the earlier count, whereas the secrets registered by earlier calls are not
        // withdrawn here. Only the count is written as detail.
        TestDeviceCount = ids.Length;
        Write("setTestDevices", null, ids.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetVerboseLogging(bool on) { VerboseLogging = on; Write("setVerboseLogging", null, on ? "true" : "false"); }
    public void SetIsAgeRestrictedUser(bool on) { IsAgeRestrictedUser = on; Write("setAgeRestricted", null, on ? "true" : "false"); }
    public void SetHasUserConsent(bool on) { HasUserConsent = on; Write("setUserConsent", null, on ? "true" : "false"); }

    /// <summary>Starts the SDK once; <see cref="SdkInitialized"/> follows after the block's delay on the SDK's worker.</summary>
    public void InitializeSdk()
    {
        Write("initialize", null, null);
        lock (_gate)
        {
            // A repeated call is still written to the output but starts nothing. The flag is
            // tested and set under one lock, so two threads calling at once cannot both schedule
            // the callback.
            if (_initializing) return;
            _initializing = true;
        }
        // Leaves _initializing set, so later calls return early as well and IsInitialized stays
        // false for the life of the instance.
        if (Settings.InitNeverCompletes) return;
        _platform.After(Settings.InitDelayMs / 1000.0, WorkerName, () =>
        {
            // Set before the event, so a handler that reads IsInitialized sees true.
            IsInitialized = true;
            Write("initialized", null, null);
            SdkInitialized?.Invoke(new SdkConfiguration());
        });
    }

    // ---- full-screen ads --------------------------------------------------------------------------------------

    public void LoadInterstitial(string adUnitId) => Load("interstitial", adUnitId);
    public void LoadRewardedAd(string adUnitId) => Load("rewarded", adUnitId);
    public bool IsInterstitialReady(string adUnitId) => IsReady("interstitial", adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => IsReady("rewarded", adUnitId);

    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null) => Show("interstitial", adUnitId);
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null) => Show("rewarded", adUnitId);

    /// <summary>
    /// Any name other than the two full-screen formats gets the banner settings, so a new format
    /// needs its own case here.
    /// </summary>
    AdFormatSettings Format(string format) => format switch
    {
        "interstitial" => Settings.Interstitial,
        "rewarded" => Settings.Rewarded,
        _ => Settings.Banner,
    };

    static (string, string) Key(string format, string adUnitId) => (format, adUnitId);

    string NextOutcome(string format) => _outcomes.Next(format, Format(format));

    /// <summary>
    /// Picks networks in turn and converts revenue from millionths of a dollar. With three
    /// networks, successive calls take indexes 0, 1, 2, 0; a RevenueMicros of 2500 becomes 0.0025.
    /// The turn is used up at load time, even if the ad is never shown.
    /// </summary>
    MediationAdInfo NextImpression(string format, string adUnitId)
    {
        string network;
        lock (_gate)
        {
            var networks = Settings.Networks;
            network = networks.Count == 0 ? "sim network" : networks[_nextNetwork++ % networks.Count];
        }
        return new MediationAdInfo(adUnitId, network, Settings.WaterfallTestName, Format(format).RevenueMicros / 1_000_000.0);
    }

    /// <summary>
    /// Only the outcome "fail" uses the configured code and message; every other outcome that is
    /// not "ok" is reported as 204, "No fill".
    /// </summary>
    MediationErrorInfo LoadError(string format, string outcome)
    {
        var f = Format(format);
        return outcome == "fail" ? new MediationErrorInfo(f.ErrorCode, f.ErrorMessage) : new MediationErrorInfo(204, "No fill");
    }

    void Load(string format, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        Write("load", format, null);
        // The outcome is drawn when the delay ends, not when the load is requested, so overlapping
        // loads consume the script in the order their callbacks run.
        _platform.After(Format(format).LoadDelayMs / 1000.0, WorkerName, () =>
        {
            string outcome = NextOutcome(format);
            if (outcome != "ok")
            {
                var error = LoadError(format, outcome);
                Write("loadFailed", format, error.Code + " " + error.Message);
                if (format == "interstitial") InterstitialLoadFailed?.Invoke(adUnitId, error);
                else RewardedLoadFailed?.Invoke(adUnitId, error);
                return;
            }
            var info = NextImpression(format, adUnitId);
            lock (_gate)
            {
                // A second load for the same unit replaces the waiting ad and restarts its expiry;
                // ads do not pile up.
                _ready[Key(format, adUnitId)] = info;
                _readyAt[Key(format, adUnitId)] = _platform.Now;
            }
            // The ad is stored before this record and the event, so a handler of the loaded event
            // may show it at once.
            Write("loaded", format, info.NetworkName);
            if (format == "interstitial") InterstitialLoaded?.Invoke(adUnitId, info);
            else RewardedLoaded?.Invoke(adUnitId, info);
        });
    }

    bool IsReady(string format, string adUnitId)
    {
        lock (_gate)
        {
            var key = Key(format, adUnitId);
            if (!_ready.ContainsKey(key)) return false;
            // Without an expiry setting the ad stays ready until shown or replaced. The limit
            // itself is excluded: loaded at 100 with 60 seconds, it is ready at 159.9 and no
            // longer at 160.
            return Format(format).ExpiresAfterSec is not { } sec || _platform.Now - _readyAt[key] < sec;
        }
    }

    /// <summary>
    /// Takes the parked ad and presents it, or reports a display failure. Readiness has to be read
    /// before the removal below, because afterwards IsReady would find no entry.
    /// </summary>
    void Show(string format, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        Write("show", format, null);
        var f = Format(format);
        bool ready = IsReady(format, adUnitId);
        MediationAdInfo? info;
        lock (_gate)
        {
            // Removed whatever the result, so an expired or failed ad is spent too and the unit
            // must be loaded again before the next show.
            _ready.Remove(Key(format, adUnitId), out info);
            _readyAt.Remove(Key(format, adUnitId));
        }
        bool rewarded = format == "rewarded";
        // The null check also covers another thread taking the ad between the readiness test and
        // the removal.
        if (!ready || f.ShowFails || info is null)
        {
            // A forced failure takes precedence in the message, even if no ad was loaded.
            var error = new MediationErrorInfo(-23, f.ShowFails ? "The ad failed to show." : "The ad is not ready to be shown.");
            _platform.After(0, WorkerName, () =>
            {
                Write("showFailed", format, error.Message);
                if (rewarded) RewardedDisplayFailed?.Invoke(adUnitId, error, info);
                else InterstitialDisplayFailed?.Invoke(adUnitId, error, info);
            });
            return;
        }
        var ads = _platform.Settings.Ads;
        // The overlay's earned and closed callbacks only queue work, which moves the events to the
        // SDK's worker. An interstitial passes its configured close time, a rewarded ad passes
        // null.
        AdOverlay.Present(_platform, ads, format, () => Write("clicked", format, null),
            rewarded ? null : ads.InterstitialCloseAfterSec, rewarded,
            onEarned: () => _platform.After(0, WorkerName, () =>
            {
                Write("earned", format, null);
                RewardedReceived?.Invoke(adUnitId, new MediationReward(), info);
            }),
            onClosed: () => _platform.After(0, WorkerName, () =>
            {
                Write("hidden", format, null);
                if (rewarded) RewardedHidden?.Invoke(adUnitId, info);
                else InterstitialHidden?.Invoke(adUnitId, info);
            }),
            title: "TEST AD - " + format + " - " + info.NetworkName);
        // Revenue is reported on display and does not wait for the ad to be closed or a reward to
        // be earned.
        _platform.After(0, WorkerName, () =>
        {
            Write("displayed", format, info.NetworkName);
            WritePaid(format, info);
            if (rewarded) RewardedRevenuePaid?.Invoke(adUnitId, info);
            else InterstitialRevenuePaid?.Invoke(adUnitId, info);
        });
    }

    // ---- banners ----------------------------------------------------------------------------------------------

    /// <summary>Creates the unit's banner at <paramref name="position"/> (full width) and loads it; hidden until shown.</summary>
    public void CreateBanner(string adUnitId, MediationBannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        Banner banner;
        lock (_gate)
        {
            // A second create for the same unit is ignored, including its position; destroy the
            // banner first to move it.
            if (_banners.ContainsKey(adUnitId)) return;
            banner = new Banner(this, adUnitId, position);
            _banners.Add(adUnitId, banner);
        }
        Write("createBanner", "banner", position.ToString());
        // Called outside the lock, once the banner can be found by its id.
        banner.Load();
    }

    public void StartBannerAutoRefresh(string adUnitId)
    {
        // Unknown units are ignored here and in the setters below without a record, while
        // ShowBanner and HideBanner write theirs before looking the unit up.
        if (Find(adUnitId) is not { } b) return;
        Write("startAutoRefresh", "banner", null);
        b.StartRefresh();
    }

    public void SetBannerExtraParameter(string adUnitId, string key, string value)
    {
        if (Find(adUnitId) is not { } b) return;
        b.Extras[key] = value;
        Write("setBannerExtra", "banner", key + "=" + value);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (Find(adUnitId) is not { } b) return;
        b.Background = color;
        Write("setBannerBackground", "banner", null);
    }

    public void SetBannerWidth(string adUnitId, float width)
    {
        if (Find(adUnitId) is not { } b) return;
        // Rounds to the nearest whole number, with halves going to the even one: 320.5 gives 320
        // and 321.5 gives 322.
        b.Width = (int)MathF.Round(width);
        Write("setBannerWidth", "banner", b.Width.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void ShowBanner(string adUnitId)
    {
        Write("showBanner", "banner", null);
        Find(adUnitId)?.SetWanted(true);
    }

    public void HideBanner(string adUnitId)
    {
        Write("hideBanner", "banner", null);
        Find(adUnitId)?.SetWanted(false);
    }

    public void DestroyBanner(string adUnitId)
    {
        Banner? b;
        // Removing the entry frees the id, so a later CreateBanner builds a new Banner with fresh
        // state.
        lock (_gate) _banners.Remove(adUnitId, out b);
        if (b is null) return;
        Write("destroyBanner", "banner", null);
        b.Destroy();
    }

    /// <summary>The unit's banner width in density-independent pixels; <see cref="AdSize.FullWidth"/> for the window's.</summary>
    public int? BannerWidth(string adUnitId) => Find(adUnitId)?.Width;

    /// <summary>The unit's banner strip (hidden until it has loaded and is shown); none before it is created.</summary>
    public BannerOverlay? BannerOverlayOf(string adUnitId) => Find(adUnitId)?.Overlay;

    Banner? Find(string adUnitId)
    {
        lock (_gate) return _banners.GetValueOrDefault(adUnitId);
    }

    sealed class Banner
    {
        readonly MediationSdk _sdk;
        readonly string _id;
        readonly MediationBannerPosition _position;
        public readonly BannerOverlay Overlay;
        public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
        public Color Background;
        public int Width = AdSize.FullWidth;
        /// <summary>
        /// The strip is visible only while _wanted and _loaded are true and _destroyed is false;
        /// Apply evaluates this and must run after any of the three changes.
        /// </summary>
        bool _wanted, _loaded, _destroyed, _refreshing;

        public Banner(MediationSdk sdk, string id, MediationBannerPosition position)
        {
            _sdk = sdk;
            _id = id;
            _position = position;
            // Size and position are passed as functions, so a width set later is picked up the
            // next time the overlay asks for its size.
            Overlay = new BannerOverlay("TEST AD - banner - mediation", () => new AdSize(Width, 50), () => Place(_position));
        }

        /// <summary>
        /// BottomCenter has no case of its own and reaches Bottom through the default, as would an
        /// undefined value.
        /// </summary>
        static AdPosition Place(MediationBannerPosition p) => p switch
        {
            MediationBannerPosition.TopCenter => AdPosition.Top,
            MediationBannerPosition.TopLeft => AdPosition.TopLeft,
            MediationBannerPosition.TopRight => AdPosition.TopRight,
            MediationBannerPosition.BottomLeft => AdPosition.BottomLeft,
            MediationBannerPosition.BottomRight => AdPosition.BottomRight,
            MediationBannerPosition.Centered => AdPosition.Center,
            _ => AdPosition.Bottom,
        };

        public void Load()
        {
            _sdk.Write("load", "banner", null);
            var platform = _sdk._platform;
            platform.After(_sdk.Settings.Banner.LoadDelayMs / 1000.0, WorkerName, () =>
            {
                // The banner may have been destroyed during the delay; stopping here draws no
                // outcome, raises no event and schedules no refresh.
                if (_destroyed) return;
                string outcome = _sdk.NextOutcome("banner");
                if (outcome != "ok")
                {
                    var error = _sdk.LoadError("banner", outcome);
                    _sdk.Write("loadFailed", "banner", error.Code + " " + error.Message);
                    // A failed refresh also hides a strip that was showing, until a later load
                    // succeeds. The change to _loaded and the overlay is queued to the main
                    // thread, and the event below does not wait for it.
                    platform.OnMainThreadAfter(0, () => { _loaded = false; Apply(); });
                    _sdk.BannerLoadFailed?.Invoke(_id, error);
                }
                else
                {
                    var info = _sdk.NextImpression("banner", _id);
                    _sdk.Write("loaded", "banner", info.NetworkName);
                    platform.OnMainThreadAfter(0, () => { _loaded = true; Apply(); });
                    _sdk.BannerLoaded?.Invoke(_id, info);
                    _sdk.WritePaid("banner", info);
                    _sdk.BannerRevenuePaid?.Invoke(_id, info);
                }
                if (_refreshing) ScheduleRefresh();
            });
        }

        public void StartRefresh()
        {
            if (_refreshing) return;
            // Besides blocking repeated starts, this flag makes each finished load schedule the
            // next one. The first reload comes one refresh period after this call.
            _refreshing = true;
            ScheduleRefresh();
        }

        // Failed loads are retried at the refresh period too, as a real banner keeps trying.
        void ScheduleRefresh() => _sdk._platform.After(_sdk.Settings.BannerRefreshSec, WorkerName, () => { if (!_destroyed) Load(); });

        public void SetWanted(bool wanted)
        {
            // Remembered even before the first load ends, so a banner shown early appears once its
            // load succeeds.
            _wanted = wanted;
            Apply();
        }

        void Apply()
        {
            var layer = OverlayLayer.For(_sdk._platform.World);
            if (_wanted && _loaded && !_destroyed) layer.Show(Overlay);
            else layer.Hide(Overlay);
        }

        public void Destroy()
        {
            // Must precede Apply, which then hides the strip. Work already queued tests the same
            // flag, so it cannot bring the strip back.
            _destroyed = true;
            _refreshing = false;
            Apply();
        }
    }

    /// <summary>
    /// Separate from Write because a paid record needs the waterfall name and a numeric revenue.
    /// The ad unit id is left out.
    /// </summary>
    void WritePaid(string format, MediationAdInfo info) =>
        _platform.Outputs.Write(PlatformOutputs.Ads, "revenuePaid", (format, info), static (r, s) =>
            r.String("sdk", SdkName).String("format", s.format).String("network", s.info.NetworkName)
             .String("waterfall", s.info.WaterfallTestName).Number("revenueUsd", s.info.Revenue));

    /// <summary>
    /// Null fields are omitted rather than written empty: a rewarded load yields just the sdk and
    /// format fields. Values travel in the state tuple because the static lambda cannot capture
    /// them.
    /// </summary>
    void Write(string kind, string? format, string? detail) =>
        _platform.Outputs.Write(PlatformOutputs.Ads, kind, (format, detail), static (r, s) =>
        {
            r.String("sdk", SdkName);
            if (s.format is not null) r.String("format", s.format);
            if (s.detail is not null) r.String("detail", s.detail);
        });
}
