using System.Runtime.CompilerServices;
using Engine;

namespace Quillfen.Utility;

/// <summary>A ping in flight; polled on the main thread.</summary>
public interface INetworkPing
{
    bool IsDone { get; }
    /// <summary>Round trip in milliseconds once done; 0 or less when it failed.</summary>
    int Time { get; }
}

/// <summary>The device's view of the network: whether it reports reachability, and pings.</summary>
public interface INetworkProbe
{
    bool HasConnection { get; }
    INetworkPing StartPing(string address);
}

/// <summary>Where the reliable network wait pings. Empty (the default) sends no traffic at all.</summary>
public class NetworkPingSettings : SettingsAsset
{
    [SerializeField] string _reliablePingAddress = "";
    [SerializeField] int _pingTimeoutMilliseconds = 2000;

    public string ReliablePingAddress { get => _reliablePingAddress; set => _reliablePingAddress = value ?? ""; }
    public int PingTimeoutMilliseconds { get => _pingTimeoutMilliseconds; set => _pingTimeoutMilliseconds = value; }
}

/// <summary>Connectivity waits on the frame loop.</summary>
public static class NetworkUtility
{
    sealed class State
    {
        public INetworkProbe Probe = new DeviceNetworkProbe(() => 2000);
        public NetworkPingSettings? Settings;
    }

    static readonly ConditionalWeakTable<World, State> States = new();

    static State Current => States.GetValue(World.Current, static _ => new State());

    /// <summary>The current world's probe (the device by default; tests put their own).</summary>
    public static INetworkProbe Probe
    {
        get => Current.Probe;
        set => Current.Probe = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The current world's ping settings; none means no ping address.</summary>
    public static NetworkPingSettings? Settings
    {
        get => Current.Settings;
        set
        {
            var s = Current;
            s.Settings = value;
            if (s.Probe is DeviceNetworkProbe) s.Probe = new DeviceNetworkProbe(() => value?.PingTimeoutMilliseconds ?? 2000);
        }
    }

    public static bool HasConnection() => Probe.HasConnection;

    /// <summary>Completes when the device reports reachability, testing at every update step; the token cancels it.</summary>
    public static Task WaitNetworkAsync(CancellationToken cancellationToken = default)
    {
        if (HasConnection()) return Task.CompletedTask;
        return Wait.Until(static () => HasConnection(), cancellationToken);
    }

    /// <summary>Pings <paramref name="pingServer"/>, polling every 0.1 scaled seconds; reports and returns the time.</summary>
    public static async Task<int> WaitPing(string pingServer, Action<int>? syncResult = null)
    {
        var ping = Probe.StartPing(pingServer);
        while (!ping.IsDone) await Wait.Seconds(0.1f);
        int time = ping.Time;
        syncResult?.Invoke(time);
        return time;
    }

    /// <summary>
    /// Pings the settings' address until a ping succeeds (time above 0), reporting every time. Without an address
    /// it sends nothing and waits for the device to report reachability instead.
    /// </summary>
    public static async Task WaitNetworkAsyncReliable(Action<int>? syncResult = null)
    {
        string address = Settings?.ReliablePingAddress ?? "";
        if (address.Length == 0)
        {
            await WaitNetworkAsync();
            return;
        }
        while (await WaitPing(address, syncResult) <= 0) { }
    }
}

/// <summary>The device's network: the world's reachability, as the network service sees it; pings go out only to a given address.</summary>
sealed class DeviceNetworkProbe(Func<int> timeoutMs) : INetworkProbe
{
    public bool HasConnection => Network.IsReachable;

    public INetworkPing StartPing(string address) => new DevicePing(address, timeoutMs());

    sealed class DevicePing : INetworkPing
    {
        // Written by the ping's completion on a pool thread, read by the main thread's polls.
        volatile bool _done;
        volatile int _time = -1;

        public DevicePing(string address, int timeout)
        {
            if (string.IsNullOrWhiteSpace(address)) { _done = true; return; }
            _ = Send(address, Math.Max(100, timeout));
        }

        async Task Send(string address, int timeout)
        {
            try
            {
                using var ping = new System.Net.NetworkInformation.Ping();
                var reply = await ping.SendPingAsync(address, timeout).ConfigureAwait(false);
                _time = reply.Status == System.Net.NetworkInformation.IPStatus.Success ? Math.Max(1, (int)reply.RoundtripTime) : -1;
            }
            catch (Exception e) when (e is System.Net.NetworkInformation.PingException or InvalidOperationException or ArgumentException)
            {
                _time = -1;
            }
            finally { _done = true; }
        }

        public bool IsDone => _done;
        public int Time => _time;
    }
}
