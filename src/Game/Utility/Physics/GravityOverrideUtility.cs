using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;

namespace VuvIrer.Utility;

/// <summary>
/// The one holder of gravity overrides of a world: records that scale the gravity join it, so the gravity in force
/// before the first override comes back exactly when the last one lets go, whatever order they stop in.
/// </summary>
public static class GravityOverrideUtility
{
    sealed class Holder
    {
        public Vector3 BaseGravity;
        // Insertion order keeps the product's rounding the same from run to run.
        public readonly List<(object Owner, float Factor)> Owners = new();
    }

    static readonly ConditionalWeakTable<World, Holder> Holders = new();

    /// <summary>Multiplies the owner's factor by <paramref name="factor"/> and applies base times every factor.</summary>
    public static void Multiply(object owner, float factor)
    {
        ArgumentNullException.ThrowIfNull(owner);
        var holder = Holders.GetOrCreateValue(World.Current);
        if (holder.Owners.Count == 0) holder.BaseGravity = Physics.Gravity;
        int i = IndexOf(holder, owner);
        if (i < 0) holder.Owners.Add((owner, factor));
        else holder.Owners[i] = (owner, holder.Owners[i].Factor * factor);
        Apply(holder);
    }

    /// <summary>Drops the owner's factor; the last owner's release restores the remembered gravity.</summary>
    public static void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!Holders.TryGetValue(World.Current, out var holder)) return;
        int i = IndexOf(holder, owner);
        if (i < 0) return;
        holder.Owners.RemoveAt(i);
        Apply(holder);
    }

    public static bool IsHolding(object owner) =>
        owner is not null && Holders.TryGetValue(World.Current, out var holder) && IndexOf(holder, owner) >= 0;

    /// <summary>How many owners hold an override in the current world.</summary>
    public static int OwnerCount => Holders.TryGetValue(World.Current, out var holder) ? holder.Owners.Count : 0;

    static int IndexOf(Holder holder, object owner)
    {
        for (int i = 0; i < holder.Owners.Count; i++)
            if (ReferenceEquals(holder.Owners[i].Owner, owner)) return i;
        return -1;
    }

    static void Apply(Holder holder)
    {
        var gravity = holder.BaseGravity;
        foreach (var (_, factor) in holder.Owners) gravity *= factor;
        Physics.Gravity = gravity;
    }
}
