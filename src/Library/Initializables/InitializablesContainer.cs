/*
 * Takes a set of items through one life cycle. They are added first; InitializeAsync then finds
 * the game events and tick containers, subscribes to quitting, starts the items through
 * InitializableUtility and registers their ticks. Release undoes this and is also what the quit
 * event calls. Items must be added before the start, since another InitializeAsync returns early
 * while the container is initialized.
 */
using Engine;
using Engine.DI;
using Quillfen.Game;

namespace Quillfen.Services;

/// <summary>
/// Starts a set of installed items in order, registers their ticks once all of them have started and releases
/// them when the application quits.
/// </summary>
public abstract class InitializablesContainer<T> where T : IInitializable
{
    readonly List<T> _runtimeList = new();
    readonly DiContainer _diContainer;
    IGameEventsContainer? _gameEventsContainer;
    ITicksContainer? _ticksContainer;
    bool _initialized;

    protected InitializablesContainer(DiContainer diContainer)
    {
        ArgumentNullException.ThrowIfNull(diContainer);
        _diContainer = diContainer;
    }

    internal bool IsInitialized => _initialized;
    internal IReadOnlyList<T> RuntimeList => _runtimeList;

    public void AddToRuntimeList(T item)
    {
        // A second add of the same item is ignored, so it is not started or released twice. The
        // order of adding decides between equal ranks.
        if (!_runtimeList.Contains(item)) _runtimeList.Add(item);
    }

    public async Task InitializeAsync(CancellationToken cancellationToken)
    {
        var itemType = typeof(T).FullName;
        if (_initialized)
        {
            Log.Info($"Container of {itemType} already initialized");
            return;
        }

        // A missing dependency is only logged: the task completes normally, no item is started and
        // IsInitialized stays false.
        _gameEventsContainer = _diContainer.ResolveOptional<IGameEventsContainer>();
        if (_gameEventsContainer is null)
        {
            Log.Error($"Error resolving {nameof(IGameEventsContainer)}, bind it before initializing {itemType}");
            return;
        }

        _ticksContainer = _diContainer.ResolveOptional<ITicksContainer>();
        if (_ticksContainer is null)
        {
            Log.Error($"Error resolving {nameof(ITicksContainer)}, bind it before initializing {itemType}");
            return;
        }

        // Skipped when the tick container is already set up, in which case no TickableManager is
        // needed.
        if (!_ticksContainer.Initialized)
        {
            var tickableManager = _diContainer.ResolveOptional<TickableManager>();
            if (tickableManager is null)
            {
                Log.Error("Error resolving TickableManager");
                return;
            }
            _ticksContainer.TryInitialize(tickableManager);
        }

        // Subscribed before the items start, so quitting during a slow start still releases them.
        _gameEventsContainer.OnApplicationQuitEvent += GameEventsContainer_OnApplicationQuitEvent;

        // Items with ranks 2, -1 and 0 start as 0, then 2, then -1. The copy keeps the set fixed
        // if the list changes during the await.
        await InitializeAsync(_runtimeList.ToArray(), cancellationToken);

        // Registered only after all starts have finished, so no tick registered here reaches a set
        // that is half started.
        foreach (var item in _runtimeList) _ticksContainer.TryAddTicks(item);
        _initialized = true;
    }

    /// <summary>Releases every item in installation order, each after its ticks were removed; one failure does not stop the rest.</summary>
    public void Release()
    {
        foreach (var item in _runtimeList.ToArray())
        {
            try
            {
                // Ticks go first, so that none reaches an item already released.
                _ticksContainer?.TryRemoveTicks(item);
                item.Release();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Error releasing {item.GetType().FullName}");
            }
        }
        // A later InitializeAsync starts nothing until items are added again.
        _runtimeList.Clear();
        _ticksContainer?.TryRelease();
        if (_gameEventsContainer is not null) _gameEventsContainer.OnApplicationQuitEvent -= GameEventsContainer_OnApplicationQuitEvent;
        _initialized = false;
    }

    public void GameEventsContainer_OnApplicationQuitEvent() => Release();

    internal Task InitializeAsync(T[] items, CancellationToken cancellationToken) =>
        InitializableUtility.StartAsync(items, _diContainer, cancellationToken);

    public static Task WaitUntilAllInitializedAsync(T[] items, CancellationToken cancellationToken) =>
        InitializableUtility.WaitAsync(items, cancellationToken);
}

/// <summary>The container of the global services, installed by the services installer of the application context.</summary>
public sealed class ServicesContainer : InitializablesContainer<IService>
{
    public ServicesContainer(DiContainer diContainer) : base(diContainer) { }
}
