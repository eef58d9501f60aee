using System.Text.Json.Nodes;
using Engine;
using Quillfen.Services;
using Sdk.Platform;
using VuvIrer.Level;

namespace Game.Tests.Analytics;

/// <summary>The shipped game booted as the executable boots it: the services list, the templates and the core modules.</summary>
public sealed class ShippedAnalyticsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("shipped-analytics").FullName;
    HeadlessHost? _host;

    public void Dispose()
    {
        if (_host is { } host) ShippedGame.Shutdown(host);
        Directory.Delete(_dir, true);
    }

    /// <summary>The file's records; the ads' own events (paid banners) interleave on their own schedule and are left out.</summary>
    List<JsonNode> Records(string file)
    {
        var path = Path.Combine(_dir, PlatformOutputs.FolderName, file);
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!).Where(r => ((string?)r["name"])?.StartsWith("ADS_", StringComparison.Ordinal) != true).ToList()
            : new List<JsonNode>();
    }

    [Fact]
    public void A_fresh_install_records_the_first_block_the_session_and_the_first_level_and_follows_focus()
    {
        // No app-open fill: the start-up's app-open ad would take the focus, which is this test's subject.
        File.WriteAllText(Path.Combine(_dir, PlatformSettings.FileName),
            """{ "callbackThread": "inline", "attribution": { "network": "organic" }, "ads": { "appOpen": { "fill": 0 } } }""");
        _host = ShippedGame.BootAsExecutable(_dir);
        var world = _host.World;
        var log = () => string.Join("\n", _host.LogSink.Entries.Select(e => $"[{e.Level}] {e.Message}"));
        Assert.True(_host.RunUntil(() => Records(PlatformOutputs.FirstAnalytics).Any(r => (string?)r["name"] == "Level_started"), 1200), "no level start was recorded:\n" + log());

        var a = Records(PlatformOutputs.FirstAnalytics);
        Assert.Equal(new[] { "user_properties", "LAUNCH_FIRST_TIME", "SESSION_START", "Level_started" }, a.Select(r => (string?)r["name"] ?? (string)r["kind"]!));
        Assert.Equal("organic", (string?)a[0]["props"]!["Attribution"]);
        Assert.Equal("default", (string?)a[0]["props"]!["RemoteConfig"]);
        Assert.Equal("1", (string?)a[3]["props"]!["level"]);
        Assert.Equal("start", (string)Records(PlatformOutputs.Attribution)[0]["kind"]!);

        // Ranked after the ads service (which made the attribution component) and before the AB service.
        var app = Engine.DI.ApplicationContext.Find(world)!.Container;
        int Rank<T>() => ((IInitializable)app.Resolve<T>()!).Order;
        Assert.True(Rank<IAdsService>() < Rank<IAnalyticsService>() && Rank<IAnalyticsService>() < Rank<IABTestingService>(),
            $"ads {Rank<IAdsService>()}, analytics {Rank<IAnalyticsService>()}, AB {Rank<IABTestingService>()}");

        world.Application.SetFocus(false);
        Assert.Equal(new[] { "SESSION_END", "upload" }, Records(PlatformOutputs.FirstAnalytics).Skip(4).Take(2).Select(r => (string?)r["name"] ?? (string)r["kind"]!));
        Assert.DoesNotContain(_host.LogSink.Entries, e => e.Level >= LogLevel.Error);
    }
}
