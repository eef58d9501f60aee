using System.Numerics;

namespace Engine;

/// <summary>Base of every engine object: a name, deferred destruction and an IsDestroyed test.</summary>
public abstract class EngineObject
{
    internal bool PendingDestroy;

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object was destroyed (after the end-of-frame destroy, or at once for immediate destroys).</summary>
    public bool IsDestroyed { get; private set; }

    internal void MarkDestroyed() => IsDestroyed = true;

    internal string SafeName => IsDestroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>Destroys the object at the end of the current frame. Null and destroyed objects are ignored.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now; its destroy handlers run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        World.Current.DestroyImmediate(obj);
    }

    /// <summary>Moves a root object (or the root of the given object) into the scene that outlives scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.GameObject, _ => null };
        if (go is null || go.IsDestroyed) return;
        var root = go.Transform.Root.GameObject;
        root.MoveToScene(root.World.DontDestroyScene);
    }

    /// <summary>Deep-copies an object tree (or the tree of a component, returning the copy's component).</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => ObjectCloner.Instantiate(original, parent, worldPositionStays, null, null);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
        => ObjectCloner.Instantiate(original, parent, false, position, rotation);

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>Not null and not destroyed.</summary>
    public static bool IsAlive(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
