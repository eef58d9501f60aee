/*
 * Runs the shipped game with the platform services attached and checks that consent and ads fit
 * into play. The constructor boots the game with the platform in place before loading, then
 * creates the ad network object that the tests initialize themselves. One test shows an
 * interstitial whenever a level starts and lets the auto-player work through them all; the other
 * clicks the same screen point during and after an ad.
 */
using System.Numerics;
using Engine;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using R3;
using Sdk.Consent;
using Sdk.Overlays;
using Sdk.Platform;
using TestSupport;
using VuvIrer.Testing;

namespace Game.Tests.Overlays;

/// <summary>The consent form and full-screen ads over the shipped game, in the consent region with ads on.</summary>
public sealed class ShippedPlatformOverlaysTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("shipped-platform-overlays").FullName;
    readonly HeadlessHost _host;
    readonly AdNetworkAdmob _network;

    public ShippedPlatformOverlaysTests()
    {
        // Inline callbacks and zero delays keep the waiting for consent and ads down to a few
        // frames, which the short RunFrames calls below rely on.
        var settings = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        settings.Consent.Region = ConsentRegion.Eea;
        settings.Consent.UpdateDelayMs = 0;
        settings.Ads.InitDelayMs = 0;
        settings.Ads.Interstitial.LoadDelayMs = 0;
        _host = ShippedGame.Boot(_data, new BootOptions
        {
            BeforeLoad = world =>
            {
                PlatformStandIn.Attach(world, settings, null);
                // Awaits started on this thread from here on resume through the world's own
                // context.
                SynchronizationContext.SetSynchronizationContext(world.SyncContext);
            },
        });
        KitSettings.Use(new KitSettings { TestAds = true });
        _network = new GameObject("first network").AddComponent<AdNetworkAdmob>();
        // Keeps the network object alive when the game changes scenes.
        EngineObject.DontDestroyOnLoad(_network.GameObject);
    }

    public void Dispose()
    {
        // The host goes first, as it works on this directory. An IOException from the deletion is
        // swallowed, so a leftover directory does not fail the test.
        _host.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    [Fact]
    public void The_auto_player_answers_the_form_and_closes_an_interstitial_at_every_level_and_wins_them_all()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        bool consented = false;
        // The form is only requested here; its answer is asserted after play.
        AdsManager.GatherAndShareConsent(() => consented = true);
        _network.Initialize(false);
        _host.RunFrames(2);
        var loop = player.FindLevelLoop()!;
        int shown = 0;
        // An R3 reactive property hands its current value to a new subscriber at once, so the
        // level already running can open with an ad too. Null values and moments without a loaded
        // ad are passed over.
        using var _ = loop.ExecutionData.Subscribe(level =>
        {
            if (level is null || !_network.HasInterstitial(true)) return;
            shown++;
            _network.ShowInterstitial();
        });
        var results = player.Play(loop.Levels.Length);
        Assert.All(results, r => Assert.True(r.Won, r.ToString()));
        Assert.Equal(loop.Levels.Length, results.Count);
        Assert.True(consented);
        Assert.True(ConsentManager.isPersonalized);
        // One level may go without a loaded ad: with 10 levels, 9 interstitials are enough.
        Assert.True(shown >= loop.Levels.Length - 1, $"{shown} interstitials shown");
        // The next level opened with an ad too; it is closed like the others.
        Assert.True(_host.RunUntil(() => OverlayLayer.For(_host.World).FullScreen is null, 400));
    }

    [Fact]
    public void While_an_interstitial_shows_a_tap_on_the_bomb_does_nothing_and_after_its_close_the_game_takes_taps_again()
    {
        var player = new AutoPlayer(_host);
        Assert.True(player.WaitForFirstLevel());
        _network.Initialize(false);
        _host.RunFrames(3);
        Assert.True(_network.HasInterstitial(true));
        var level = player.FindLevelLoop()!.ExecutionData.CurrentValue!;
        var bomb = level.LevelView!.Transform.Find("Bomb")!.GameObject;
        var p = level.Camera!.WorldToScreenPoint(bomb.Transform.Position);
        // Taken once, before the ad opens, so both clicks below hit exactly the same point.
        var at = new Vector2(p.X, p.Y);
        _network.ShowInterstitial();
        _host.RunFrames(2);
        var ad = Assert.IsType<Sdk.Ads.AdOverlay>(OverlayLayer.For(_host.World).FullScreen);
        _host.ClickAt(at);
        _host.RunFrames(6);
        Assert.True(bomb.ActiveInHierarchy, "the tap went through the ad to the bomb");
        // The close is still locked, so the click cannot have dismissed the ad either.
        Assert.False(ad.CloseEnabled);
        Assert.True(_host.RunUntil(() => OverlayLayer.For(_host.World).FullScreen is null, 400), "the auto-player closes the ad once it may");
        _host.ClickAt(at);
        _host.RunFrames(6);
        // Also proves that the point really lies on the bomb; without this the earlier check would
        // pass for a click that missed.
        Assert.False(bomb.ActiveInHierarchy, "the bomb takes the tap after the ad closed");
    }
}
