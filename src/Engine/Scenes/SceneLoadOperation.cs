namespace Engine;

/// <summary>A scene load that could not be completed; the message names the scene.</summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string sceneName, string message) : base(message) { SceneName = sceneName; }

    public string SceneName { get; }
}

/// <summary>
/// One scene load: the file is read over update steps (reporting <see cref="Progress"/> from 0 to 1), then the
/// scene waits until <see cref="AllowSceneActivation"/> is set and replaces every loaded scene at the next update step.
/// </summary>
public sealed class SceneLoadOperation
{
    readonly TaskCompletionSource _loaded = new();
    readonly TaskCompletionSource<Scene> _activated = new();

    internal SceneLoadOperation(string sceneName, bool allowSceneActivation)
    {
        SceneName = sceneName;
        AllowSceneActivation = allowSceneActivation;
    }

    public string SceneName { get; }

    /// <summary>Load progress from 0 to 1; 1 once the file has been read and the scene can be activated.</summary>
    public float Progress { get; private set; }

    /// <summary>While false, a loaded scene waits; setting it true lets the activation run at the next update step.</summary>
    public bool AllowSceneActivation { get; set; }

    /// <summary>The file has been read; the scene is ready for activation.</summary>
    public bool IsLoaded => _loaded.Task.IsCompletedSuccessfully;

    /// <summary>The scene is active, or the load failed.</summary>
    public bool IsDone => _activated.Task.IsCompleted;

    /// <summary>The activated scene, once <see cref="IsDone"/>; null for a failed load.</summary>
    public Scene? Scene => _activated.Task.IsCompletedSuccessfully ? _activated.Task.Result : null;

    /// <summary>Ends when the scene is ready for activation; fails with a <see cref="SceneLoadException"/>.</summary>
    public Task Loaded => _loaded.Task;

    /// <summary>Ends with the activated scene; fails like <see cref="Loaded"/>.</summary>
    public Task<Scene> Activated => _activated.Task;

    /// <summary>Raised at the update step at which the progress was taken, with the new value.</summary>
    public event Action<float>? ProgressChanged;

    internal void Report(float progress)
    {
        Progress = progress;
        var handlers = ProgressChanged;
        if (handlers is null) return;
        try { handlers(progress); }
        catch (Exception e) { Log.Exception(e, $"Progress handler of the load of scene '{SceneName}'"); }
    }

    internal void SetLoaded() => _loaded.TrySetResult();

    internal void SetActivated(Scene scene) => _activated.TrySetResult(scene);

    internal void Fail(Exception e)
    {
        _loaded.TrySetException(e);
        _activated.TrySetException(e);
        // Whoever watches only one of the two tasks should not leave the other one unobserved.
        _ = _loaded.Task.Exception;
        _ = _activated.Task.Exception;
    }

    public override string ToString() => $"Load of scene '{SceneName}' ({Progress:0.##})";
}
