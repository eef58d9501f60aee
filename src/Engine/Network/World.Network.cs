/*
 * Creates the world's NetworkState on first use of Network and keeps that instance.
 */
namespace Engine;

public sealed partial class World
{
    NetworkState? _network;

    public NetworkState Network => _network ??= new NetworkState(this);
}
