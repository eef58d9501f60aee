using System.Net.NetworkInformation;

namespace Engine;

/// <summary>How the device says it reaches the internet.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>
/// Asks the operating system whether any network interface other than loopback or tunnels is up. Nothing is sent:
/// a reported interface is taken at its word, as the device's own reachability flag would be.
/// </summary>
public sealed class SystemReachabilitySource : IReachabilitySource
{
    bool _failureLogged;

    public NetworkReachability Reachability
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
            }
            catch (NetworkInformationException e)
            {
                // A machine that cannot answer must not hold the game behind an offline screen for good.
                if (!_failureLogged)
                {
                    _failureLogged = true;
                    Log.Warning($"Network: the system cannot report its interfaces ({e.Message}); treating the network as reachable");
                }
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
    }
}

/// <summary>A reachability that says what it is told (tests, and the forced setting).</summary>
public sealed class FixedReachabilitySource : IReachabilitySource
{
    public FixedReachabilitySource(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork) { Reachability = reachability; }

    public NetworkReachability Reachability { get; set; }

    public bool IsOn
    {
        get => Reachability != NetworkReachability.NotReachable;
        set => Reachability = value ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}

/// <summary>
/// A world's network reachability: the source's answer, taken at most once per frame, unless <see cref="Forced"/>
/// overrides it. The environment variable <see cref="ForceVariable"/> ("on" or "off") sets the override at start.
/// </summary>
public sealed class NetworkState
{
    public const string ForceVariable = "RAGDOLL_NETWORK";

    readonly World _world;
    IReachabilitySource _source = new SystemReachabilitySource();
    NetworkReachability _cached;
    long _cachedFrame = -1;

    internal NetworkState(World world)
    {
        _world = world;
        Forced = ParseForced(Environment.GetEnvironmentVariable(ForceVariable));
    }

    public IReachabilitySource Source
    {
        get => _source;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _source = value;
            _cachedFrame = -1;
        }
    }

    /// <summary>When set, the reachability reported regardless of the source.</summary>
    public NetworkReachability? Forced { get; set; }

    public NetworkReachability Reachability
    {
        get
        {
            if (Forced is { } forced) return forced;
            long frame = _world.Time.FrameCount;
            if (frame != _cachedFrame)
            {
                _cached = _source.Reachability;
                _cachedFrame = frame;
            }
            return _cached;
        }
    }

    public bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>"on"/"true"/"1" force reachable, "off"/"false"/"0" force unreachable; anything else forces nothing.</summary>
    public static NetworkReachability? ParseForced(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "on" or "true" or "1" => NetworkReachability.ReachableViaLocalAreaNetwork,
        "off" or "false" or "0" => NetworkReachability.NotReachable,
        _ => null,
    };
}

/// <summary>Static facade over the current world's network reachability.</summary>
public static class Network
{
    public static NetworkReachability Reachability => World.Current.Network.Reachability;
    public static bool IsReachable => World.Current.Network.IsReachable;
}
