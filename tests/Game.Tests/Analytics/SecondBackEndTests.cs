/*
 * Checks how the facade translates its calls for the second back end: level events become
 * progressions, the remote configuration name becomes a custom dimension, and other events become
 * design events or are dropped. Tests boot through the local Boot, announce, log events and
 * compare the lines B builds from the record file. The last test talks to the back end directly in
 * its own host, to see how calls made before its start are marked.
 */
using Engine;
using Quillfen.Services;
using Sdk.Platform;

namespace Game.Tests.Analytics;

public sealed class SecondBackEndTests : IDisposable
{
    readonly AnalyticsHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Absent fields are left out, and the value is kept as JSON, so strings show quotes and
    /// numbers do not. The beforeInit mark depends on the field being present, not on its value.
    /// </summary>
    List<string> B() => _h.Records(PlatformOutputs.SecondAnalytics).Select(r => string.Join(" ",
        new[] { (string?)r["kind"], (string?)r["status"], (string?)r["p1"], (string?)r["p2"], (string?)r["p3"], (string?)r["name"], r["value"]?.ToJsonString(), (string?)(r["beforeInit"] is { } b ? "beforeInit" : null) }
            .Where(s => s is not null))).ToList();

    void Boot()
    {
        _h.Boot(type: AnalyticsType.GameAnalytics);
        // Set before the announcement, because the property block sent then carries this name to
        // the dimension.
        _h.Progress.SetRemoteConfigName("variant_b");
    }

    [Fact]
    public void Level_events_become_progressions_ads_and_sessions_are_dropped_and_other_events_become_design_events()
    {
        Boot();
        _h.Announce();
        var a = _h.Analytics;
        // The level may be a string, as here, or a number, as in the completions below; both
        // become level_1.
        a.LogEvent("Level_started", new Dictionary<string, object> { ["level"] = "1", ["cycle"] = "0" });
        a.LogEvent("Level_completed", new Dictionary<string, object> { ["level"] = 1, ["reason"] = "win", ["cycle"] = "0" });
        a.LogEvent("Level_completed", new Dictionary<string, object> { ["level"] = 1, ["reason"] = "retry", ["cycle"] = "0" });
        // "lost" becomes Fail, and the given layer 4 replaces the 0 used when there is none. The
        // "retry" completion above it has no line in the expected list.
        a.LogEvent("Level_completed", new Dictionary<string, object> { ["level"] = 2, ["reason"] = "lost", ["cycle"] = "1", ["layer"] = 4 });
        a.LogEvent("ADS_WATCHED", new Dictionary<string, object> { ["level"] = 1 });
        a.LogEvent("ADS_PAYED", null);
        a.LogEvent("SESSION_END", null);
        a.LogEvent("Fatality:Start:level_3", 0);
        a.LogEvent("Booster_used", new Dictionary<string, object> { ["booster"] = "x" });

        // Neither the SESSION_START of the announcement nor the SESSION_END logged above may
        // appear.
        Assert.Equal(new[]
        {
            "dimension \"variant_b\"",
            "design LAUNCH_FIRST_TIME",
            "progression Start cycle_0 level_1",
            "progression Complete cycle_0 level_1 layer_0",
            "progression Fail cycle_1 level_2 layer_4",
            "design Fatality:Start:level_3 0",
            "design Booster_used",
        }, B());
        // B leaves the index out, so it is read from the raw record.
        var dimension = _h.Records(PlatformOutputs.SecondAnalytics)[0];
        Assert.Equal((2, "variant_b"), ((int)dimension["index"]!, (string?)dimension["value"]));
    }

    [Fact]
    public void Properties_without_the_remote_configuration_leave_the_dimensions_alone_and_progressions_before_the_announcement_go_at_once()
    {
        Boot();
        _h.Analytics.LogProgressionEvent(ProgressionState.Start, "a", "b", null);
        Assert.Equal(new[] { "progression Start a b" }, B());
        _h.Announce();
        _h.Analytics.SetUserProperties(new Dictionary<string, object?> { ["LevelsCompleted"] = 3 });
        // The single dimension line is the one from the announcement; the later properties have no
        // RemoteConfig and add none.
        Assert.Equal(1, B().Count(s => s.StartsWith("dimension")));
    }

    [Theory]
    [InlineData("Level_started", "level")]
    [InlineData("Level_started", "cycle")]
    [InlineData("Level_completed", "cycle")]
    [InlineData("Level_completed", "level")]
    [InlineData("Level_completed", "reason")]
    public void A_level_event_missing_a_required_parameter_is_dropped_with_one_warning(string eventName, string missing)
    {
        Boot();
        _h.Announce();
        // Starts from a full set and takes one key away, so the missing key is the only possible
        // reason for the drop. "reason" is surplus for Level_started, which is why no row removes
        // it there.
        var parameters = new Dictionary<string, object> { ["level"] = "1", ["cycle"] = "0", ["reason"] = "win" };
        parameters.Remove(missing);
        int before = _h.Logs(LogLevel.Warning).Length;
        _h.Analytics.LogEvent(eventName, parameters);
        Assert.DoesNotContain(B(), s => s.StartsWith("progression"));
        // Warnings from the launch are skipped, leaving exactly one for this event, and it must
        // name the missing key in quotes.
        var warning = Assert.Single(_h.Logs(LogLevel.Warning).Skip(before));
        Assert.Contains($"\"{missing}\"", warning);
        Assert.Empty(_h.Logs(LogLevel.Error));
    }

    [Fact]
    public void Calls_before_the_back_end_starts_are_marked()
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = _h.Dir });
        PlatformStandIn.Attach(host.World, new PlatformSettings(), Path.Combine(_h.Dir, PlatformOutputs.FolderName));
        // The same call is made on both sides of Initialize, so only the mark can differ. Each
        // line fetches the back end anew from the world, which shows that its started state
        // belongs to the world.
        Sdk.Analytics.SecondAnalytics.For(host.World).SetCustomDimension01("Obtained");
        Sdk.Analytics.SecondAnalytics.For(host.World).Initialize();
        Sdk.Analytics.SecondAnalytics.For(host.World).SetCustomDimension01("Obtained");
        Assert.Equal(new[] { "dimension \"Obtained\" beforeInit", "dimension \"Obtained\"" }, B());
    }
}
