namespace Engine;

/// <summary>Where a world's reachability comes from; replaced by tests and hosts.</summary>
public interface IReachabilitySource
{
    NetworkReachability Reachability { get; }
}
