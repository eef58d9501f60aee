using Engine.DI;

namespace Engine;

/// <summary>
/// Loads scenes by the names of the content's scene table (<see cref="ContentManager.Scenes"/>), replacing every
/// loaded scene: objects kept across loads stay, everything else is destroyed with its destroy handlers run.
/// Work happens at update steps, never inside the call: the file is read one step after the load reports 0, and a
/// scene allowed to activate replaces the others at the step its file was read (or the first step after
/// <see cref="SceneLoadOperation.AllowSceneActivation"/> turns true). The new scene's context is installed and
/// every component injected before any of its objects wakes; their starts follow at the next frame.
/// </summary>
public static class SceneLoader
{
    /// <summary>Starts loading a scene in the current world.</summary>
    public static SceneLoadOperation LoadSceneAsync(string sceneName, bool allowSceneActivation = true) =>
        LoadSceneAsync(World.Current, sceneName, allowSceneActivation);

    public static SceneLoadOperation LoadSceneAsync(World world, string sceneName, bool allowSceneActivation = true)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(sceneName);
        var operation = new SceneLoadOperation(sceneName, allowSceneActivation);
        using (world.MakeCurrent()) _ = RunAsync(world, operation);
        return operation;
    }

    static async Task RunAsync(World world, SceneLoadOperation operation)
    {
        var name = operation.SceneName;
        try
        {
            await Wait.NextFrame();
            operation.Report(0f);
            await Wait.NextFrame();
            var file = world.Content.LoadSceneFile(name)
                ?? throw new SceneLoadException(name, $"Scene '{name}' failed to load (see the content errors above)");
            operation.Report(1f);
            operation.SetLoaded();
            if (!operation.AllowSceneActivation) await Wait.Until(() => operation.AllowSceneActivation);
            operation.SetActivated(Activate(world, file, name));
        }
        catch (SceneLoadException e) { operation.Fail(e); }
        catch (Exception e) { operation.Fail(new SceneLoadException(name, $"Scene '{name}' failed to load: {e.Message}")); }
    }

    static Scene Activate(World world, SceneFile file, string name)
    {
        var scene = world.CreateScene(name);
        // Active first: objects that destroy handlers of the old scenes create belong to the new one.
        world.SetActiveScene(scene);
        foreach (var old in world.Scenes.ToArray())
            if (old != scene) world.UnloadScene(old);

        var roots = file.Roots;
        var wasActive = new bool[roots.Count];
        for (int i = 0; i < roots.Count; i++)
        {
            wasActive[i] = roots[i].ActiveSelf;
            roots[i].SetActiveSelfRaw(false);
        }
        // The roots join the scene asleep, so the context can inject them before anything wakes.
        file.Activate(scene);
        for (int i = 0; i < roots.Count; i++) InstallApplicationContext(world, roots[i], wasActive[i]);
        try { SceneContext.PrepareScene(scene); }
        catch (Exception e) { world.Logger.Exception(e, $"Installing the context of scene '{name}'"); }
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.IsDestroyed || root.RootScene != scene) continue;
            root.SetActiveSelfRaw(wasActive[i]);
            root.RefreshActive();
        }
        return scene;
    }

    /// <summary>
    /// A scene file may carry the application context on a root object: the first one loaded is kept across loads and
    /// installed before the scene's own context; a later copy, with one already in place, is dropped unwoken.
    /// </summary>
    static void InstallApplicationContext(World world, GameObject root, bool wasActive)
    {
        var context = root.GetComponent<ApplicationContext>();
        if (context is null) return;
        if (ApplicationContext.Find(world) is not null)
        {
            world.DestroyImmediate(root);
            return;
        }
        root.MoveToScene(world.DontDestroyScene);
        context.Install();
        root.SetActiveSelfRaw(wasActive);
        root.RefreshActive();
    }
}
