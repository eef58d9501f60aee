/*
 * Raises the consent form and then an interstitial over one running level, and checks each by the
 * overlay object's state and by pixels of saved pictures. Both are read from the same FullScreen
 * slot of the overlay layer, so the form has to be accepted before the ad is shown. Calls into
 * platform and ad code run inside MakeCurrent scopes, and the frames stepped between them let the
 * overlays appear. Button bounds come from the overlays themselves and go straight to Count.
 */
using Engine;
using Sdk.Ads;
using Sdk.Consent;
using Sdk.Overlays;
using Sdk.Platform;

namespace App.Tests;

/// <summary>The consent form and a full-screen test ad over the running first level in a real window.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class PlatformOverlayWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "platform-overlay-window-" + Guid.NewGuid().ToString("N"));

    public PlatformOverlayWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("PLATFORM_OVERLAY_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>Pixels matching within a box of screen pixels (origin top left).</summary>
    static int Count(string path, Func<Rgba, bool> match, Rect box)
    {
        var (w, _, px) = Screenshots.Load(path);
        int n = 0;
        // Index i is column i % w of row i / w from the top. No flip is needed, because the
        // overlay's bounds count from the top as well.
        for (int i = 0; i < px.Length; i++)
            if (box.Contains(new System.Numerics.Vector2(i % w, i / w)) && match(px[i])) n++;
        return n;
    }

    static bool White(Rgba c) => c.R > 235 && c.G > 235 && c.B > 235;

    [InProcessWindowFact]
    public void The_consent_form_and_an_interstitial_cover_the_running_level_with_legible_buttons()
    {
        Assert.Null(OwnDisplay.Ensure());
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"));
        Assert.NotNull(game.WaitForLevel(600));
        var world = game.World;
        var layer = OverlayLayer.For(world);
        using (world.MakeCurrent())
        {
            var platform = PlatformStandIn.For(world);
            // Region and delay must be set before consent is gathered: the form is expected for
            // this region, and the zero delay lets it open within the three frames stepped below.
            platform.Settings.Consent.Region = ConsentRegion.Eea;
            platform.Settings.Consent.UpdateDelayMs = 0;
            KitSettings.Use(new KitSettings { TestAds = true });
            ConsentManager.GatherConsent(false, false, null);
        }
        game.Frames(3);
        var form = Assert.IsType<ConsentFormOverlay>(layer.FullScreen);
        string formShot = Path.Combine(_dir, "consent-form.png");
        game.Shot(formShot);
        var (w, h, _) = Screenshots.Load(formShot);
        // Button bounds are in screen pixels, so they point at the right place in the picture just
        // as long as both sizes agree.
        Assert.Equal((world.Screen.Width, world.Screen.Height), (w, h));
        foreach (var label in new[] { "Accept all", "Reject all" })
        {
            var b = form.Button(label)!.Bounds;
            // White label text on the blue or grey button.
            Assert.True(Count(formShot, White, b) > 150, $"'{label}' is written on its button");
        }
        var manage = form.Button("Manage")!.Bounds;
        Assert.True(Count(formShot, c => c.R < 60 && c.G < 60 && c.B < 70, manage) > 150, "'Manage' is written dark on its light button");
        // The box is 24% of the picture and white must cover 5% of the whole, about a fifth of the
        // box, which button labels alone would hardly reach.
        Assert.True(Count(formShot, White, new Rect(w * 0.1f, h * 0.1f, w * 0.8f, h * 0.3f)) > w * h * 0.05f, "the form's card is drawn");
        // Accepting also clears the way for the ad, which is looked up in the same slot
        // afterwards.
        using (world.MakeCurrent()) Assert.True(layer.Click("Accept all"));

        AdNetworkAdmob network;
        using (world.MakeCurrent())
        {
            var settings = PlatformStandIn.For(world).Settings.Ads;
            // The ad waits for the player, as on a phone (a world nobody started closes ads at once).
            settings.AutoCloseAfterSec = null;
            // The close button stays locked for two seconds, so the first ad picture is taken
            // while it is disabled and the next one after it has unlocked.
            settings.InterstitialCloseAfterSec = 2;
            settings.FullScreenTakesFocus = true;
            // With both delays at zero, the network can initialise and load an ad within the three
            // frames before HasInterstitial is asked. They are set before Initialize for that
            // reason.
            settings.InitDelayMs = 0;
            settings.Interstitial.LoadDelayMs = 0;
            network = new GameObject("first network").AddComponent<AdNetworkAdmob>();
            network.Initialize(false);
        }
        game.Frames(3);
        using (world.MakeCurrent())
        {
            Assert.True(network.HasInterstitial(true));
            network.ShowInterstitial();
        }
        game.Frames(3);
        var ad = Assert.IsType<AdOverlay>(layer.FullScreen);
        string adShot = Path.Combine(_dir, "interstitial.png");
        game.Shot(adShot);
        // Read while the button is still disabled and used again for the later picture, so the
        // check relies on the button keeping its place when it unlocks.
        var close = ad.Button(AdOverlay.CloseLabel)!.Bounds;
        // Disabled: the close button is drawn faded over the ad's dark blue.
        Assert.True(Count(adShot, c => c.B > c.R && c.R < 120, new Rect(0, h * 0.5f, w, h * 0.5f)) > w * h * 0.3f, "the ad covers the level");
        game.Frames(60);
        Assert.True(ad.CloseEnabled);
        string enabledShot = Path.Combine(_dir, "interstitial-close.png");
        game.Shot(enabledShot);
        // A faded button lets the dark ad show through and misses the white threshold; a solid one
        // must be white over 40% of its area, the rest being left to the label and edges.
        Assert.True(Count(enabledShot, White, close) > close.Width * close.Height * 0.4f, "the enabled close button is drawn solid");
        using (world.MakeCurrent()) Assert.True(layer.Click(AdOverlay.CloseLabel));
        game.Frames(2);
        // Closing the ad must empty the slot, or the level would stay covered.
        Assert.Null(layer.FullScreen);
    }
}
