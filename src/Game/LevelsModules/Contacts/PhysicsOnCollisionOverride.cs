using System.Runtime.CompilerServices;
using VuvIrer.CoreSystems;

namespace VuvIrer.LevelsModules;

/// <summary>
/// Overrides of the collision system's physics-on-contact switch, nested: each owner's release takes back only its
/// own override, the latest override still held wins, and the configured default returns with the last release.
/// </summary>
public static class PhysicsOnCollisionOverride
{
    static readonly ConditionalWeakTable<ICollisionDetectionCoreSystem, List<(object Owner, bool Value)>> Overrides = new();

    public static void Set(ICollisionDetectionCoreSystem? system, object owner, bool value)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (system is null) return;
        var list = Overrides.GetOrCreateValue(system);
        list.RemoveAll(e => ReferenceEquals(e.Owner, owner));
        list.Add((owner, value));
        system.EnablePhysicsOnCollision = value;
    }

    /// <summary>Takes back the owner's override; an owner that set none changes nothing.</summary>
    public static void Reset(ICollisionDetectionCoreSystem? system, object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (system is null || !Overrides.TryGetValue(system, out var list)) return;
        if (list.RemoveAll(e => ReferenceEquals(e.Owner, owner)) == 0) return;
        if (list.Count == 0) system.ResetDefaultEnablePhysicsOnCollision();
        else system.EnablePhysicsOnCollision = list[^1].Value;
    }

    public static int Count(ICollisionDetectionCoreSystem? system) =>
        system is not null && Overrides.TryGetValue(system, out var list) ? list.Count : 0;
}
