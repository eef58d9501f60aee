/*
 * Models one banner or MREC ad: BannerView runs its life cycle and BannerOverlay draws it. A load
 * waits the configured delay, takes an outcome from the SDK, then either raises the failure event
 * or queues the overlay for the main thread and raises the loaded and paid events. The overlay
 * shows only when the view is loaded, wanted and not destroyed, so Show and Hide may come before
 * the load ends. BannerOverlay reads size and position through delegates at each layout, which
 * lets an owner change them while it is on screen.
 */
using Engine;
using Sdk.Overlays;

namespace Sdk.Ads;

/// <summary>A banner or MREC view: a strip (or box) at its position once loaded and shown; each load pays once.</summary>
public sealed class BannerView
{
    readonly MobileAds _sdk;
    readonly BannerOverlay _overlay;
    readonly string _format;
    /// <summary>
    /// A view is wanted from the start, so a load shows it without a call to Show; _loaded stays
    /// true after the first success, even if a later load fails.
    /// </summary>
    bool _destroyed, _loaded, _wantShown = true;

    public BannerView(string adUnitId, AdSize size, AdPosition position)
    {
        _sdk = MobileAds.Current;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        // The format picks the settings and outcomes used by LoadAd: a height of 250 gives "mrec",
        // a height of 50 gives "banner".
        _format = size.Height >= 250 ? "mrec" : "banner";
        // Size must be set before this line, because the overlay's constructor reads it at once to
        // choose its title.
        _overlay = new BannerOverlay(this);
        _sdk.Write("createBanner", _format, position.ToString());
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsShown => _overlay.Visible;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;
    public event Action<AdValue>? OnAdPaid;

    public void LoadAd(AdRequest request)
    {
        _sdk.Write("load", _format, request.Extras.TryGetValue("npa", out var npa) ? "npa=" + npa : null);
        var f = _sdk.FormatSettings(_format);
        _sdk.PostAfter(f.LoadDelayMs / 1000.0, () =>
        {
            // Destroying the view during the delay drops the load before it takes an outcome, so
            // no event follows.
            if (_destroyed) return;
            string outcome = _sdk.NextOutcome(_format);
            if (outcome != "ok")
            {
                // Only "fail" uses the configured error; any other outcome except "ok" is reported
                // as code 3, no fill.
                var error = outcome == "fail" ? new AdError(f.ErrorCode, f.ErrorMessage) : new AdError(3, "No fill.");
                _sdk.Write("loadFailed", _format, error.Code + " " + error.Message);
                OnBannerAdLoadFailed?.Invoke(error);
                return;
            }
            // The flags are tested when this runs on the main thread, so a Hide made meanwhile
            // still counts. A hidden view raises the loaded and paid events all the same.
            _sdk.Platform.OnMainThreadAfter(0, () =>
            {
                _loaded = true;
                if (_wantShown && !_destroyed) OverlayLayer.For(_sdk.Platform.World).Show(_overlay);
            });
            _sdk.Write("loaded", _format);
            OnBannerAdLoaded?.Invoke();
            var value = new AdValue { Value = f.RevenueMicros, CurrencyCode = f.Currency };
            _sdk.Write("paid", _format, value.Value + " " + value.CurrencyCode);
            OnAdPaid?.Invoke(value);
        });
    }

    public void Show()
    {
        _sdk.Write("showBanner", _format);
        _wantShown = true;
        if (_loaded && !_destroyed) OverlayLayer.For(_sdk.Platform.World).Show(_overlay);
    }

    public void Hide()
    {
        _sdk.Write("hideBanner", _format);
        _wantShown = false;
        OverlayLayer.For(_sdk.Platform.World).Hide(_overlay);
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _sdk.Write("destroyBanner", _format);
        OverlayLayer.For(_sdk.Platform.World).Hide(_overlay);
    }
}

/// <summary>A banner strip 50 px high (scaled with the window) or a 300 × 250 box, at its view's position.</summary>
public sealed class BannerOverlay : PlatformOverlay
{
    readonly Func<AdSize> _size;
    readonly Func<AdPosition> _position;

    internal BannerOverlay(BannerView view) : this(view.Size.Height >= 250 ? "TEST AD - mrec" : "TEST AD - banner", () => view.Size, () => view.Position)
    {
        View = view;
    }

    /// <summary>A strip whose size and place its owner may change while it shows (the mediation banner's width).</summary>
    internal BannerOverlay(string title, Func<AdSize> size, Func<AdPosition> position)
    {
        _size = size;
        _position = position;
        Title = title;
    }

    public override bool FullScreen => false;
    /// <summary>The first network's view; none for the mediation banner.</summary>
    public BannerView? View { get; }

    public override void Layout(float width, float height)
    {
        var size = _size();
        var position = _position();
        // The shorter window side sets the scale, never below 1: in a 1080 × 1920 window it is 3,
        // so a 320 × 50 banner becomes 960 × 150, and at bottom centre sits at x 60, y 1770.
        float scale = MathF.Max(1f, MathF.Min(width, height) / 360f);
        float w = size.Width == AdSize.FullWidth ? width : MathF.Min(width, size.Width * scale);
        float h = size.Height * scale;
        float x = position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0,
            AdPosition.TopRight or AdPosition.BottomRight => width - w,
            _ => (width - w) * 0.5f,
        };
        float y = position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
            AdPosition.Center => (height - h) * 0.5f,
            _ => height - h,
        };
        Bounds = new Rect(x, y, w, h);
    }
}
