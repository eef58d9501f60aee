using System.Text.Json.Nodes;
using Engine;
using Engine.DI;
using Quillfen.Services;
using Sdk.Analytics;
using Sdk.Attribution;
using Sdk.Platform;

namespace Game.Tests.Analytics;

/// <summary>
/// One launch of the analytics facade over the platform stand-ins: the progress and AB-testing services beside it,
/// a wall clock the test sets, the outputs in the data folder. A second launch reuses the same folder.
/// </summary>
public sealed class AnalyticsHarness : IDisposable
{
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "analytics-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host = null!;
    public PlatformStandIn Platform = null!;
    public ProgressService Progress = null!;
    public ABTestingService AB = null!;
    public AnalyticsService Analytics = null!;
    public readonly DiContainer Container = new();
    public DateTime Now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    public void Boot(PlatformSettings? settings = null, AnalyticsType type = AnalyticsType.Amplitude, int maxDelayed = 2000, Action? beforeAnalytics = null)
    {
        Host = new HeadlessHost(new HostOptions { DataDirectory = Dir });
        Host.World.UtcClock = () => Now;
        Platform = PlatformStandIn.Attach(Host.World, settings ?? new PlatformSettings(), Path.Combine(Dir, PlatformOutputs.FolderName));
        Host.InstallContext();
        Progress = new ProgressService();
        Start(Progress);
        AB = new ABTestingService();
        Container.Unbind<IABTestingService>();
        Container.Unbind<IProgressService>();
        Container.Bind<IABTestingService>().FromInstance(AB);
        Container.Bind<IProgressService>().FromInstance(Progress);
        beforeAnalytics?.Invoke();
        SecondAnalyticsObject? template = null;
        if (type == AnalyticsType.GameAnalytics)
        {
            var go = new GameObject("SecondAnalyticsTemplate");
            go.SetActive(false);
            template = go.AddComponent<SecondAnalyticsObject>();
        }
        Analytics = new AnalyticsService(type, "project-key-123", template, null, maxDelayed);
        Analytics.Construct(Container, Progress);
        Start(Analytics);
    }

    /// <summary>The attribution component made from a template, as the ads service makes it.</summary>
    public static void StartAttribution(string appToken = "app", AttributionEnvironment environment = AttributionEnvironment.Production)
    {
        var template = new GameObject("AttributionTemplate");
        template.SetActive(false);
        template.AddComponent<AttributionSdk>().Setup(appToken, environment);
        EngineObject.Instantiate(template).SetActive(true);
    }

    public void Start(IInitializable item) => Host.RunToEnd(item.InitializeAsync(CancellationToken.None), 600);

    /// <summary>Starts the AB-testing service and lets its announcement run.</summary>
    public void Announce()
    {
        Start(AB);
        Host.RunFrames(3);
        Assert.True(Analytics.IsInitialized, "the facade never initialized:\n" + string.Join("\n", Host.LogSink.Entries.Select(e => e.Message)));
    }

    /// <summary>Ends this launch; the data folder stays for the next.</summary>
    public void Quit()
    {
        ((IInitializable)Analytics).Release();
        Host.Dispose();
    }

    public List<JsonNode> Records(string file)
    {
        var path = Path.Combine(Dir, PlatformOutputs.FolderName, file);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!).ToList() : new List<JsonNode>();
    }

    /// <summary>The first back end's records as "kind name" lines (events by name, properties by name).</summary>
    public List<string> A() => Records(PlatformOutputs.FirstAnalytics).Select(r => ((string)r["kind"]! + " " + (string?)r["name"]).TrimEnd()).ToList();

    public string[] Logs(LogLevel level) => Host.LogSink.Entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();

    public void Dispose()
    {
        try { Host?.Dispose(); } catch (ObjectDisposedException) { }
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
