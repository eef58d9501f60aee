/*
 * Drives the game in a real window past an app-open ad, a banner and an interstitial, and checks
 * each of them. A single test runs the stages in order, and each relies on the one before: the
 * app-open ad is closed before the level is awaited, and the level is played to a win before the
 * interstitial can come. The full-screen ads are found through the world's overlay layer, and what
 * reached the window is judged by counting coloured pixels in saved screenshots. The game's data
 * and the pictures share one temporary folder per test instance.
 */
using System.Numerics;
using Engine;
using Quillfen.Services;
using Quillfen.UI;
using Sdk.Ads;
using Sdk.Overlays;
using Sdk.Platform;
using VuvIrer.Testing;

namespace App.Tests;

/// <summary>The shipped ads in a real window: the app-open ad over the loading bar, the banner under the level, an interstitial between levels.</summary>
[Collection(WinningTapWindowCollection.Name)]
public sealed class AdsWindowTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "ads-window-" + Guid.NewGuid().ToString("N"));

    public AdsWindowTests() { Directory.CreateDirectory(_dir); }

    public void Dispose()
    {
        // Only the exact value 1 keeps the folder, so the pictures can be looked at after a run;
        // otherwise the game's data goes with them.
        if (Environment.GetEnvironmentVariable("ADS_WINDOW_KEEP_SHOTS") != "1") Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Pixels lie row by row from the top, so index i is column i % w of row i / w: in a picture
    /// 800 wide, i = 1605 is x 5, y 2. The box only filters; the whole picture is scanned on each
    /// call.
    /// </summary>
    static int Count(string path, Func<Rgba, bool> match, Rect box)
    {
        var (w, _, px) = Screenshots.Load(path);
        int n = 0;
        for (int i = 0; i < px.Length; i++)
            if (box.Contains(new Vector2(i % w, i / w)) && match(px[i])) n++;
        return n;
    }

    // The test ad's blue-to-purple backdrop and the banner's yellow strip, as the overlay drawer paints them.
    static bool AdBackdrop(Rgba c) => c.B > c.G + 30 && c.R < 120 && c.G < 70;
    /// <summary>
    /// No pixel can match two of the three colour tests: the backdrop needs green below 70, yellow
    /// needs it between 190 and 235, and white above 235.
    /// </summary>
    static bool BannerYellow(Rgba c) => c.R > 230 && c.G > 190 && c.G < 235 && c.B < 130;
    static bool White(Rgba c) => c.R > 235 && c.G > 235 && c.B > 235;

    [InProcessWindowFact]
    public void The_app_open_ad_covers_the_loading_bar_then_the_banner_sits_under_the_level_and_a_listed_level_ends_in_an_interstitial()
    {
        Assert.Null(OwnDisplay.Ensure());
        var platform = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        platform.Ads.AppOpen.LoadDelayMs = 600;
        using var game = new WinningTapGameRunner(Path.Combine(_dir, "data"), platform: platform);
        var world = game.World;
        world.Network.Forced = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The first level is listed, so its win ends in an interstitial.
        world.Content.Load<AdsSettings>("settings/AdsSettings")!.InterstitialAfterLevels = [1];
        var layer = OverlayLayer.For(world);

        // Stepping one frame at a time stops at the first frame with an ad up. If none comes
        // within 600 frames the loop just ends, and the type check below fails the test.
        for (int i = 0; i < 600 && layer.FullScreen is not AdOverlay; i++) game.Frames(1);
        var appOpen = Assert.IsType<AdOverlay>(layer.FullScreen);
        Assert.Equal("appOpen", appOpen.Format);
        var ui = Engine.DI.ApplicationContext.Find(world)!.Container.Resolve<IUIService>();
        Assert.True(ui.TryGetModel<SceneLoadingUIViewModel>(out _), "the loading view is still open under the app-open ad");
        game.Frames(2);
        string appOpenShot = Path.Combine(_dir, "01-app-open.png");
        game.Shot(appOpenShot);
        // This size also places the boxes for the later screenshots, so the window must keep it to
        // the end of the test.
        var (w, h, _) = Screenshots.Load(appOpenShot);
        Assert.True(Count(appOpenShot, AdBackdrop, new Rect(0, 0, w, h)) > w * h * 0.6f, "the app-open ad covers the window");
        // The band runs from 30% to 45% of the height: rows 216 to 324 in a window 720 high.
        Assert.True(Count(appOpenShot, White, new Rect(0, h * 0.3f, w, h * 0.15f)) > 200, "its title is written on it");

        // The ad can't be closed from its first frame, so the click waits for the button to be
        // enabled, and is then made with this game's world as the current one.
        for (int i = 0; i < 120 && !appOpen.CloseEnabled; i++) game.Frames(1);
        using (world.MakeCurrent()) Assert.True(layer.Click(AdOverlay.CloseLabel));
        var level = game.WaitForLevel(300);
        Assert.NotNull(level);
        // The loading view may outlast the level's arrival by some frames, so it gets up to 120
        // more before it must be gone.
        for (int i = 0; i < 120 && ui.TryGetModel<SceneLoadingUIViewModel>(out _); i++) game.Frames(1);
        Assert.False(ui.TryGetModel<SceneLoadingUIViewModel>(out _), "the loading view closed with the app-open ad");
        game.Frames(30);
        string bannerShot = Path.Combine(_dir, "02-banner.png");
        game.Shot(bannerShot);
        // A full-width strip along the bottom, the HUD's blue restart button and white level number at the top.
        Assert.True(Count(bannerShot, BannerYellow, new Rect(0, h - h * 0.09f, w, h * 0.09f)) > w * h * 0.05f, "the banner strip under the level");
        // Both limits are shares of the whole window. At 400 by 800 the bottom strip needs over
        // 16,000 yellow pixels of its 28,800, while the top 80% must hold fewer than 3,200.
        Assert.True(Count(bannerShot, BannerYellow, new Rect(0, 0, w, h * 0.8f)) < w * h * 0.01f, "the banner stays at the bottom");
        Assert.True(Count(bannerShot, c => c.B > 200 && c.R < 100, new Rect(0, 0, w * 0.15f, h * 0.1f)) > 300, "the HUD's restart button");
        Assert.True(Count(bannerShot, White, new Rect(w * 0.3f, 0, w * 0.4f, h * 0.1f)) > 100, "the HUD's level number");

        // Each target is projected to the screen only when its turn comes, since earlier taps may
        // have moved things. The press is held for two frames so that the game sees it before the
        // release.
        foreach (var step in AutoPlayPlan.For(level!))
        {
            var p = level!.Camera!.WorldToScreenPoint(step.Target.Bounds.Center);
            game.Press(new Vector2(p.X, p.Y));
            game.Frames(2);
            game.Release(new Vector2(p.X, p.Y));
        }
        for (int i = 0; i < 600 && layer.FullScreen is not AdOverlay; i++) game.Frames(1);
        var interstitial = Assert.IsType<AdOverlay>(layer.FullScreen);
        Assert.Equal("interstitial", interstitial.Format);
        // The level index is still 0 while the ad is up and becomes 1 only after it is closed, so
        // the ad holds back the next level. The index counts from 0, the list of levels with an
        // interstitial from 1.
        Assert.Equal(0, game.LevelLoop()!.ExecutionData.CurrentValue!.LevelIndex);
        string interstitialShot = Path.Combine(_dir, "03-interstitial.png");
        game.Shot(interstitialShot);
        Assert.True(Count(interstitialShot, AdBackdrop, new Rect(0, 0, w, h)) > w * h * 0.6f, "the interstitial covers the won level");
        // Its long title (it names the serving network) stays inside the window.
        Assert.True(Count(interstitialShot, White, new Rect(w * 0.1f, h * 0.3f, w * 0.8f, h * 0.15f)) > 300, "the interstitial's title");
        // Counts can't be negative, so a sum of zero means that both outer 3% margins are free of
        // white.
        Assert.Equal(0, Count(interstitialShot, White, new Rect(0, h * 0.3f, w * 0.03f, h * 0.15f)) + Count(interstitialShot, White, new Rect(w * 0.97f, h * 0.3f, w * 0.03f, h * 0.15f)));

        for (int i = 0; i < 200 && !interstitial.CloseEnabled; i++) game.Frames(1);
        using (world.MakeCurrent()) Assert.True(layer.Click(AdOverlay.CloseLabel));
        game.Frames(5);
        Assert.Equal(1, game.LevelLoop()!.ExecutionData.CurrentValue!.LevelIndex);
    }
}
