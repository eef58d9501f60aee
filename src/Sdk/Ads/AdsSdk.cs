/*
 * Simulates an ad SDK whose delays, fill, errors and timings come from the platform settings. A
 * static Load waits out the format's delay on the SDK's worker, draws an outcome from LoadOutcomes
 * and hands back either an ad or an error. Show then puts an AdOverlay on screen, and the
 * overlay's reward and close callbacks go from the main thread back to the worker, where the ad
 * raises its events. MobileAds holds the state shared by the ads of one world: settings, outcomes
 * and the event log. An ad can be shown once; the next show needs a new Load.
 */
using System.Runtime.CompilerServices;
using Engine;
using Sdk.Overlays;
using Sdk.Platform;

namespace Sdk.Ads;

public enum AppState { Foreground = 0, Background = 1 }

public sealed class AdValue
{
    /// <summary>
    /// Millionths of a currency unit, filled from RevenueMicros: 2500 with "USD" is 0.0025 dollars.
    /// </summary>
    public long Value;
    public string CurrencyCode = "USD";
}

public sealed class AdError
{
    /// <summary>
    /// Three sources set the code here: 1 for a show that failed, 3 for no fill, and the format's
    /// configured code for a scripted "fail".
    /// </summary>
    public AdError(int code, string message) { Code = code; Message = message; }
    public int Code { get; }
    public string Message { get; }
    public int GetCode() => Code;
    public string GetMessage() => Message;
}

/// <summary>
/// ShowAd hands out a new instance with these defaults, so an earned reward is 1 "coins" whatever
/// the ad unit.
/// </summary>
public sealed class Reward
{
    public string Type = "coins";
    public double Amount = 1;
}

public sealed class AdRequest
{
    /// <summary>
    /// Load looks up just "npa" and writes it to the log; it has no influence on the outcome.
    /// </summary>
    public readonly Dictionary<string, string> Extras = new(StringComparer.Ordinal);
}

public sealed class RequestConfiguration
{
    public bool TagForUnderAgeOfConsent;
}

/// <summary>A banner size in density-independent pixels; <see cref="FullWidth"/> asks for the window's width.</summary>
public readonly struct AdSize
{
    public const int FullWidth = -1;
    public AdSize(int width, int height) { Width = width; Height = height; }
    public int Width { get; }
    public int Height { get; }
    public static AdSize GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(int width) => new(width, 50);
}

/// <summary>
/// Stand-in of the first network's ad SDK: start, request configuration and the application-state notification.
/// Every call and answer is written to <c>ads.jsonl</c> with the format and outcome (ad-unit ids are not); answers
/// arrive on the SDK's callback worker. One per world.
/// </summary>
public sealed class MobileAds
{
    internal const string WorkerName = "ads";

    /// <summary>
    /// Weak keys: an entry lives as long as its world, even though the platform held by the value
    /// refers back to that world.
    /// </summary>
    static readonly ConditionalWeakTable<World, MobileAds> Instances = new();

    readonly PlatformStandIn _platform;
    /// <summary>
    /// Seeded from the settings, so the same loads finishing in the same order get the same fill
    /// results on each run.
    /// </summary>
    readonly LoadOutcomes _outcomes;

    MobileAds(PlatformStandIn platform)
    {
        _platform = platform;
        _outcomes = new LoadOutcomes(platform.Settings.Ads.Seed);
    }

    public static MobileAds For(World world) => Instances.GetValue(world, static w => new MobileAds(PlatformStandIn.For(w)));
    public static MobileAds Current => For(World.Current);

    internal PlatformStandIn Platform => _platform;
    internal AdsSdkSettings Settings => _platform.Settings.Ads;

    /// <summary>
    /// Turns true on the worker once the start delay is over. Loading and showing do not test it.
    /// </summary>
    public bool IsInitialized { get; private set; }
    public RequestConfiguration Configuration { get; private set; } = new();
    /// <summary>Raise ad events on the main thread (false: on the SDK's own thread, which the kit chooses).</summary>
    public bool RaiseAdEventsOnMainThread { get; set; } = true;
    public bool PauseOnBackground { get; private set; }

    /// <summary>Raised on the SDK's worker when the window is minimized or restored (or by the debug hotkey).</summary>
    public event Action<AppState>? AppStateChanged;

    public static void Initialize(Action<bool> onComplete) => Current.Start(onComplete);

    public void Start(Action<bool> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        Write("initialize");
        // The call is logged, but onComplete never runs and IsInitialized stays false, so a caller
        // must not depend on an answer.
        if (Settings.InitNeverCompletes) return;
        _platform.After(Settings.InitDelayMs / 1000.0, WorkerName, () =>
        {
            // Set before onComplete, so code in the callback already sees the SDK as started.
            IsInitialized = true;
            Write("initialized");
            onComplete(true);
        });
    }

    public void SetRequestConfiguration(RequestConfiguration configuration)
    {
        // Null falls back to a default configuration, so the log writer below can read its field
        // without a test.
        Configuration = configuration ?? new RequestConfiguration();
        _platform.Outputs.Write(PlatformOutputs.Ads, "setRequestConfiguration", Configuration, static (r, c) => r.Bool("underAge", c.TagForUnderAgeOfConsent));
    }

    public void SetiOSAppPauseOnBackground(bool pause) => PauseOnBackground = pause;

    /// <summary>The window went to the background or came back (main thread); raised on the SDK's worker.</summary>
    public void ReportAppState(AppState state)
    {
        // The log entry is written at once, the event later on the worker; it reaches the handlers
        // attached at that later moment.
        Write("appState", state.ToString());
        _platform.After(0, WorkerName, () => AppStateChanged?.Invoke(state));
    }

    /// <summary>
    /// The last branch serves "appOpen" and any unknown name too, so a misspelled format gets the
    /// app-open settings instead of an error.
    /// </summary>
    internal AdFormatSettings FormatSettings(string format) => format switch
    {
        "banner" => Settings.Banner,
        "mrec" => Settings.Mrec,
        "interstitial" => Settings.Interstitial,
        "rewarded" => Settings.Rewarded,
        _ => Settings.AppOpen,
    };

    /// <summary>The outcome of the next load of a format: the script first, then the fill rate.</summary>
    internal string NextOutcome(string format) => _outcomes.Next(format, FormatSettings(format));

    /// <summary>
    /// Null format or detail is left out of the entry. Both travel as a state tuple, which lets the
    /// writer be a static lambda without a closure.
    /// </summary>
    internal void Write(string kind, string? format = null, string? detail = null) =>
        _platform.Outputs.Write(PlatformOutputs.Ads, kind, (format, detail), static (r, s) =>
        {
            if (s.format is not null) r.String("format", s.format);
            if (s.detail is not null) r.String("detail", s.detail);
        });

    internal void Post(Action work) => _platform.After(0, WorkerName, work);
    internal void PostAfter(double seconds, Action work) => _platform.After(seconds, WorkerName, work);
}

/// <summary>The outcomes of an ad stand-in's loads: each format's script in order, then its fill rate. Any thread.</summary>
internal sealed class LoadOutcomes(int seed)
{
    readonly RandomState _random = new(seed);
    /// <summary>
    /// Script entries used so far per format. It is also the lock object, which guards the random
    /// generator as well.
    /// </summary>
    readonly Dictionary<string, int> _scriptUsed = new(StringComparer.Ordinal);

    /// <summary>
    /// With the script "fail", "ok" and a fill of 1, the first load fails, the second succeeds, and
    /// later ones succeed by the fill rate. Each format goes through its own script, but the random
    /// sequence is shared.
    /// </summary>
    public string Next(string format, AdFormatSettings f)
    {
        lock (_scriptUsed)
        {
            // A format not seen before leaves used at 0, the start of its script.
            _scriptUsed.TryGetValue(format, out int used);
            if (used < f.Script.Count)
            {
                _scriptUsed[format] = used + 1;
                return f.Script[used];
            }
            // A fill of 1 or more draws no number and so does not advance the sequence. At 0.25, a
            // draw of 0.1 gives "ok" and 0.6 gives "noFill".
            return f.Fill >= 1 || _random.NextDouble() < f.Fill ? "ok" : "noFill";
        }
    }
}

/// <summary>What every loaded full-screen ad shares: its load, its events and its on-screen overlay.</summary>
public abstract class FullScreenAd
{
    readonly MobileAds _sdk;
    readonly string _format;
    /// <summary>
    /// Platform time at which the load succeeded; CanShowAd measures expiry from it.
    /// </summary>
    double _loadedAt;
    /// <summary>
    /// Neither flag is ever cleared, so a shown or destroyed ad stays unusable.
    /// </summary>
    bool _destroyed, _shown;

    private protected FullScreenAd(MobileAds sdk, string format, string adUnitId)
    {
        _sdk = sdk;
        _format = format;
        AdUnitId = adUnitId;
    }

    public string AdUnitId { get; }
    public string Format => _format;

    public event Action<AdValue>? OnAdPaid;
    public event Action? OnAdImpressionRecorded;
    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;
    public event Action<AdError>? OnAdFullScreenContentFailed;
    public event Action? OnAdClicked;

    internal MobileAds Sdk => _sdk;

    /// <summary>
    /// Calls onLoad once, on the worker, with either the ad or the error and null for the other.
    /// The factory argument is needed because the constructors of the concrete ads are private.
    /// </summary>
    private protected static void Load<T>(MobileAds sdk, string format, string adUnitId, AdRequest request, Func<T> make, Action<T?, AdError?> onLoad) where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(onLoad);
        var f = sdk.FormatSettings(format);
        sdk.Write("load", format, request.Extras.TryGetValue("npa", out var npa) ? "npa=" + npa : null);
        sdk.PostAfter(f.LoadDelayMs / 1000.0, () =>
        {
            // Drawn when the delay ends, not when the load is asked for, so script entries go to
            // loads in the order they finish.
            string outcome = sdk.NextOutcome(format);
            if (outcome == "ok")
            {
                var ad = make();
                // Stamped before onLoad, so a CanShowAd call inside the callback measures the
                // right age.
                ad._loadedAt = sdk.Platform.Now;
                sdk.Write("loaded", format);
                onLoad(ad, null);
            }
            else
            {
                // Just "fail" takes the configured error; any other text than "ok", a misspelled
                // script entry included, counts as no fill.
                var error = outcome == "fail" ? new AdError(f.ErrorCode, f.ErrorMessage) : new AdError(3, "No fill.");
                sdk.Write("loadFailed", format, error.Code + " " + error.Message);
                onLoad(null, error);
            }
        });
    }

    public bool CanShowAd()
    {
        if (_destroyed || _shown) return false;
        var expires = _sdk.FormatSettings(_format).ExpiresAfterSec;
        // No configured limit means the ad does not expire. With a limit of 3600 and a load at
        // 100, it can be shown at 3699 but no longer at 3700.
        return expires is not { } sec || _sdk.Platform.Now - _loadedAt < sec;
    }

    /// <summary>
    /// Blocks later shows and logs once however often it is called. An overlay already on screen is
    /// not closed.
    /// </summary>
    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _sdk.Write("destroy", _format);
    }

    /// <summary>Seconds until the close button takes a click; none: only after the reward.</summary>
    private protected abstract double? CloseAfterSec { get; }

    /// <summary>
    /// A non-null onEarned marks the ad as rewarded and gives the overlay its reward delay.
    /// Refusals do not throw; they arrive as OnAdFullScreenContentFailed on the worker.
    /// </summary>
    private protected void ShowAd(Action<Reward>? onEarned)
    {
        _sdk.Write("show", _format);
        var f = _sdk.FormatSettings(_format);
        if (_destroyed || _shown || !CanShowAd() || f.ShowFails)
        {
            var error = new AdError(1, f.ShowFails ? "The ad failed to show." : "The ad is not ready to be shown.");
            _sdk.Post(() => { _sdk.Write("showFailed", _format, error.Message); OnAdFullScreenContentFailed?.Invoke(error); });
            return;
        }
        // Set at once on the caller's thread, so a second Show is refused even before the opened
        // event is raised. A show refused above leaves it false.
        _shown = true;
        var value = new AdValue { Value = f.RevenueMicros, CurrencyCode = f.Currency };
        AdOverlay.Present(_sdk.Platform, _sdk.Settings, _format, Clicked, CloseAfterSec, onEarned is not null,
            onEarned: () => _sdk.Post(() => { _sdk.Write("earned", _format); onEarned?.Invoke(new Reward()); }),
            onClosed: () => _sdk.Post(() => { _sdk.Write("closed", _format); OnAdFullScreenContentClosed?.Invoke(); }));
        // One work item raises all three events, which keeps them in the order opened, impression,
        // paid.
        _sdk.Post(() =>
        {
            _sdk.Write("opened", _format);
            OnAdFullScreenContentOpened?.Invoke();
            _sdk.Write("impressionRecorded", _format);
            OnAdImpressionRecorded?.Invoke();
            _sdk.Write("paid", _format, value.Value + " " + value.CurrencyCode);
            OnAdPaid?.Invoke(value);
        });
    }

    internal void Clicked() => _sdk.Post(() => { _sdk.Write("clicked", _format); OnAdClicked?.Invoke(); });
}

public sealed class InterstitialAd : FullScreenAd
{
    InterstitialAd(MobileAds sdk, string id) : base(sdk, "interstitial", id) { }

    public static void Load(string adUnitId, AdRequest request, Action<InterstitialAd?, AdError?> onLoad)
    {
        // Taken at the call and captured, so the ad belongs to the world that was current then,
        // not to whatever is current when the worker answers.
        var sdk = MobileAds.Current;
        Load(sdk, "interstitial", adUnitId, request, () => new InterstitialAd(sdk, adUnitId), onLoad);
    }

    private protected override double? CloseAfterSec => Sdk.Settings.InterstitialCloseAfterSec;

    public void Show() => ShowAd(null);
}

public sealed class RewardedAd : FullScreenAd
{
    RewardedAd(MobileAds sdk, string id) : base(sdk, "rewarded", id) { }

    public static void Load(string adUnitId, AdRequest request, Action<RewardedAd?, AdError?> onLoad)
    {
        var sdk = MobileAds.Current;
        Load(sdk, "rewarded", adUnitId, request, () => new RewardedAd(sdk, adUnitId), onLoad);
    }

    /// <summary>
    /// With no close delay of its own, the overlay falls back on the reward delay: the button opens
    /// once the reward is paid.
    /// </summary>
    private protected override double? CloseAfterSec => null;

    public void Show(Action<Reward> onUserEarnedReward)
    {
        // A null callback would make ShowAd treat the ad as unrewarded. The overlay would then
        // have neither a close nor a reward delay, and its close button would stay disabled.
        ArgumentNullException.ThrowIfNull(onUserEarnedReward);
        ShowAd(onUserEarnedReward);
    }
}

public sealed class AppOpenAd : FullScreenAd
{
    AppOpenAd(MobileAds sdk, string id) : base(sdk, "appOpen", id) { }

    public static void Load(string adUnitId, AdRequest request, Action<AppOpenAd?, AdError?> onLoad)
    {
        var sdk = MobileAds.Current;
        Load(sdk, "appOpen", adUnitId, request, () => new AppOpenAd(sdk, adUnitId), onLoad);
    }

    private protected override double? CloseAfterSec => Sdk.Settings.AppOpenCloseAfterSec;

    public void Show() => ShowAd(null);
}

/// <summary>A full-screen test ad on screen: a countdown, then its close button.</summary>
public sealed class AdOverlay : PlatformOverlay
{
    public const string CloseLabel = "Close";

    readonly string _format;
    readonly double _shownAt;
    readonly double? _closeAfter, _rewardAfter;
    readonly OverlayButton _close;
    bool _earned, _closed;
    // The countdown texts are made once per whole second shown, not per frame.
    int _shownSecond = -1;

    internal AdOverlay(string format, string title, Action clicked, double now, double? closeAfter, double? rewardAfter)
    {
        _format = format;
        _shownAt = now;
        _closeAfter = closeAfter;
        _rewardAfter = rewardAfter;
        Title = title;
        _close = new OverlayButton(CloseLabel, Close) { Enabled = false };
        // The order matters: Layout finds the "Learn more" button by index 1.
        Buttons.Add(_close);
        Buttons.Add(new OverlayButton("Learn more", clicked));
    }

    /// <summary>
    /// Puts a full-screen test ad on screen with the ad block's timings (a rewarded one pays after its reward delay),
    /// taking the window's focus while it shows when the block says so. <paramref name="onEarned"/> and
    /// <paramref name="onClosed"/> run on the main thread; the caller posts them on to its SDK's worker.
    /// </summary>
    internal static AdOverlay Present(PlatformStandIn platform, AdsSdkSettings settings, string format, Action clicked, double? closeAfter, bool rewarded,
        Action onEarned, Action onClosed, string? title = null)
    {
        var world = platform.World;
        var overlay = new AdOverlay(format, title ?? "TEST AD - " + format, clicked, platform.Now, closeAfter, rewarded ? settings.RewardAfterSec : null);
        // Both callbacks are set before the overlay is shown, so a Tick cannot pay the reward with
        // nobody listening.
        overlay.Earned = onEarned;
        // Hides the overlay and gives the focus back before onClosed, so the close is reported
        // when the game is in front again.
        overlay.Closed = () =>
        {
            OverlayLayer.For(world).Hide(overlay);
            if (settings.FullScreenTakesFocus)
            {
                OverlayLayer.For(world).FocusTaken = false;
                world.Application.SetFocus(true);
            }
            onClosed();
        };
        if (settings.FullScreenTakesFocus)
        {
            // Set before the focus changes, so code that reacts to the loss already finds the
            // flag; closing clears it before the focus returns.
            OverlayLayer.For(world).FocusTaken = true;
            world.Application.SetFocus(false);
        }
        OverlayLayer.For(world).Show(overlay);
        // Closes without regard to the button's state. If this time is shorter than the reward
        // delay, a rewarded ad ends with no reward.
        if (settings.AutoCloseAfterSec is { } auto) platform.OnMainThreadAfter(auto, overlay.Close);
        return overlay;
    }

    public override bool FullScreen => true;
    public string Format => _format;
    public bool CloseEnabled => _close.Enabled;
    /// <summary>A rewarded ad's reward was paid.</summary>
    public bool RewardEarned => _earned;

    internal Action? Earned, Closed;

    public void Close()
    {
        // The button and the automatic close can both arrive here. The flag is set before the
        // callback, so Closed runs once even if it leads back to this method.
        if (_closed) return;
        _closed = true;
        Closed?.Invoke();
    }

    /// <summary>
    /// With a reward delay of 5, age 2.3 leaves 2.7 s and shows "Reward in 3 s". At age 5 the
    /// reward is paid, the button opens in the same Tick and the text becomes "Reward granted".
    /// </summary>
    public override void Tick(double now)
    {
        double age = now - _shownAt;
        if (_rewardAfter is { } r && !_earned && age >= r)
        {
            _earned = true;
            Earned?.Invoke();
        }
        // An explicit close delay wins. Once the reward is earned the limit is the current age
        // itself, which the next line's comparison always meets.
        double? enableAt = _closeAfter ?? (_earned ? age : _rewardAfter);
        bool enabled = enableAt is { } at && age >= at;
        _close.Enabled = enabled;
        // Rounded up, so the countdown reads 1 through the last fraction of a second and not 0
        // while the button is still closed.
        int left = enableAt is { } e && !enabled ? (int)Math.Ceiling(e - age) : 0;
        if (left != _shownSecond)
        {
            _shownSecond = left;
            Detail = left > 0 ? (_rewardAfter is not null ? $"Reward in {left} s" : $"Close in {left} s") : (_earned ? "Reward granted" : "You can close the ad");
        }
    }

    public override void Layout(float width, float height)
    {
        Bounds = new Rect(0, 0, width, height);
        // Sizes follow the shorter side, so they hold in portrait and landscape. At 1080 by 1920
        // the close button is 486 wide and 97.2 high, 43.2 from the top and right edges; at a
        // shorter side of 300 its height stops at 36 instead of 27.
        float unit = MathF.Min(width, height);
        float bw = unit * 0.45f, bh = MathF.Max(36f, unit * 0.09f);
        _close.Bounds = new Rect(width - bw - unit * 0.04f, unit * 0.04f, bw, bh);
        Buttons[1].Bounds = new Rect((width - unit * 0.7f) * 0.5f, height * 0.7f, unit * 0.7f, bh * 1.2f);
    }
}
