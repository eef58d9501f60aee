using System.Runtime.CompilerServices;
using Engine;
using Sdk.Analytics;

/// <summary>
/// Moves SDK callbacks, which arrive on the SDKs' own threads, onto the main thread: <see cref="Enqueue"/> from any
/// thread, drained every frame right after the late step. Each world has its own queue; a thread without a current
/// world reaches the queue of the world that initialized a dispatcher last (a process has one game world).
/// </summary>
public sealed class ThreadDispatcher : Behaviour
{
    /// <summary>One world's queue. Items are swapped out under the lock and run outside it, so an item may wait on a
    /// thread that is enqueuing without a deadlock, and items an item queues still run in the same drain.</summary>
    internal sealed class Queues
    {
        readonly object _gate = new();
        Queue<Action?> _incoming = new();
        Queue<Action?> _running = new();
        volatile bool _empty = true;

        public bool IsEmpty => _empty;
        public bool IsInitialized;
        public World World = null!;

        public void Enqueue(Action? action)
        {
            lock (_gate)
            {
                _incoming.Enqueue(action);
                _empty = false;
            }
        }

        public void Drain()
        {
            // Idle frames cost one volatile read.
            while (!_empty)
            {
                lock (_gate)
                {
                    (_incoming, _running) = (_running, _incoming);
                    _empty = true;
                }
                while (_running.TryDequeue(out var item))
                {
                    if (item is null) continue;
                    try { item(); }
                    catch (Exception e) { Report(World, e); }
                }
            }
        }
    }

    static readonly ConditionalWeakTable<World, Queues> States = new();
    static volatile Queues? _lastInitialized;

    internal static Queues For(World world) => States.GetValue(world, static w => new Queues { World = w });

    /// <summary>Whether the calling thread's world has its dispatcher object.</summary>
    public static bool IsInitialized => World.CurrentOrNull is { } w && For(w).IsInitialized;

    /// <summary>Creates the dispatcher object once per world, kept across scene loads (the engine saves no scene, so it needs no hiding).</summary>
    public static void Initialize()
    {
        var state = For(World.Current);
        if (state.IsInitialized) return;
        state.IsInitialized = true;
        _lastInitialized = state;
        var go = new GameObject("Thread Dispatcher");
        go.AddComponent<ThreadDispatcher>();
        EngineObject.DontDestroyOnLoad(go);
    }

    /// <summary>Queues work for the main thread; callable from any thread.</summary>
    public static void Enqueue(Action action)
    {
        var state = World.CurrentOrNull is { } w ? For(w) : _lastInitialized;
        if (state is null) throw new InvalidOperationException("No dispatcher to queue on: no world is current on this thread and none was initialized");
        state.Enqueue(action);
    }

    /// <summary>Queues work for the main thread of <paramref name="world"/>; callable from any thread.</summary>
    public static void Enqueue(World world, Action action) => For(world).Enqueue(action);

    Queues? _queues;
    Action? _drain;

    public override void OnEnable()
    {
        _queues = For(GameObject.World);
        _queues.IsInitialized = true;
        _drain ??= _queues.Drain;
        GameObject.World.AddAfterLateUpdate(_drain);
    }

    public override void OnDisable()
    {
        if (_drain is not null) GameObject.World.RemoveAfterLateUpdate(_drain);
        if (_queues is not null) _queues.IsInitialized = false;
    }

    static void Report(World world, Exception e)
    {
        string text = "Dispatcher : Message = " + e.Message + ", Scene = " + world.ActiveScene.Name + ", AdPlacement = " + AnalyticsManager.PlacementName + ".\n";
        if (AdConstants.IsDebugBuild)
        {
            world.Logger.Error(text);
            world.Logger.Exception(e);
        }
        else SecondAnalytics.For(world).NewErrorEvent(ErrorSeverity.Exception, text + e.StackTrace);
    }
}
