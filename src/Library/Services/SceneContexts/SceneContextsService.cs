/*
 * Records the latest scene context installed under each id and tells subscribers about it.
 * Starting the service swaps in an empty dictionary, so contexts added before that are dropped,
 * and release empties it.
 */
using Engine.DI;

namespace Quillfen.Services;

/// <summary>Announces each installed scene context under its id ("Core"); it offers no lookup.</summary>
public interface ISceneContextsService : IService
{
    event Action<string, SceneContext>? OnSceneContextInstalled;
    void AddInstalledSceneContext(string id, SceneContext sceneContext);
}

// Stored by reference in the services installer asset.
[Serializable]
public class SceneContextsService : Initializable, ISceneContextsService
{
    Dictionary<string, SceneContext> _sceneContexts = new();

    public event Action<string, SceneContext>? OnSceneContextInstalled;

    internal IReadOnlyDictionary<string, SceneContext> SceneContexts => _sceneContexts;

    protected override Task OnInitializeAsync(CancellationToken cancellationToken)
    {
        _sceneContexts = new Dictionary<string, SceneContext>();
        return Task.CompletedTask;
    }

    protected override void OnRelease() => _sceneContexts.Clear();

    /// <summary>
    /// A second context under the same id replaces the first and is announced again. The event
    /// comes after the store, so a handler already finds the new context in SceneContexts.
    /// </summary>
    public virtual void AddInstalledSceneContext(string id, SceneContext sceneContext)
    {
        ArgumentNullException.ThrowIfNull(id);
        ArgumentNullException.ThrowIfNull(sceneContext);
        _sceneContexts.Remove(id);
        _sceneContexts.Add(id, sceneContext);
        OnSceneContextInstalled?.Invoke(id, sceneContext);
    }
}
