/*
 * Checks how level play turns into analytics calls, from the game loop through AnalyticsCoreModule
 * to an analytics service. Most loop tests bind RecordingAnalytics and compare its lines with the
 * expected calls in order. Two others bind the real facade through StartWithFacade and read the
 * back ends' record files instead. Either way the service is bound before the systems start, and
 * the levels are then started, won or restarted through the loop. The last tests cover only the
 * texts for level end reasons.
 */
using Engine;
using Game.Services;
using Game.Tests.LevelLoop;
using Game.Tests.Ragdoll;
using Quillfen.Services;
using Sdk.Platform;
using VuvIrer.CoreSystems;
using VuvIrer;
using VuvIrer.Level;
using static Game.Tests.LevelLoop.LevelLoopFixture;

namespace Game.Tests.Analytics;

/// <summary>Every analytics call, as "kind name parameters" lines.</summary>
public sealed class RecordingAnalytics : Initializable, IAnalyticsService
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Strings are quoted and other values are not, so an expected line also fixes the type:
    /// level=5 is a number and level="6" a string. Null parameters add nothing.
    /// </summary>
    static string Text(IEnumerable<KeyValuePair<string, object>>? p) =>
        p is null ? "" : " " + string.Join(",", p.Select(kv => kv.Key + "=" + (kv.Value is string s ? "\"" + s + "\"" : kv.Value)));

    public void LogEvent(string eventName, Dictionary<string, object>? eventParams) => Calls.Add("event " + eventName + Text(eventParams));
    public void SetUserProperty(string propertyName, int value) => Calls.Add($"property {propertyName}={value}");
    public void SetUserProperty(string propertyName, string? value) => Calls.Add($"property {propertyName}=\"{value}\"");
    public void SetUserProperties(IDictionary<string, object?> properties) => Calls.Add("properties");
    public void FlushEvents() => Calls.Add("flush");
    public void LogEvent(string eventName, int value) => Calls.Add($"event {eventName} value={value}");
    public void LogProgressionEvent(ProgressionState state, string progression01, string? progression02, string? progression03) => Calls.Add("progression");
}

/// <summary>A fatality whose three events the test raises.</summary>
public sealed class RaisingFatality : Initializable, IFatalityCoreSystem
{
    public event Action? OnStartFatalityPreview;
    public event Action? OnStartFatalitySelected;
    public event Action? OnEndFatality;
    /// <summary>
    /// Always false, so this fatality never asks to be played; its events come only from RaiseAll.
    /// </summary>
    public bool CheckNeedFatality(int currentLevel) => false;
    public void StartFatality() { }
    public void RaiseAll()
    {
        OnStartFatalityPreview?.Invoke();
        OnStartFatalitySelected?.Invoke();
        OnEndFatality?.Invoke();
    }
}

public sealed class LevelAnalyticsTests : IDisposable
{
    readonly LevelLoopFixture _f = new();
    readonly RecordingAnalytics _analytics = new();

    public void Dispose() => _f.Dispose();


    /// <summary>
    /// Binds the service and adds the module before StartSystems, which starts them together with
    /// the loop. The table has six levels, so index 5 is the last one.
    /// </summary>
    void StartWithModule(IAnalyticsService analytics)
    {
        var levels = Enumerable.Range(1, 6).Select(i => _f.Level(i.ToString(), Doll(RagdollId.ragdoll, 0))).ToArray();
        _f.Scenario.Setup(_f.Table(levels));
        _f.Container.Bind<IAnalyticsService>().FromInstance(analytics);
        _f.ExtraSystems.Add(new AnalyticsCoreModule());
        _f.StartSystems();
    }

    /// <summary>
    /// Completion reports the saved count as a number, while a start reports the index plus one as
    /// a string. That is why restarting index 4 with 4 saved gives level=4 and then level="5".
    /// </summary>
    [Theory]
    // Winning index 4 with four levels saved: the count becomes 5 first.
    [InlineData(4, 4, "win", new[] { "property LevelsCompleted=5", "event Level_completed level=5,reason=\"win\",cycle=\"0\"", "event Level_started level=\"6\",cycle=\"0\"" })]
    // Restarting index 4 after winning index 3: the saved count, then the running level's number.
    [InlineData(4, 4, "restart", new[] { "property LevelsCompleted=4", "event Level_completed level=4,reason=\"retry\",cycle=\"0\"", "event Level_started level=\"5\",cycle=\"0\"" })]
    [InlineData(0, 0, "restart", new[] { "property LevelsCompleted=0", "event Level_completed level=0,reason=\"retry\",cycle=\"0\"", "event Level_started level=\"1\",cycle=\"0\"" })]
    public void Levels_played_through_the_loop_report_their_start_and_completion(int index, int saved, string action, string[] expected)
    {
        StartWithModule(_analytics);
        _f.SetInt("CompletedLevelCount", saved);
        _f.Loop.StartLevel(index);
        Assert.Equal($"event Level_started level=\"{index + 1}\",cycle=\"0\"", _analytics.Calls.Last());
        // Drops the calls from the start-up and the first start, leaving only what the win or
        // restart causes.
        _analytics.Calls.Clear();

        if (action == "win") _f.WinRunningLevel();
        else _f.Loop.RestartLevel();

        Assert.Equal(expected, _analytics.Calls);
    }

    [Fact]
    public void The_last_level_won_completes_a_cycle_and_sets_the_cycle_count()
    {
        StartWithModule(_analytics);
        _f.Loop.StartLevel(5);
        _analytics.Calls.Clear();
        _f.WinRunningLevel();
        // The completion already carries cycle 1, although the CyclesCompleted property is sent
        // after it: the cycle is counted before the completion is reported. Play then wraps round
        // to level 1.
        Assert.Equal(new[] { "property LevelsCompleted=6", "event Level_completed level=6,reason=\"win\",cycle=\"1\"", "property CyclesCompleted=1", "event Level_started level=\"1\",cycle=\"1\"" }, _analytics.Calls);
    }

    [Fact]
    public void The_three_fatality_events_carry_the_saved_level_count_and_the_value_0()
    {
        var fatality = new RaisingFatality();
        // Has to be in place before the systems start, so that the module attaches to this
        // fatality's events.
        _f.Fatality = fatality;
        StartWithModule(_analytics);
        _f.SetInt("CompletedLevelCount", 3);
        _analytics.Calls.Clear();
        fatality.RaiseAll();
        Assert.Equal(new[] { "event Fatality:Start:level_3 value=0", "event Fatality:Shown:level_3 value=0", "event Fatality:Finish:level_3 value=0" }, _analytics.Calls);
    }

    /// <summary>The real facade over the platform stand-ins, announced, with the level-analytics module started beside the loop.</summary>
    AnalyticsService StartWithFacade(AnalyticsType type, PlatformSettings settings)
    {
        PlatformStandIn.Attach(_f.Host.World, settings, Path.Combine(_f.DataDirectory, PlatformOutputs.FolderName));
        var ab = new ABTestingService();
        _f.Container.Bind<IABTestingService>().FromInstance(ab);
        var analytics = new AnalyticsService(type, "key-1");
        analytics.Construct(_f.Container, _f.Progress);
        _f.Start(analytics);
        _f.Start(ab);
        _f.Host.RunFrames(2);
        Assert.True(analytics.IsInitialized);
        StartWithModule(analytics);
        return analytics;
    }

    [Fact]
    public void The_second_back_end_hears_a_won_first_level_as_a_start_and_a_completion_and_a_retry_as_nothing()
    {
        StartWithFacade(AnalyticsType.GameAnalytics, new PlatformSettings());
        _f.Loop.StartLevel(0);
        _f.WinRunningLevel();
        _f.Loop.RestartLevel();

        // Keeps only progression records and leaves out absent parts, so a start has two parts
        // after its status and a completion three.
        var progressions = File.ReadAllLines(Path.Combine(_f.DataDirectory, PlatformOutputs.FolderName, PlatformOutputs.SecondAnalytics))
            .Select(l => System.Text.Json.Nodes.JsonNode.Parse(l)!).Where(r => (string)r["kind"]! == "progression")
            .Select(r => string.Join(" ", new[] { (string?)r["status"], (string?)r["p1"], (string?)r["p2"], (string?)r["p3"] }.Where(t => t is not null)));
        // The last Start comes from the restart. Its "retry" completion leaves no line, and
        // layer_0 stands in the completion because the loop's event has no layer.
        Assert.Equal(new[] { "Start cycle_0 level_1", "Complete cycle_0 level_1 layer_0", "Start cycle_0 level_2", "Start cycle_0 level_2" }, progressions);
    }

    [Fact]
    public void A_back_end_that_throws_on_the_completion_logs_one_error_and_the_next_level_still_starts()
    {
        var settings = new PlatformSettings();
        // Without a wildcard only the completion fails; both level starts still get through.
        settings.FirstAnalytics.FailOnLog = "Level_completed";
        StartWithFacade(AnalyticsType.Amplitude, settings);
        _f.Loop.StartLevel(0);

        _f.WinRunningLevel();

        // The journal shows that the loop itself went on to level 2 in spite of the fault.
        Assert.Equal(new[] { "started 1", "completed Win", "started 2" }, _f.Journal);
        var error = Assert.Single(_f.Logs(LogLevel.Error));
        Assert.Contains("Level_completed", error);
        var names = File.ReadAllLines(Path.Combine(_f.DataDirectory, PlatformOutputs.FolderName, PlatformOutputs.FirstAnalytics));
        Assert.Equal(2, names.Count(l => l.Contains("\"Level_started\"")));
    }

    /// <summary>
    /// The second back end chooses its progression status by these texts, such as "win" for
    /// Complete and "lost" for Fail, so changing one changes what is reported there.
    /// </summary>
    [Theory]
    [InlineData(LevelEndReason.Win, "win")]
    [InlineData(LevelEndReason.Quit, "quit")]
    [InlineData(LevelEndReason.Lose, "lost")]
    [InlineData(LevelEndReason.Retry, "retry")]
    public void Level_end_reasons_have_their_analytics_texts(LevelEndReason reason, string text) => Assert.Equal(text, reason.ToReasonParam());

    [Fact]
    public void A_level_end_outside_the_enumeration_throws_naming_the_parameter()
    {
        // The cast yields a value with no text of its own, which must throw instead of being sent
        // as some default reason.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => ((LevelEndReason)9).ToReasonParam());
        Assert.Equal("endReason", e.ParamName);
        Assert.Equal((LevelEndReason)9, e.ActualValue);
        Assert.StartsWith("Invalid level result for analytics reason.", e.Message);
    }
}
