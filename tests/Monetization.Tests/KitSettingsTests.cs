/*
 * Checks how the kit's remote settings and flags persist, by running several short launches over
 * one data folder. Launch starts a host, runs a delegate and disposes the host again, so whatever
 * a later launch sees must have come through the folder. Values to compare are therefore read
 * inside the delegate and returned from it. The folder belongs to one test instance and is removed
 * at the end.
 */
using System.Text.Json.Nodes;
using Engine;
using Sdk.Device;
using Sdk.Platform;

namespace Monetization.Tests;

/// <summary>The kit's remote settings and flags over the preference store, across launches of one data folder.</summary>
public sealed class KitSettingsTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "kit-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>Runs <paramref name="launch"/> in a fresh host over the data folder, as one start of the game.</summary>
    T Launch<T>(Func<HeadlessHost, T> launch)
    {
        // The host is disposed only after the delegate's result has been computed, so the delegate
        // must return plain values and not anything that still needs the host.
        using var host = TestPlatform.Start(_dir, new PlatformSettings { CallbackThread = CallbackThread.Inline });
        return launch(host);
    }

    [Fact]
    public void A_fresh_data_folder_gets_the_assets_three_fields_as_the_mirror()
    {
        var json = Launch(_ =>
        {
            AdsRemoteSettings.Initialize();
            return Preferences.GetString(AdsRemoteSettings.prefsKey);
        });
        var mirror = Assert.IsType<JsonObject>(JsonNode.Parse(json));
        // Compares the order of the keys too, because a JsonObject lists its members in the order
        // they were parsed.
        Assert.Equal(new[] { "ShowInternetPopup", "ShowMediationOn2GB", "NextInterstitialDelay" }, mirror.Select(p => p.Key));
        Assert.True((bool)mirror["ShowMediationOn2GB"]!);
        // Written through at once: a later launch finds it without anything else saving the store.
        Assert.Equal(json, Launch(_ => Preferences.GetString(AdsRemoteSettings.prefsKey)));
    }

    /// <summary>
    /// The rows are a full mirror, one with members missing, one cut off in mid-value and one with
    /// text where a number belongs. The first two are accepted; the last two fall back to the
    /// asset's true and log one error.
    /// </summary>
    [Theory]
    [InlineData("""{"ShowInternetPopup":true,"ShowMediationOn2GB":false,"NextInterstitialDelay":10}""", false, 0)]
    [InlineData("""{"ShowMediationOn2GB":false}""", false, 0)]
    [InlineData("""{"ShowMediationOn2GB":fals""", true, 1)]
    [InlineData("""{"NextInterstitialDelay":"soon"}""", true, 1)]
    public void The_mirror_is_read_at_the_next_launch_and_one_that_cannot_be_read_is_replaced_with_one_error(string stored, bool mediationOn2GB, int errors)
    {
        // Three launches take part: the first creates the mirror, the second overwrites and saves
        // it, and the third reads it as a new start of the game would.
        Launch(_ => { AdsRemoteSettings.Initialize(); return 0; });
        Launch(_ => { Preferences.SetString(AdsRemoteSettings.prefsKey, stored); Preferences.Save(); return 0; });

        var (read, mirror, logged) = Launch(host =>
        {
            // Reading Instance is enough to load the mirror; no call to Initialize is needed
            // first.
            var s = AdsRemoteSettings.Instance;
            return (s.ShowMediationOn2GB, Preferences.GetString(AdsRemoteSettings.prefsKey), host.LogSink.Entries.Count(e => e.Level >= LogLevel.Error));
        });
        Assert.Equal(mediationOn2GB, read);
        Assert.Equal(errors, logged);
        if (errors > 0) Assert.True((bool)JsonNode.Parse(mirror)!["ShowMediationOn2GB"]!, "the unreadable mirror is replaced by the asset's values");
        else Assert.Equal(stored, mirror);
    }

    [Fact]
    public void The_app_open_flag_is_false_once_then_true()
    {
        // Reading the property changes its answer: the array evaluates its three reads in order,
        // and the first one flips the flag.
        var answers = Launch(_ => new[] { AdConstants.ShowAppOpenAfterwards, AdConstants.ShowAppOpenAfterwards, AdConstants.ShowAppOpenAfterwards });
        Assert.Equal(new[] { false, true, true }, answers);
    }

    [Fact]
    public void The_developer_switch_turns_developer_mode_on_and_quits_then_removes_ads_after_the_relaunch()
    {
        var first = Launch(host =>
        {
            // Cleared so that developer mode can only come from the switch and not from the build
            // itself.
            host.World.Application.IsDebugBuild = false;
            AdConstants.SwitchToDebugMode();
            Toasts.For(host.World).TryGetVisible(out var toast, out _, out _);
            return (host.World.Application.IsQuitting, AdConstants.IsDebugBuild, AdConstants.AdsRemoved, toast);
        });
        // The first switch leaves ads in place: it only turns the mode on, shows the toast and
        // quits.
        Assert.Equal((true, true, false, "Debug Mode Enabled"), first);

        var second = Launch(host =>
        {
            // The world's flag is off again, so the same call takes its other path because of what
            // the first launch stored. This time the game does not quit.
            host.World.Application.IsDebugBuild = false;
            AdConstants.SwitchToDebugMode();
            Toasts.For(host.World).TryGetVisible(out var toast, out _, out _);
            return (host.World.Application.IsQuitting, AdConstants.AdsRemoved, toast);
        });
        Assert.Equal((false, true, "Ads Removed"), second);
    }
}
