/*
 * Runs the consent flow in a headless world: platform settings choose the region and the form's
 * answer, ConsentManager turns the stored purpose string into two static flags, and AdsManager
 * shares them as records in an output file. Each test launches a host over its own temporary
 * folder, steps frames by hand, then checks flags, overlays or written files. Set-up keeps one
 * order: host, KitSettings, ThreadDispatcher, then consent calls. The second class drives the flow
 * through ConsentPreferences and its loading panel.
 */
using System.Text.Json.Nodes;
using Engine;
using Sdk.Ads;
using Sdk.Consent;
using Sdk.Overlays;
using Sdk.Platform;

namespace Monetization.Tests;

public sealed class ConsentTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row gets a fresh folder and
    /// no stored answer leaks from one row to the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "consent-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Inline callbacks with no update delay let one Step bring the platform's answer.
    /// </summary>
    static PlatformSettings Eea(string answer) => new()
    {
        CallbackThread = CallbackThread.Inline,
        Consent = { Region = ConsentRegion.Eea, Answer = answer, UpdateDelayMs = 0 },
    };

    HeadlessHost Launch(PlatformSettings settings)
    {
        var host = TestPlatform.Start(_dir, settings);
        KitSettings.Use(new KitSettings { TestAds = true, TestDeviceHashedId = "0123456789abcdef0123456789abcdef" });
        ThreadDispatcher.Initialize();
        return host;
    }

    List<JsonObject> Lines(string file) => TestPlatform.Lines(_dir, file);

    /// <summary>
    /// Takes the newest sharing record and keeps the order of its options, so comparisons check
    /// order too. Last throws when nothing was shared, which fails the test here.
    /// </summary>
    List<(string Key, string Value)> LastSharing() =>
        Lines(PlatformOutputs.Attribution).Last(l => (string?)l["kind"] == "sharing")["granular"]!.AsArray()
            .Select(g => ((string)g!["key"]!, (string)g["value"]!)).ToList();

    /// <summary>
    /// Character n, counted from one, answers purpose n. The nine-character row has nothing for
    /// purpose 10, which counts as a refusal. The last row shows that the region flag follows the
    /// stored GDPR number while the purposes stay the same.
    /// </summary>
    [Theory]
    [InlineData("1111111111", 1, true, true)]
    [InlineData("1111101111", 1, true, true)]   // purpose 6 is not asked about
    [InlineData("1111111101", 1, false, true)]  // purpose 9 refused
    [InlineData("111111111", 1, false, true)]   // only nine purposes
    [InlineData("", 1, false, true)]
    [InlineData("1111111111", 0, true, false)]
    public void Stored_purpose_strings_give_the_flags_and_the_shared_options(string purposes, int gdprApplies, bool personalized, bool eea)
    {
        using var host = Launch(Eea("interactive"));
        var prefs = ApplicationPreferences.For(host.World);
        prefs.SetString(ConsentInformation.PurposeConsentsKey, purposes);
        prefs.SetInt(ConsentInformation.GdprAppliesKey, gdprApplies);
        ConsentManager.UpdateConsentMode();
        Assert.Equal((personalized, eea), (ConsentManager.isPersonalized, ConsentManager.isEurArea));
        AdsManager.PassAdjustConsentParameters();
        string p = personalized ? "1" : "0";
        Assert.Equal(new[] { ("eea", eea ? "1" : "0"), ("ad_personalization", p), ("ad_user_data", p) }, LastSharing());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_stored_answer_is_logged_only_in_debug_builds_and_the_flags_always(bool debug)
    {
        using var host = Launch(Eea("interactive"));
        host.World.Application.IsDebugBuild = debug;
        // The 0 in second place refuses purpose 2, so isPersonalized is False. No GDPR value is
        // stored, so isEurArea is False as well, although the platform's region is Eea.
        ApplicationPreferences.For(host.World).SetString(ConsentInformation.PurposeConsentsKey, "1011111111");
        ConsentManager.UpdateConsentMode();
        string log = File.ReadAllText(Path.Combine(TestPlatform.Outputs(_dir), PlatformOutputs.KitLog));
        Assert.Equal(debug, log.Contains("1011111111"));
        Assert.Contains("isPersonalized = False, isEurArea = False", log);
    }

    [Fact]
    public void Outside_the_region_ads_are_personalized_whatever_is_stored()
    {
        using var host = Launch(new PlatformSettings { CallbackThread = CallbackThread.Inline, Consent = { UpdateDelayMs = 0 } });
        // Both stored values point the other way from the expected flags, so the checks fail if
        // gathering merely reads them back instead of acting on the NotRequired status.
        ApplicationPreferences.For(host.World).SetString(ConsentInformation.PurposeConsentsKey, "0000000000");
        ApplicationPreferences.For(host.World).SetInt(ConsentInformation.GdprAppliesKey, 1);
        (ConsentStatus, string)? result = null;
        ConsentManager.GatherConsent(true, false, (s, m) => result = (s, m));
        host.Step();
        Assert.Equal((ConsentStatus.NotRequired, "Consent has already been gathered or not required."), result);
        Assert.True(ConsentManager.isPersonalized);
        Assert.False(ConsentManager.isEurArea);
    }

    [Fact]
    public void Nothing_is_taken_as_consent_before_evaluation_nor_after_a_failed_update_with_nothing_stored()
    {
        var settings = Eea("interactive");
        settings.Consent.UpdateError = "offline";
        using var host = Launch(settings);
        Assert.False(ConsentManager.isPersonalized);
        string? message = null;
        ConsentManager.GatherConsent(false, false, (_, m) => message = m);
        host.Step();
        Assert.Equal("offline", message);
        Assert.False(ConsentManager.isPersonalized);
        // The failed update must also end the fetch, or IsFetching would go on reporting one in
        // progress.
        Assert.False(ConsentManager.IsFetching);
    }

    [Fact]
    public void A_refusal_in_the_region_pauses_the_game_behind_the_form_and_is_kept_for_the_next_launch()
    {
        using (var host = Launch(Eea("rejectAll")))
        {
            // A value other than 1 shows that closing the form restores the scale it found and
            // does not just reset it to 1.
            Time.TimeScale = 0.5f;
            string? message = null;
            AdsManager.GatherAndShareConsent(() => message = "done");
            host.Step();
            var form = Assert.IsType<ConsentFormOverlay>(OverlayLayer.For(host.World).FullScreen);
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(host.RunUntil(() => message is not null, 200));
            Assert.False(form.Visible);
            Assert.Equal(0.5f, Time.TimeScale);
            Assert.False(ConsentManager.isPersonalized);
            Assert.True(ConsentManager.isEurArea);
        }
        // The answer lives in the application preferences, not the game's store.
        var prefs = (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(_dir, ApplicationPreferences.FileName)))!;
        Assert.Equal("0000000000", (string?)prefs[ConsentInformation.PurposeConsentsKey]);
        Assert.Equal(1, (int?)prefs[ConsentInformation.GdprAppliesKey]);

        // The first host is disposed by now, and the file holds the refusal. With "acceptAll"
        // here, a form shown again would give true, so a result of false has to come from the
        // stored answer.
        using (var host = Launch(Eea("acceptAll")))
        {
            var obtained = new List<bool>();
            AdsManager.OnConsentObtained += obtained.Add;
            int completed = 0;
            AdsManager.GatherAndShareConsent(() => completed++);
            // This second request starts before any frame has run for the first. Both callbacks
            // must arrive, yet OnConsentObtained may fire only once, with false.
            ConsentManager.GatherConsent(false, false, (_, _) => completed++);
            Assert.True(host.RunUntil(() => completed == 2, 50));
            Assert.Null(OverlayLayer.For(host.World).FullScreen);
            Assert.Equal(new[] { false }, obtained);
            Assert.Contains(("ad_personalization", "0"), LastSharing());
        }
    }

    [Fact]
    public void The_player_can_manage_purposes_on_the_form()
    {
        using var host = Launch(Eea("interactive"));
        bool done = false;
        ConsentManager.GatherConsent(false, false, (_, _) => done = true);
        host.Step();
        var layer = OverlayLayer.For(host.World);
        Assert.True(layer.Click("Manage"));
        // Indexes count from zero, so these are purposes 1 to 4, 7, 9 and 10. The ones left alone
        // (5, 6 and 8) come out as 0 in "1111001011", and personalization is still granted without
        // them.
        foreach (int i in new[] { 0, 1, 2, 3, 6, 8, 9 }) Assert.True(layer.Click(ConsentFormOverlay.PurposeLabel(i, false)));
        Assert.True(layer.Click("Confirm choices"));
        Assert.True(host.RunUntil(() => done, 50));
        Assert.Equal("1111001011", ApplicationPreferences.For(host.World).GetString(ConsentInformation.PurposeConsentsKey));
        Assert.True(ConsentManager.isPersonalized);
    }

    [Fact]
    public void A_press_on_the_form_is_taken_by_it_and_not_seen_by_the_game()
    {
        using var host = Launch(Eea("interactive"));
        ConsentManager.GatherConsent(false, false, null);
        host.Step();
        var layer = OverlayLayer.For(host.World);
        var accept = layer.FullScreen!.Button("Accept all")!;
        var centre = layer.InputPointOf(accept);
        bool pressSeen = false;
        host.PressAt(centre);
        host.Step();
        // Button-down lasts for a single frame, so it is read right after the step that handles
        // the press and before the release.
        pressSeen |= Input.GetMouseButtonDown(0);
        host.ReleaseAt(centre);
        host.Step();
        host.Step();
        Assert.False(pressSeen);
        Assert.Null(layer.FullScreen);
        Assert.True(ConsentManager.isPersonalized);
    }
}

/// <summary>
/// Follows a player who accepts, then reopens the form from the settings and refuses. Accepting
/// first makes the flag true, so the later false must come from the second answer.
/// </summary>
public sealed class ConsentPreferencesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "consent-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Answering_again_shows_the_loading_panel_until_the_new_answer_is_shared()
    {
        var settings = new PlatformSettings { CallbackThread = CallbackThread.Inline, Consent = { Region = ConsentRegion.Eea, UpdateDelayMs = 0 } };
        using var host = TestPlatform.Start(_dir, settings);
        KitSettings.Use(new KitSettings());
        ThreadDispatcher.Initialize();
        var root = new GameObject("prefs");
        var panel = new GameObject("loading");
        panel.SetActive(false);
        var button = new GameObject("button").AddComponent<Engine.UI.Button>();
        var prefs = root.AddComponent<ConsentPreferences>();
        // The fields are set before the first Step, so the component has its button by then and
        // can hide it; ShowButton brings it back.
        prefs.LoadingPanel = panel;
        prefs.SettingsBtn = button;
        host.Step();
        Assert.False(button.GameObject.ActiveSelf);

        ConsentManager.GatherConsent(false, false, null);
        host.Step();
        Assert.True(OverlayLayer.For(host.World).Click("Accept all"));
        host.Step();
        prefs.ShowButton();
        Assert.True(button.GameObject.ActiveSelf);
        Assert.True(ConsentManager.isPersonalized);

        prefs.OpenSettings();
        Assert.True(panel.ActiveSelf);
        host.Step();
        Assert.True(OverlayLayer.For(host.World).Click("Reject all"));
        Assert.True(host.RunUntil(() => !panel.ActiveSelf, 20));
        Assert.False(ConsentManager.isPersonalized);
        Assert.True(button.GameObject.ActiveSelf);
        // The file holds one record a line with the newest last, so the record of the accepted
        // answer cannot satisfy the check.
        var consent = File.ReadAllLines(Path.Combine(TestPlatform.Outputs(_dir), PlatformOutputs.RemoteConfigAnalytics)).Last();
        Assert.Contains("\"adPersonalization\":\"Denied\"", consent);
    }
}
