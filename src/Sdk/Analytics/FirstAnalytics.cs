using System.Runtime.CompilerServices;
using Engine;
using Sdk.Platform;

namespace Sdk.Analytics;

/// <summary>
/// Stand-in of the first analytics back end (events and user properties): records to <c>analytics-a.jsonl</c>
/// what the client would send. The server address and the key are checked at <see cref="Init"/> and never
/// written; a client whose address or key is unusable sends nothing, after one error. One shared client per world.
/// </summary>
public sealed class FirstAnalytics
{
    static readonly ConditionalWeakTable<World, FirstAnalytics> Instances = new();

    readonly PlatformStandIn _platform;
    readonly World _world;
    string? _serverUrl;
    bool _trackSessions, _focusHooked;

    FirstAnalytics(World world)
    {
        _world = world;
        _platform = PlatformStandIn.For(world);
    }

    public static FirstAnalytics For(World world) => Instances.GetValue(world, static w => new FirstAnalytics(w));

    /// <summary>The client of the current world.</summary>
    public static FirstAnalytics SharedInstance => For(World.Current);

    /// <summary>True once <see cref="Init"/> accepted the address and the key.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The client's own logging: every call also goes to the log.</summary>
    public bool Logging { get; set; }

    public void SetServerUrl(string url) => _serverUrl = url;

    /// <summary>With tracking on, focus changes write the client's own session records (distinct from the game's events).</summary>
    public void TrackSessionEvents(bool track)
    {
        _trackSessions = track;
        if (track && !_focusHooked)
        {
            _focusHooked = true;
            _world.Application.FocusChanged += OnFocusChanged;
        }
    }

    public void Init(string key)
    {
        if (!Uri.TryCreate(_serverUrl, UriKind.Absolute, out var server) || server.Scheme != Uri.UriSchemeHttps)
        {
            _world.Logger.Error("First analytics back end: the server address is not a secure (https) web address; nothing is sent");
            return;
        }
        if (string.IsNullOrWhiteSpace(key))
        {
            _world.Logger.Error("First analytics back end: the project key is empty; nothing is sent");
            return;
        }
        _platform.Outputs.AddSecret(key);
        IsInitialized = true;
    }

    public void LogEvent(string eventName, Dictionary<string, object>? eventProperties)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ThrowIfScripted(eventName);
        if (!IsInitialized) return;
        if (Logging) _world.Logger.Info($"First analytics back end: event {eventName}");
        _platform.Outputs.Write(PlatformOutputs.FirstAnalytics, "event", (eventName, eventProperties), static (r, s) =>
        {
            r.String("name", s.eventName);
            if (s.eventProperties is null) return;
            r.StartObject("props");
            foreach (var pair in s.eventProperties) r.Value(pair.Key, pair.Value);
            r.EndObject();
        });
    }

    public void SetUserProperty(string name, int value) => UserProperty(name, value);

    public void SetUserProperty(string name, string? value) => UserProperty(name, value);

    void UserProperty(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!IsInitialized) return;
        _platform.Outputs.Write(PlatformOutputs.FirstAnalytics, "user_property", (name, value), static (r, s) => r.String("name", s.name).Value("value", s.value));
    }

    public void SetUserProperties(IDictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (!IsInitialized) return;
        _platform.Outputs.Write(PlatformOutputs.FirstAnalytics, "user_properties", properties, static (r, props) =>
        {
            r.StartObject("props");
            foreach (var pair in props) r.Value(pair.Key, pair.Value);
            r.EndObject();
        });
    }

    public void UploadEvents()
    {
        if (IsInitialized) _platform.Outputs.Write(PlatformOutputs.FirstAnalytics, "upload");
    }

    void OnFocusChanged(bool focused)
    {
        if (!_trackSessions || !IsInitialized) return;
        _platform.Outputs.Write(PlatformOutputs.FirstAnalytics, "auto_session", focused, static (r, f) => r.String("event", f ? "session_start" : "session_end"));
    }

    void ThrowIfScripted(string eventName)
    {
        if (_platform.Settings.FirstAnalytics.FailOnLog is { } pattern && NamePattern.Matches(pattern, eventName))
            throw new InvalidOperationException($"First analytics back end: scripted failure on \"{eventName}\"");
    }
}

/// <summary>Event-name patterns of the stand-ins' scripts: "*" matches any run of characters, everything else itself.</summary>
public static class NamePattern
{
    public static bool Matches(string pattern, string name)
    {
        int p = 0, n = 0, star = -1, mark = 0;
        while (n < name.Length)
        {
            if (p < pattern.Length && pattern[p] == '*') { star = p++; mark = n; }
            else if (p < pattern.Length && pattern[p] == name[n]) { p++; n++; }
            else if (star >= 0) { p = star + 1; n = ++mark; }
            else return false;
        }
        while (p < pattern.Length && pattern[p] == '*') p++;
        return p == pattern.Length;
    }
}
