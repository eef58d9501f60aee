namespace Engine.DI;

/// <summary>
/// A scene's context: its container's parent is the application context. The scene loader calls
/// <see cref="PrepareScene"/> (or <see cref="Context.Install"/> and <see cref="InjectSceneObjects(Scene)"/>) while the
/// scene's objects are still inactive, so every component is injected before it wakes.
/// </summary>
public sealed class SceneContext : Context
{
    protected override DiContainer CreateContainer() =>
        new(ApplicationContext.EnsureInstalled(GameObject.World).Container);

    /// <summary>Injects every component of every root object of the scene, inactive ones included.</summary>
    public void InjectSceneObjects(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var container = Container;
        var roots = new List<GameObject>();
        scene.GetRootObjects(roots);
        foreach (var root in roots) container.InjectGameObject(root);
    }

    public void InjectSceneObjects() => InjectSceneObjects(GameObject.Scene);

    /// <summary>The scene's context: the one recorded on the scene, else the first found among its objects.</summary>
    public static SceneContext? Find(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.Context is SceneContext known && !known.IsDestroyed) return known;
        var roots = new List<GameObject>();
        scene.GetRootObjects(roots);
        foreach (var root in roots)
        {
            var found = root.GetComponentInChildren<SceneContext>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>
    /// Installs the scene's context, records it as the scene's context and injects the scene's objects. Call before the
    /// scene's objects are activated. Null (and nothing injected) when the scene has no context.
    /// </summary>
    public static SceneContext? PrepareScene(Scene scene)
    {
        var context = Find(scene);
        if (context is null) return null;
        scene.Context = context;
        context.Install();
        context.InjectSceneObjects(scene);
        return context;
    }

    internal override void OnComponentDestroyed()
    {
        var scene = GameObject.Scene;
        if (scene.Context == this) scene.Context = null;
    }
}
