using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// All engine state of one running game: scenes, time, the frame's phases, async waits, logger, random source.
/// Owned by a host; the static facades read the world that is current on the calling thread.
/// Subsystems plug into the frame through the partial phase methods, one file each.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] static World? _current;

    public static World Current => _current ?? throw new InvalidOperationException("No engine world is current on this thread");
    public static World? CurrentOrNull => _current;

    public Logger Logger { get; }
    public TimeState Time { get; } = new();
    public ApplicationState Application { get; }
    public RandomState Random { get; }
    public FrameScheduler Scheduler { get; }

    /// <summary>Waits that resume at the start of a physics step, before the fixed-step behaviours and ticks.</summary>
    public FrameScheduler PhysicsStepScheduler { get; }
    public FrameSyncContext SyncContext { get; } = new();
    public TickLists Ticks { get; } = new();

    /// <summary>Wall clock in UTC; tests replace it.</summary>
    public Func<DateTime> UtcClock { get; set; } = static () => DateTime.UtcNow;

    readonly List<Scene> _scenes = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<EngineObject> _destroyWork = new();
    readonly BehaviourList _updates = new(BehaviourHook.Update);
    readonly BehaviourList _fixedUpdates = new(BehaviourHook.FixedUpdate);
    readonly BehaviourList _lateUpdates = new(BehaviourHook.LateUpdate);
    readonly List<Behaviour> _pendingStart = new();
    readonly List<Behaviour> _startWork = new();
    readonly Queue<Action> _endOfFrame = new();
    readonly object _endOfFrameGate = new();
    double _fixedAccumulator;
    bool _disposed;

    public World(int seed = 0)
    {
        InstallReactiveDefaults();
        Logger = new Logger(() => Time.FrameCount);
        Application = new ApplicationState(this);
        Random = new RandomState(seed);
        Scheduler = new FrameScheduler(this);
        PhysicsStepScheduler = new FrameScheduler(this);
        DontDestroyScene = new Scene(this, "DontDestroyOnLoad", isPersistent: true);
        ActiveScene = new Scene(this, "Untitled", isPersistent: false);
        _scenes.Add(ActiveScene);
        CreateSubsystems();
    }

    partial void CreateSubsystems();
    partial void DisposeSubsystems();
    /// <summary>Input sampling (backend or test injection).</summary>
    partial void SampleInputPhase();
    /// <summary>One physics step: simulation, transforms synced from bodies, contact callbacks.</summary>
    partial void PhysicsStepPhase(float dt);
    partial void AnimatorPhase(float dt);
    partial void TweenPhase(float dt, float unscaledDt);

    public Scene ActiveScene { get; private set; }
    public Scene DontDestroyScene { get; }
    public IReadOnlyList<Scene> Scenes => _scenes;

    /// <summary>True while the fixed-step phase runs (Time.DeltaTime then answers the fixed delta).</summary>
    public bool InFixedStep { get; private set; }

    /// <summary>Makes this world current on the calling thread (with its synchronization context) until disposed.</summary>
    public CurrentScope MakeCurrent() => new(this);

    public readonly struct CurrentScope : IDisposable
    {
        readonly World? _previous;
        readonly SynchronizationContext? _previousContext;
        readonly World _world;

        internal CurrentScope(World world)
        {
            _world = world;
            _previous = _current;
            _previousContext = SynchronizationContext.Current;
            _current = world;
            SynchronizationContext.SetSynchronizationContext(world.SyncContext);
        }

        public void Dispose()
        {
            if (_world is null) return;
            _current = _previous;
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds in the engine's fixed order.</summary>
    public void Step(float unscaledDelta, Action<World>? render = null)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(World));
        using var scope = MakeCurrent();
        Time.BeginFrame(unscaledDelta);

        // 1. Start of behaviours enabled since the last frame.
        RunPendingStarts();

        // 2. Input.
        SampleInputPhase();

        // 3. Fixed steps.
        _fixedAccumulator += Time.DeltaTime;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        if (fixedDt > 0f)
        {
            while (_fixedAccumulator + 1e-9 >= fixedDt && steps < Time.MaxFixedStepsPerFrame)
            {
                _fixedAccumulator -= fixedDt;
                steps++;
                InFixedStep = true;
                Time.BeginFixedStep();
                try
                {
                    PhysicsStepScheduler.Pump();
                    InvokeAll(_fixedUpdates, BehaviourHook.FixedUpdate);
                    Ticks.RunFixed(Logger);
                    PhysicsStepPhase(fixedDt);
                }
                finally { InFixedStep = false; }
            }
            if (_fixedAccumulator >= fixedDt) _fixedAccumulator = 0; // drop what the step cap left over
        }

        // 4. Update: due async continuations, behaviours, frame ticks.
        SyncContext.Pump(Logger);
        Scheduler.Pump();
        TickReactive();
        InvokeAll(_updates, BehaviourHook.Update);
        Ticks.RunUpdate(Logger);

        // 5. Animators. 6. Tweens.
        AnimatorPhase(Time.DeltaTime);
        TweenPhase(Time.DeltaTime, Time.UnscaledDeltaTime);

        // 7. Late.
        InvokeAll(_lateUpdates, BehaviourHook.LateUpdate);
        Ticks.RunLate(Logger);
        RunAfterLate();

        // 8. Deferred destroys.
        ProcessDestroyQueue();

        // 9. Render, then end-of-frame work.
        if (render is not null)
        {
            try { render(this); }
            catch (Exception e) { Logger.Exception(e, "Render"); }
        }
        RunEndOfFrame();
    }

    Action[] _afterLate = Array.Empty<Action>();

    /// <summary>
    /// Adds work that runs every frame right after the late ticks (callback queues drained on the main thread). Main
    /// thread only; a handler added twice runs twice.
    /// </summary>
    public void AddAfterLateUpdate(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        var next = new Action[_afterLate.Length + 1];
        _afterLate.CopyTo(next, 0);
        next[^1] = handler;
        _afterLate = next;
    }

    /// <summary>Removes the last registration of <paramref name="handler"/>; one not registered is ignored.</summary>
    public void RemoveAfterLateUpdate(Action handler)
    {
        int i = Array.LastIndexOf(_afterLate, handler);
        if (i < 0) return;
        var next = new Action[_afterLate.Length - 1];
        Array.Copy(_afterLate, 0, next, 0, i);
        Array.Copy(_afterLate, i + 1, next, i, next.Length - i);
        _afterLate = next;
    }

    void RunAfterLate()
    {
        // A snapshot: handlers added or removed during the pass take effect from the next frame.
        var handlers = _afterLate;
        for (int i = 0; i < handlers.Length; i++)
        {
            try { handlers[i](); }
            catch (Exception e) { Logger.Exception(e, "After late update"); }
        }
    }

    /// <summary>Queues work for the main thread after this frame's render; safe from any thread.</summary>
    public void RunAtEndOfFrame(Action work)
    {
        lock (_endOfFrameGate) _endOfFrame.Enqueue(work);
    }

    void RunEndOfFrame()
    {
        while (true)
        {
            Action work;
            lock (_endOfFrameGate)
            {
                if (_endOfFrame.Count == 0) return;
                work = _endOfFrame.Dequeue();
            }
            try { work(); }
            catch (Exception e) { Logger.Exception(e, "End of frame"); }
        }
    }

    // ---- behaviours -------------------------------------------------------------------------------

    internal enum BehaviourHook { Update, FixedUpdate, LateUpdate }

    void InvokeAll(BehaviourList list, BehaviourHook hook)
    {
        list.BeginPass();
        try
        {
            for (int i = 0; i < list.Count; i++)
            {
                Behaviour? b = list[i];
                if (b is null) continue;
                try
                {
                    switch (hook)
                    {
                        case BehaviourHook.Update: b.Update(); break;
                        case BehaviourHook.FixedUpdate: b.FixedUpdate(); break;
                        default: b.LateUpdate(); break;
                    }
                }
                catch (Exception e) { Logger.Exception(e, $"{b.GetType().Name}.{hook} on '{b.SafeName}'"); }
            }
        }
        finally { list.EndPass(); }
    }

    /// <summary>Called when a behaviour becomes enabled and active in hierarchy.</summary>
    internal void OnBehaviourEnabled(Behaviour b)
    {
        if (!b.Started)
        {
            if (!b.InPendingStart) { b.InPendingStart = true; _pendingStart.Add(b); }
            return;
        }
        Register(b);
    }

    internal void OnBehaviourDisabled(Behaviour b)
    {
        _updates.Remove(b, ref b.UpdateSlot);
        _fixedUpdates.Remove(b, ref b.FixedSlot);
        _lateUpdates.Remove(b, ref b.LateSlot);
    }

    void Register(Behaviour b)
    {
        var caps = b.Hooks;
        if ((caps & BehaviourHooks.Update) != 0) _updates.Add(b, ref b.UpdateSlot);
        if ((caps & BehaviourHooks.FixedUpdate) != 0) _fixedUpdates.Add(b, ref b.FixedSlot);
        if ((caps & BehaviourHooks.LateUpdate) != 0) _lateUpdates.Add(b, ref b.LateSlot);
    }

    void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Starts may enable further behaviours; those start in the same pass.
        while (_pendingStart.Count > 0)
        {
            _startWork.Clear();
            _startWork.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var b in _startWork)
            {
                b.InPendingStart = false;
                if (b.IsDestroyed || b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                if ((b.Hooks & BehaviourHooks.Start) != 0)
                {
                    try { b.Start(); }
                    catch (Exception e) { Logger.Exception(e, $"{b.GetType().Name}.Start on '{b.SafeName}'"); }
                }
                if (!b.IsDestroyed && b.IsActiveAndEnabled) Register(b);
            }
        }
        _startWork.Clear();
    }

    /// <summary>Counts of registered behaviours (diagnostics and leak tests).</summary>
    public (int Update, int Fixed, int Late, int PendingStart) BehaviourCounts =>
        (_updates.LiveCount, _fixedUpdates.LiveCount, _lateUpdates.LiveCount, _pendingStart.Count);

    // ---- scenes -----------------------------------------------------------------------------------

    public Scene CreateScene(string name)
    {
        var s = new Scene(this, name, isPersistent: false);
        _scenes.Add(s);
        return s;
    }

    public void SetActiveScene(Scene scene)
    {
        if (scene.World != this || !_scenes.Contains(scene)) throw new ArgumentException("Scene is not loaded in this world", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Destroys every root of the scene now (destroy handlers run) and forgets the scene.</summary>
    public void UnloadScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) return;
        var roots = scene.RootObjectsSnapshot();
        foreach (var r in roots) DestroyImmediate(r);
        _scenes.Remove(scene);
        scene.IsLoaded = false;
        if (ActiveScene == scene)
        {
            if (_scenes.Count == 0) _scenes.Add(new Scene(this, "Untitled", isPersistent: false));
            ActiveScene = _scenes[0];
        }
    }

    /// <summary>Every live root object of every scene, the persistent one last.</summary>
    public void GetAllRootObjects(List<GameObject> results)
    {
        foreach (var s in _scenes) s.GetRootObjects(results, append: true);
        DontDestroyScene.GetRootObjects(results, append: true);
    }

    // ---- destroy ----------------------------------------------------------------------------------

    internal void QueueDestroy(EngineObject obj)
    {
        if (obj.IsDestroyed || obj.PendingDestroy) return;
        obj.PendingDestroy = true;
        _destroyQueue.Add(obj);
    }

    void ProcessDestroyQueue()
    {
        // Destroy handlers may queue more destroys; they run in this same phase.
        while (_destroyQueue.Count > 0)
        {
            _destroyWork.Clear();
            _destroyWork.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroyWork) DestroyImmediate(o);
        }
        _destroyWork.Clear();
    }

    internal void DestroyImmediate(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case GameObject go: go.DestroyTree(); break;
            case Transform t: t.GameObject.DestroyTree(); break;
            case Component c: c.GameObject.RemoveComponentNow(c); break;
            default: obj.MarkDestroyed(); break;
        }
    }

    /// <summary>Number of objects waiting for the end-of-frame destroy.</summary>
    public int PendingDestroyCount => _destroyQueue.Count;

    internal void InvokeHook(Behaviour b, Action<Behaviour> hook, string name)
    {
        try { hook(b); }
        catch (Exception e) { Logger.Exception(e, $"{b.GetType().Name}.{name} on '{b.SafeName}'"); }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal void ReportException(Exception e, string context) => Logger.Exception(e, context);

    /// <summary>
    /// Raised once when the world is disposed, before it is marked disposed. CreateSubsystems and DisposeSubsystems
    /// take one implementation each; further subsystems set up in field initializers and tear down here.
    /// </summary>
    public event Action<World>? Disposing;

    public void Dispose()
    {
        if (_disposed) return;
        using (MakeCurrent())
        {
            DisposeSubsystems();
            try { Disposing?.Invoke(this); }
            catch (Exception e) { Logger.Exception(e, "World dispose"); }
        }
        _disposed = true;
        Application.DisposeExitSource();
    }
}
