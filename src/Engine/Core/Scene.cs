namespace Engine;

/// <summary>A set of root objects. Objects not kept across loads belong to the scene that was active when they were made.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> Roots = new();

    internal Scene(World world, string name, bool isPersistent)
    {
        World = world;
        Name = name;
        IsPersistent = isPersistent;
    }

    public World World { get; }
    public string Name { get; set; }
    /// <summary>The scene of objects kept across scene loads.</summary>
    public bool IsPersistent { get; }
    public bool IsLoaded { get; internal set; } = true;
    public int RootCount => Roots.Count;

    /// <summary>Arbitrary per-scene data (the scene's context, for example).</summary>
    public object? Context { get; set; }

    public void GetRootObjects(List<GameObject> results, bool append = false)
    {
        if (!append) results.Clear();
        foreach (var r in Roots) if (!r.IsDestroyed) results.Add(r);
    }

    public GameObject[] GetRootObjects() => Roots.Where(r => !r.IsDestroyed).ToArray();

    internal List<GameObject> RootObjectsSnapshot() => new(Roots);

    public override string ToString() => $"Scene '{Name}'";
}
