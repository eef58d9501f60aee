using System.Runtime.CompilerServices;
using Engine;

/// <summary>The kit's settings assets, one per world, loaded on first use.</summary>
static class KitAssets
{
    /// <summary>
    /// The world's asset under <paramref name="key"/>; missing, the defaults with one error saying
    /// <paramref name="missing"/>. <paramref name="loaded"/> runs once, after the asset is kept.
    /// </summary>
    public static T For<T>(ConditionalWeakTable<World, T> instances, string key, string missing, Action<T>? loaded = null) where T : SettingsAsset, new()
    {
        var world = World.Current;
        if (instances.TryGetValue(world, out var s)) return s;
        s = world.Content.Load<T>(key);
        if (s is null)
        {
            world.Logger.Error($"{typeof(T).Name}: the asset '{key}' is missing; {missing}");
            s = SettingsAsset.CreateInstance<T>();
        }
        instances.AddOrUpdate(world, s);
        loaded?.Invoke(s);
        return s;
    }
}
