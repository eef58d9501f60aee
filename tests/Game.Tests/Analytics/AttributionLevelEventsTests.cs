using Engine;
using Quillfen.Services;
using QuillfenLibrary.Utility;
using R3;
using Sdk.Attribution;
using Sdk.Platform;
using VuvIrer.CoreSystems;
using VuvIrer.Level;
using VuvIrer.Services;

namespace Game.Tests.Analytics;

public sealed class AttributionLevelEventsTests : IDisposable
{
    readonly AnalyticsHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The fourth token is the second start of level 10. Without a token for level 30 that level
    /// sends nothing and warns once.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "tok10", "tok20", "tok30", "tok10" }, new string[0])]
    [InlineData(false, new[] { "tok10", "tok20", "tok10" }, new[] { "No token for level 30" })]
    public void Pattern_levels_report_their_tokens_once_per_start_in_the_first_cycle_only(bool token30, string[] sent, string[] warnings)
    {
        _h.Boot();
        AnalyticsHarness.StartAttribution();
        // With 35 levels the every-tenth pattern yields 10, 20 and 30; 40 would lie past the end.
        var loop = new FakeLevelExecution { LevelsArray = new LevelSettings[35] };
        var tokens = new Dictionary<int, string> { [10] = "tok10", [20] = "tok20" };
        if (token30) tokens[30] = "tok30";
        var module = new AdjustCoreModule(LevelsPattern.Pattern_Each10, tokens);
        module.Construct(loop, _h.Progress);
        _h.Start(module);
        Assert.Equal(new[] { 10, 20, 30 }, module.EventLevels);

        // RaiseStarted takes a zero-based index, so index 9 is level 10 and the extra call below
        // sends tok10 again.
        for (int i = 0; i < 35; i++) loop.RaiseStarted(i);
        loop.RaiseStarted(9);
        // With one cycle completed, the whole second pass must add neither tokens nor warnings.
        _h.Progress.IntValuesDictionary.SetValue("CyclesCompleted", 1);
        for (int i = 0; i < 35; i++) loop.RaiseStarted(i);

        var events = _h.Records(PlatformOutputs.Attribution).Where(r => (string)r["kind"]! == "event").Select(r => (string)r["token"]!);
        Assert.Equal(sent, events);
        Assert.Equal(warnings, _h.Logs(LogLevel.Warning));
        Assert.Contains("Adjust event at level 10, token tok10", _h.Logs(LogLevel.Info));
        ((IInitializable)module).Release();
        // After the release the module no longer listens, so this start of level 10 leaves the
        // count unchanged.
        loop.RaiseStarted(9);
        Assert.Equal(sent.Length, _h.Records(PlatformOutputs.Attribution).Count(r => (string)r["kind"]! == "event"));
    }

    [Theory]
    [InlineData(false, AttributionEnvironment.Production, false)]
    [InlineData(true, AttributionEnvironment.Sandbox, true)]
    public void The_component_starts_in_its_templates_environment_or_in_the_sandbox_in_developer_mode(bool developerMode, AttributionEnvironment environment, bool verbose)
    {
        _h.Boot();
        // Set before the component starts, because the mode is taken into account at its start; it
        // overrides the template's Production with Sandbox and turns verbose on.
        if (developerMode) Preferences.SetInt(AttributionSdk.DevModeKey, 1);
        AnalyticsHarness.StartAttribution();
        var start = _h.Records(PlatformOutputs.Attribution).Single();
        Assert.Equal((environment.ToString(), verbose), ((string?)start["environment"], (bool)start["verbose"]!));
    }

    [Fact]
    public void Calls_before_any_component_started_are_marked()
    {
        _h.Boot();
        // No component has been started here, yet both calls are still recorded, each flagged
        // beforeStart.
        AttributionSdk.TrackEvent("early");
        var sharing = new ThirdPartySharing(null);
        sharing.AddGranularOption("google_dma", "eea", "1");
        AttributionSdk.TrackThirdPartySharing(sharing);
        var records = _h.Records(PlatformOutputs.Attribution);
        Assert.Equal(new[] { "event", "sharing" }, records.Select(r => (string)r["kind"]!));
        Assert.All(records, r => Assert.True((bool)r["beforeStart"]!));
        Assert.Equal("eea", (string?)records[1]["granular"]![0]!["key"]);
    }
}
