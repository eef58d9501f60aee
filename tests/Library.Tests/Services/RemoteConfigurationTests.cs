/*
 * Runs the remote-configuration service and the serialization service that applies its values
 * against a scripted platform, from fetch to settings asset. A RemoteLaunch is one process run
 * over a data folder: its constructor scripts and attaches the platform, and Start then runs the
 * service until it publishes. Two launches over the same folder share cached values, which is how
 * the failure cases get something to fall back on. The serialization tests go through Apply, which
 * builds authored assets, starts a launch and hands back everything to inspect. Results are read
 * from the published configuration, the assets, the host's log and the analytics file.
 */
using System.Text.Json.Nodes;
using Engine;
using Engine.DI;
using Quillfen.Services;
using Sdk.Platform;

namespace Library.Tests.Services;

/// <summary>One launch over a data folder: the platform stand-ins scripted in code, the remote-configuration service started.</summary>
sealed class RemoteLaunch : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly PlatformStandIn Platform;
    /// <summary>
    /// Created but not started, so a test can examine or call the service before Start.
    /// </summary>
    public readonly FirebaseService Firebase = new();

    public RemoteLaunch(string dir, Action<RemoteConfigSettings> script)
    {
        Host = new HeadlessHost(new HostOptions { DataDirectory = dir });
        var settings = new PlatformSettings { CallbackThread = CallbackThread.Inline };
        // Set ahead of the script, which may therefore override it. The script in turn runs before
        // Attach, so the platform is attached with the final settings.
        settings.RemoteConfig.FetchDelayMs = 100;
        script(settings.RemoteConfig);
        Platform = PlatformStandIn.Attach(Host.World, settings, Path.Combine(dir, PlatformOutputs.FolderName));
        Host.InstallContext();
    }

    /// <summary>Starts the service; false when it did not publish within <paramref name="frames"/>.</summary>
    public bool Start(int frames = 60)
    {
        var start = ((IInitializable)Firebase).InitializeAsync(CancellationToken.None);
        bool done = Host.RunUntil(() => start.IsCompleted, frames);
        // Rethrows the exception of a faulted start itself, so a test shows the real cause and not
        // just a false result.
        if (start.IsFaulted) start.GetAwaiter().GetResult();
        return done && Firebase.IsLoaded.CurrentValue;
    }

    /// <summary>
    /// Errors takes in every level from Error upwards, while Warnings takes exactly one level. Both
    /// are lazy: each enumeration reads the log afresh, so entries logged later are included.
    /// </summary>
    public IEnumerable<string> Errors => Host.LogSink.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);
    public IEnumerable<string> Warnings => Host.LogSink.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    public void Dispose() => Host.Dispose();
}

public sealed class RemoteConfigurationTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "remote-config-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so it is ignored here too.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Fills the cache in the shared folder with a successful launch. The launch is disposed on
    /// return, before the caller opens a second one over the same folder.
    /// </summary>
    void GoodLaunch(string configName)
    {
        using var launch = new RemoteLaunch(_dir, r => r.ServerValues = new() { ["ConfigName"] = configName });
        Assert.True(launch.Start());
        Assert.Equal(configName, launch.Firebase.RemoteConfiguration!.GetString("ConfigName", "default"));
    }

    /// <summary>
    /// The missing dependency gives "default" although the cache was filled first, since no SDK is
    /// there to read it. The other rows reach the SDK and get "cached". None may give "fresh", not
    /// even the last one, where the fetch succeeds and only the activation throws.
    /// </summary>
    [Theory]
    [InlineData("UnavailableMissing", FetchOutcome.Success, false, "Could not resolve all Firebase dependencies: UnavailableMissing", "default")]
    [InlineData("Available", FetchOutcome.Failure, false, "[FirebaseManager] Remote data not loaded.\nLastFetchStatus: Failure", "cached")]
    [InlineData("Available", FetchOutcome.Throw, false, "[FirebaseManager] Fetch incomplete: ", "cached")]
    [InlineData("Available", FetchOutcome.Hang, false, "[FirebaseManager] Fetch incomplete: no answer within 10 seconds", "cached")]
    [InlineData("Available", FetchOutcome.Success, true, "[FirebaseManager] Remote data not activated: ", "cached")]
    public void Every_failure_still_publishes_within_the_timeout_with_the_cached_or_no_values(string dependency, FetchOutcome fetch, bool activateThrows, string error, string configName)
    {
        GoodLaunch("cached");
        using var launch = new RemoteLaunch(_dir, r =>
        {
            r.Dependency = dependency;
            r.FetchResult = fetch;
            r.ActivateThrows = activateThrows;
            r.ServerValues = new() { ["ConfigName"] = "fresh" };
        });
        // The fetch timeout is 10 s: 300 frames, and a few for the awaits.
        Assert.True(launch.Start(frames: 320), "published within the timeout:\n" + string.Join("\n", launch.Errors));
        // Only the start of the message is compared, because some rows end where the text of an
        // exception follows.
        Assert.Contains(launch.Errors, e => e.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal(configName, launch.Firebase.RemoteConfiguration!.GetString("ConfigName", "default"));
    }

    [Fact]
    public void A_missing_sdk_publishes_the_empty_configuration_and_ignores_consent()
    {
        using var launch = new RemoteLaunch(_dir, r => r.Dependency = "UnavailableMissing");
        Assert.False(launch.Firebase.IsLoaded.CurrentValue);
        Assert.Null(launch.Firebase.RemoteConfiguration);
        launch.Firebase.UpdateConsentStatus(true);
        Assert.True(launch.Start());
        Assert.IsType<EmptyRemoteConfiguration>(launch.Firebase.RemoteConfiguration);
        launch.Firebase.UpdateConsentStatus(true);
        // The file is absent, so neither consent call, before or after the start, produced a
        // record.
        Assert.False(File.Exists(Path.Combine(_dir, PlatformOutputs.FolderName, PlatformOutputs.RemoteConfigAnalytics)));
    }

    [Fact]
    public void A_good_start_switches_collection_on_marks_the_sdk_and_passes_consent_in_one_record()
    {
        using var launch = new RemoteLaunch(_dir, r => r.ServerValues = new());
        // This consent comes before the start and leaves no record of its own: the file below
        // holds one consent record, and it carries the Denied of the later call.
        launch.Firebase.UpdateConsentStatus(true);
        Assert.True(launch.Start());
        Assert.True(Sdk.RemoteConfig.RemoteConfigSdk.For(launch.Host.World).HasInitializedMark);
        launch.Firebase.UpdateConsentStatus(false);
        var records = File.ReadAllLines(Path.Combine(_dir, PlatformOutputs.FolderName, PlatformOutputs.RemoteConfigAnalytics)).Select(l => JsonNode.Parse(l)!).ToList();
        Assert.Equal(new[] { "collection", "consent" }, records.Select(r => (string?)r["kind"]));
        // Distinct reduces the four fields to one value, so the comparison holds only if all four
        // are Denied.
        Assert.Equal(new[] { "Denied" }, new[] { "adStorage", "analyticsStorage", "adUserData", "adPersonalization" }.Select(k => (string?)records[1][k]).Distinct());
    }

    [Fact]
    public void Typed_readings_give_false_and_the_neutral_value_for_absent_keys_and_integers_beyond_32_bits()
    {
        // 4294967301 is 2^32 + 5, so a reading that merely cut it to 32 bits would give 5 and look
        // valid.
        using var launch = new RemoteLaunch(_dir, r => r.ServerValues = new() { ["big"] = "4294967301", ["n"] = "-7", ["f"] = "2.5", ["b"] = "true", ["s"] = "text" });
        Assert.True(launch.Start());
        var c = launch.Firebase.RemoteConfiguration!;
        int i = 99;
        Assert.False(c.TryGetInt("big", ref i));
        // A failed reading overwrites the caller's variable: the 99 becomes 0. Callers can't keep
        // a default in the ref argument and must use the Get form, which returns 3 for the same
        // key below.
        Assert.Equal(0, i);
        Assert.Contains(launch.Warnings, w => w.Contains("\"big\"", StringComparison.Ordinal));
        Assert.Equal(3, c.GetInt("big", 3));
        Assert.True(c.TryGetInt("n", ref i));
        Assert.Equal(-7, i);
        float f = 1;
        Assert.True(c.TryGetFloat("f", ref f));
        Assert.Equal(2.5f, f);
        Assert.False(c.TryGetFloat("absent", ref f));
        Assert.Equal(0f, f);
        bool b = false;
        Assert.True(c.TryGetBool("b", ref b));
        Assert.True(b);
        string? s = "held";
        Assert.False(c.TryGetString("absent", ref s));
        Assert.Null(s);
        Assert.Equal("text", c.GetString("s", "x"));
    }
}

public sealed class SerializationServiceTests : IDisposable
{
    /// <summary>
    /// The JSON form of the values that Apply puts into the ads asset. It is compared as text, so
    /// it must change together with them, member order included.
    /// </summary>
    const string AuthoredAds = """{"EnableAppOpen":false,"ShouldWaitAppOpen":true,"AppOpenWaitTime":4,"InterstitialAfterLevels":[2,4]}""";
    readonly string _dir = Path.Combine(Path.GetTempPath(), "serialization-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Whoever calls Apply owns Launch and must dispose it, which the tests do through a using
    /// variable.
    /// </summary>
    sealed record Applied(SerializationService Service, AdsSettings Ads, LevelSortTable Sort, IProgressService Progress, RemoteLaunch Launch);

    Applied Apply(Dictionary<string, string> remote, params IRemoteSerializable[] extra)
    {
        // Not disposed here, because the host has to outlive this method for the caller's checks.
        var launch = new RemoteLaunch(_dir, r => r.ServerValues = remote);
        var ads = SettingsAsset.CreateInstance<AdsSettings>();
        // Each authored value differs from the model's default (true, false, 10 and an empty
        // list), so a test can tell an untouched asset from one reset to defaults.
        ads.EnableAppOpen = false;
        ads.ShouldWaitAppOpen = true;
        ads.AppOpenWaitTime = 4;
        ads.InterstitialAfterLevels = new List<int> { 2, 4 };
        var sort = SettingsAsset.CreateInstance<LevelSortTable>();
        sort.Order = new[] { 1, 2, 3 };
        var progress = new ProgressService();
        launch.Host.RunToEnd(((IInitializable)progress).InitializeAsync(CancellationToken.None));
        // The configuration must be published before the service is constructed and run, since
        // that is where it takes its values from.
        Assert.True(launch.Start());
        // The extra companions come last, so one that repeats a token is the later of the two.
        var service = new SerializationService(new IRemoteSerializable[] { new AdsSettingsSerializable(ads), new LevelSortTableSerializable(sort) }.Concat(extra));
        service.Construct(launch.Firebase, progress, new DiContainer(null));
        launch.Host.RunToEnd(((IInitializable)service).InitializeAsync(CancellationToken.None));
        return new Applied(service, ads, sort, progress, launch);
    }

    /// <summary>
    /// The rows cover broken JSON, numbers out of range, wrong element and member types, a root
    /// that is no object, and text that is no JSON. In the row with [3,"4"] the first element fits,
    /// yet the asset keeps [2,4], so a list is not applied in part. The $type row is refused
    /// although its other member fits.
    /// </summary>
    [Theory]
    [InlineData("""{"AppOpenWaitTime":""")]
    [InlineData("""{"AppOpenWaitTime":1e9}""")]
    [InlineData("""{"AppOpenWaitTime":-1}""")]
    [InlineData("""{"InterstitialAfterLevels":[3,"4"]}""")]
    [InlineData("""{"InterstitialAfterLevels":[3,0]}""")]
    [InlineData("""{"InterstitialAfterLevels":[3.5]}""")]
    [InlineData("""{"EnableAppOpen":"yes"}""")]
    [InlineData("""{"$type":"Quillfen.Services.AdsSettings","EnableAppOpen":true}""")]
    [InlineData("""[true]""")]
    [InlineData("plain text")]
    public void A_value_that_does_not_fit_is_one_error_leaves_the_asset_as_authored_and_the_next_companion_applies(string adsValue)
    {
        var a = Apply(new() { ["ConfigName"] = "b", ["AdsSettings"] = adsValue, ["LevelSortTable"] = """{"Order":[2,1]}""" });
        using var launch = a.Launch;
        Assert.Single(launch.Errors);
        Assert.Equal(AuthoredAds, a.Service.GetSerializedConfig("AdsSettings"));
        // The sort table follows the ads in the list, so its new order shows that one refused
        // value does not stop the run.
        Assert.Equal(new[] { 2, 1 }, a.Sort.Order);
        Assert.Equal("b", a.Progress.GetRemoteConfigName());
    }

    [Fact]
    public void A_level_list_longer_than_ten_thousand_is_refused()
    {
        // One element over the limit, each a valid level number, so only the length can cause the
        // refusal.
        var list = string.Join(",", Enumerable.Repeat(1, RemoteValueReader.MaxListLength + 1));
        var a = Apply(new() { ["AdsSettings"] = $$"""{"InterstitialAfterLevels":[{{list}}]}""" });
        using var launch = a.Launch;
        Assert.Single(launch.Errors);
        Assert.Equal(new List<int> { 2, 4 }, a.Ads.InterstitialAfterLevels);
    }

    /// <summary>
    /// In the first row only ShouldWaitAppOpen is sent, yet the authored false, 4 and [2,4] become
    /// true, 10 and an empty list: fields are replaced, not merged. The second row shows that 60
    /// seconds and level 10000 are accepted and that an unknown member is ignored without an error.
    /// </summary>
    [Theory]
    [InlineData("""{"ShouldWaitAppOpen":false}""", """{"EnableAppOpen":true,"ShouldWaitAppOpen":false,"AppOpenWaitTime":10,"InterstitialAfterLevels":[]}""")]
    [InlineData("""{"EnableAppOpen":false,"AppOpenWaitTime":60,"InterstitialAfterLevels":[1,10000],"Unknown":1}""", """{"EnableAppOpen":false,"ShouldWaitAppOpen":false,"AppOpenWaitTime":60,"InterstitialAfterLevels":[1,10000]}""")]
    public void A_fitting_value_replaces_every_field_and_absent_members_take_the_models_defaults(string adsValue, string expected)
    {
        var a = Apply(new() { ["AdsSettings"] = adsValue });
        using var launch = a.Launch;
        Assert.Empty(launch.Errors);
        Assert.Equal(expected, a.Service.GetSerializedConfig("AdsSettings"));
    }

    /// <summary>
    /// A missing and a null Order are treated alike. Unlike the ads model, where absent members
    /// take defaults, the table keeps what it has.
    /// </summary>
    [Theory]
    [InlineData("""{}""")]
    [InlineData("""{"Order":null}""")]
    public void A_sort_table_value_without_an_order_keeps_the_authored_order_with_a_warning(string value)
    {
        var a = Apply(new() { ["LevelSortTable"] = value });
        using var launch = a.Launch;
        Assert.Empty(launch.Errors);
        Assert.Contains(launch.Warnings, w => w.StartsWith("LevelSortTable", StringComparison.Ordinal));
        Assert.Equal(new[] { 1, 2, 3 }, a.Sort.Order);
        Assert.Equal("""{"Order":[1,2,3]}""", a.Service.GetSerializedConfig("LevelSortTable"));
    }

    [Fact]
    public void Without_remote_values_every_asset_stays_as_authored_and_the_variant_is_default()
    {
        var a = Apply(new());
        using var launch = a.Launch;
        Assert.Empty(launch.Errors);
        Assert.Equal(AuthoredAds, a.Service.GetSerializedConfig("AdsSettings"));
        Assert.Equal(new[] { 1, 2, 3 }, a.Sort.Order);
        Assert.Equal("default", a.Progress.GetRemoteConfigName());
        // A token without a companion throws and does not return null or empty text.
        Assert.Throws<KeyNotFoundException>(() => a.Service.GetSerializedConfig("Missing"));
    }

    [Fact]
    public void A_repeated_token_is_logged_and_skipped_and_the_first_companion_applies()
    {
        var other = SettingsAsset.CreateInstance<LevelSortTable>();
        other.Order = new[] { 7 };
        var a = Apply(new() { ["LevelSortTable"] = """{"Order":[3]}""" }, new LevelSortTableSerializable(other));
        using var launch = a.Launch;
        Assert.Contains("repeats the token \"LevelSortTable\"", Assert.Single(launch.Errors), StringComparison.Ordinal);
        Assert.Equal(new[] { 3 }, a.Sort.Order);
        // The skipped companion's asset keeps its 7, so the remote value reached only the first.
        Assert.Equal(new[] { 7 }, other.Order);
    }
}
