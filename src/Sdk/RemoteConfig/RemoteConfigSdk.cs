using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;
using Sdk.Crashes;
using Sdk.Platform;

namespace Sdk.RemoteConfig;

/// <summary>Answer of the SDK's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled = 1,
    UnavailableInvalid = 2,
    UnavailableMissing = 3,
    UnavailablePermission = 4,
    UnavailableUpdaterequired = 5,
    UnavailableUpdating = 6,
    UnavailableOther = 7,
}

public enum LastFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

public enum ConsentType { AdStorage = 0, AnalyticsStorage = 1, AdUserData = 2, AdPersonalization = 3 }

public enum ConsentStatus { Granted = 0, Denied = 1 }

/// <summary>One configuration value: its text and the SDK's readings of it, all invariant.</summary>
public readonly struct ConfigValue
{
    public ConfigValue(string text) { StringValue = text ?? ""; }

    public string StringValue { get; }

    /// <summary>The invariant decimal reading; text that does not parse gives 0.</summary>
    public double DoubleValue =>
        double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0;

    /// <summary>The invariant whole-number reading; text that does not parse (or does not fit 64 bits) gives 0.</summary>
    public long LongValue =>
        long.TryParse(StringValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l) ? l : 0;

    /// <summary>Whether the text reads as a whole number that fits 64 bits.</summary>
    public bool IsLong => long.TryParse(StringValue, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    /// <summary>"true", "1", "yes", "on" (any case) are true; everything else is false.</summary>
    public bool BooleanValue => StringValue.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}

/// <summary>The task a fetch or activation failed with.</summary>
public sealed class RemoteConfigException(string message) : Exception(message);

/// <summary>
/// Stand-in of the remote-configuration SDK with its analytics collector and crash reporting. The "server" is a JSON
/// file of key to value (texts as they are, other values as compact JSON text); fetched values become active on
/// activation and are kept in the data folder's <c>rc-cache.json</c>, so a failed fetch later still activates them.
/// Tasks complete on the SDK's callback worker, continuations running there (an await on the main thread posts back
/// to the frame loop; a thread-pool hop would arrive an arbitrary number of headless frames late). Analytics, consent
/// and crash calls write outputs. One per world.
/// </summary>
public sealed class RemoteConfigSdk
{
    public const string CacheFileName = "rc-cache.json";
    const string WorkerName = "remote-config";

    static readonly ConditionalWeakTable<World, RemoteConfigSdk> Instances = new();

    readonly PlatformStandIn _platform;
    readonly object _gate = new();
    Dictionary<string, ConfigValue>? _fetched;
    Dictionary<string, ConfigValue> _active;
    bool _fatalHooked, _fatalRequested;

    RemoteConfigSdk(PlatformStandIn platform)
    {
        _platform = platform;
        _active = ReadCache();
        platform.World.Disposing += _ => Unhook();
    }

    public static RemoteConfigSdk For(World world) => Instances.GetValue(world, static w => new RemoteConfigSdk(PlatformStandIn.For(w)));
    public static RemoteConfigSdk Current => For(World.Current);

    /// <summary>The mark the remote-configuration start sets once the SDK is usable; the kit reads it.</summary>
    public bool HasInitializedMark { get; private set; }

    public void MarkInitialized() => HasInitializedMark = true;

    public bool AnalyticsCollectionEnabled { get; private set; }

    public LastFetchStatus LastFetchStatus { get; private set; } = LastFetchStatus.Success;

    /// <summary>The default application instance exists (made by <see cref="EnsureDefaultApp"/>).</summary>
    public bool DefaultAppCreated { get; private set; }

    string CachePath => Path.Combine(_platform.World.Application.PersistentDataPath, CacheFileName);

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var tcs = new TaskCompletionSource<DependencyStatus>();
        string name = _platform.Settings.RemoteConfig.Dependency;
        var status = Enum.TryParse<DependencyStatus>(name, ignoreCase: true, out var s) && Enum.IsDefined(s) ? s : DependencyStatus.UnavailableOther;
        _platform.After(0, WorkerName, () => tcs.TrySetResult(status));
        return tcs.Task;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        AnalyticsCollectionEnabled = enabled;
        _platform.Outputs.Write(PlatformOutputs.RemoteConfigAnalytics, "collection", enabled, static (r, e) => r.Bool("enabled", e));
    }

    public void EnsureDefaultApp() => DefaultAppCreated = true;

    /// <summary>
    /// When set, unhandled and unobserved task exceptions are written as fatal crash reports. The hooks are
    /// process-wide, so only a started platform takes them: a test world must not collect another test's faults.
    /// </summary>
    public bool ReportUncaughtExceptionsAsFatal
    {
        get => _fatalRequested;
        set
        {
            _fatalRequested = value;
            if (value == _fatalHooked || (value && !_platform.Started)) return;
            if (value)
            {
                AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
                TaskScheduler.UnobservedTaskException += OnUnobserved;
                _fatalHooked = true;
            }
            else Unhook();
        }
    }

    void Unhook()
    {
        if (!_fatalHooked) return;
        _fatalHooked = false;
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
    }

    void OnUnhandled(object? sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) CrashReports.For(_platform.World).RecordFatal(ex);
    }

    void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) => CrashReports.For(_platform.World).RecordFatal(e.Exception);

    /// <summary>A non-fatal crash report.</summary>
    public void LogNonFatal(Exception exception) => CrashReports.For(_platform.World).RecordException(exception);

    /// <summary>Fetches the server's values after the fetch delay, as the settings' fetch outcome says.</summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var tcs = new TaskCompletionSource();
        var settings = _platform.Settings.RemoteConfig;
        var outcome = settings.FetchResult;
        lock (_gate) LastFetchStatus = LastFetchStatus.Pending;
        if (outcome == FetchOutcome.Hang) return tcs.Task;
        _platform.After(settings.FetchDelayMs / 1000.0, WorkerName, () =>
        {
            switch (outcome)
            {
                case FetchOutcome.Success when ReadServer() is { } values:
                    lock (_gate) { _fetched = values; LastFetchStatus = LastFetchStatus.Success; }
                    tcs.TrySetResult();
                    break;
                case FetchOutcome.Throw:
                    lock (_gate) LastFetchStatus = LastFetchStatus.Failure;
                    tcs.TrySetException(new RemoteConfigException("The remote-configuration fetch failed: the server could not be reached"));
                    break;
                default:
                    lock (_gate) LastFetchStatus = LastFetchStatus.Failure;
                    tcs.TrySetResult();
                    break;
            }
        });
        return tcs.Task;
    }

    /// <summary>Makes the last fetched values active and keeps them for the next launch; true when there were any.</summary>
    public Task<bool> ActivateAsync()
    {
        var tcs = new TaskCompletionSource<bool>();
        bool throws = _platform.Settings.RemoteConfig.ActivateThrows;
        _platform.After(0, WorkerName, () =>
        {
            if (throws)
            {
                tcs.TrySetException(new RemoteConfigException("The remote-configuration activation failed"));
                return;
            }
            Dictionary<string, ConfigValue>? fetched;
            lock (_gate)
            {
                fetched = _fetched;
                _fetched = null;
                if (fetched is not null) _active = fetched;
            }
            if (fetched is not null) WriteCache(fetched);
            tcs.TrySetResult(fetched is not null);
        });
        return tcs.Task;
    }

    /// <summary>The active values.</summary>
    public IReadOnlyDictionary<string, ConfigValue> AllValues
    {
        get { lock (_gate) return new Dictionary<string, ConfigValue>(_active, StringComparer.Ordinal); }
    }

    /// <summary>The SDK's default remote-configuration instance.</summary>
    public RemoteConfigSdk GetNativeConfig() => this;

    /// <summary>Sets the consent kinds in one call; written as one consent record.</summary>
    public void SetConsent(IReadOnlyDictionary<ConsentType, ConsentStatus> consent)
    {
        ArgumentNullException.ThrowIfNull(consent);
        _platform.Outputs.Write(PlatformOutputs.RemoteConfigAnalytics, "consent", consent, static (r, c) =>
        {
            foreach (var (type, status) in c) r.String(JsonNamingPolicy.CamelCase.ConvertName(type.ToString()), status.ToString());
        });
    }

    /// <summary>An analytics event with its parameters in order (texts or numbers).</summary>
    public void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        _platform.Outputs.Write(PlatformOutputs.RemoteConfigAnalytics, "event", (name, parameters), static (r, s) =>
        {
            r.String("name", s.name).StartArray("params");
            foreach (var (n, v) in s.parameters)
            {
                r.StartObject().String("name", n);
                if (v is double or float or int or long) r.Number("value", Convert.ToDouble(v, CultureInfo.InvariantCulture));
                else r.String("value", Convert.ToString(v, CultureInfo.InvariantCulture));
                r.EndObject();
            }
            r.EndArray();
        });
    }

    /// <summary>The server's values: the settings' values made in code, else the server file (missing: none).</summary>
    Dictionary<string, ConfigValue>? ReadServer()
    {
        var settings = _platform.Settings.RemoteConfig;
        if (settings.ServerValues is { } inCode)
        {
            var copy = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
            foreach (var (k, v) in inCode) copy[k] = new ConfigValue(v);
            return copy;
        }
        string path = Path.Combine(_platform.BaseDirectory, settings.ServerFile);
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
            return ParseValues(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            _platform.World.Logger.Error($"Remote configuration server '{path}' cannot be read ({e.Message}); the fetch fails");
            return null;
        }
    }

    /// <summary>A JSON object of key to value: texts kept as they are, any other value as its compact JSON text.</summary>
    public static Dictionary<string, ConfigValue> ParseValues(string json, string source)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
            as JsonObject ?? throw new FormatException($"'{source}' must hold one JSON object");
        var values = new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        foreach (var (key, node) in root)
        {
            string text = node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : node?.ToJsonString() ?? "";
            values[key] = new ConfigValue(text);
        }
        return values;
    }

    Dictionary<string, ConfigValue> ReadCache()
    {
        string path = CachePath;
        try
        {
            if (!File.Exists(path)) return new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
            return ParseValues(File.ReadAllText(path), path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            _platform.World.Logger.Warning($"Remote configuration cache '{path}' cannot be read ({e.Message}); starting without cached values");
            return new Dictionary<string, ConfigValue>(StringComparer.Ordinal);
        }
    }

    void WriteCache(Dictionary<string, ConfigValue> values)
    {
        var o = new JsonObject();
        foreach (var (k, v) in values) o[k] = v.StringValue;
        string path = CachePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            File.WriteAllText(temp, o.ToJsonString());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _platform.World.Logger.Warning($"Remote configuration cache '{path}' cannot be written ({e.Message})");
        }
    }
}
