using System.Runtime.CompilerServices;
using Engine;

/// <summary>The kit's analytics state shared across the process.</summary>
public static partial class AnalyticsManager
{
    sealed class PlacementState { public string PlacementName = "none"; }

    static readonly ConditionalWeakTable<World, PlacementState> Placements = new();

    /// <summary>The placement of the interstitial, rewarded or app-open ad last asked for; "none" before any. One per world.</summary>
    public static string PlacementName
    {
        get => Placements.GetValue(World.Current, static _ => new PlacementState()).PlacementName;
        set => Placements.GetValue(World.Current, static _ => new PlacementState()).PlacementName = value;
    }
}
