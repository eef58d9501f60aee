namespace Engine;

/// <summary>
/// What every host of a world shares: the world itself, made current on the creating thread; the data folder and
/// the seed it was made with; its log; and the frame runner. A host adds only how one frame steps (a fixed delta
/// headless, the window's clock and drawing) and what it opens around the world.
/// </summary>
public abstract class HostBase : IDisposable
{
    readonly World.CurrentScope _scope;
    bool _disposed;

    protected HostBase(int seed, string? dataDirectory, bool consoleLog)
    {
        Seed = seed;
        World = new World(seed);
        if (dataDirectory is not null) World.Application.PersistentDataPath = dataDirectory;
        if (consoleLog) World.Logger.AddSink(new ConsoleLogSink());
        _scope = World.MakeCurrent();
    }

    public World World { get; }
    public int Seed { get; }
    /// <summary>Where the preference store and the log file live.</summary>
    public string DataDirectory => World.Application.PersistentDataPath;
    public Logger Log => World.Logger;

    /// <summary>Frames this host has stepped.</summary>
    public abstract long Frame { get; }

    /// <summary>Steps the world one frame.</summary>
    public abstract void Step();

    /// <summary>True when the host's surroundings ended the run (the window closed); the game then quits as it does itself.</summary>
    protected virtual bool CloseRequested => false;

    /// <summary>Opens what the host needs before its first frame (a window); nothing by default.</summary>
    public virtual void Open() { }

    /// <summary>Runs frames until the game quits, the host is closed or <paramref name="maxFrames"/> (0: no limit) is reached.</summary>
    public void Run(long maxFrames = 0)
    {
        Open();
        while (!World.Application.IsQuitting)
        {
            if (CloseRequested) { World.Application.Quit(); break; }
            Step();
            if (maxFrames > 0 && Frame >= maxFrames) break;
        }
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until the predicate holds (checked before each frame); false when it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> predicate, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate()) return true;
            Step();
        }
        return predicate();
    }

    /// <summary>
    /// Installs the world's synchronization context on the calling thread, so that awaits started from here on resume
    /// at an update step. A test runner may swap in its own context for a test's body after the host was made
    /// (xunit does); stepping a headless host installs it again.
    /// </summary>
    public void InstallContext()
    {
        if (SynchronizationContext.Current != World.SyncContext) SynchronizationContext.SetSynchronizationContext(World.SyncContext);
    }

    /// <summary>Releases the world; hosts that open more release it around this.</summary>
    protected virtual void DisposeWorld() => World.Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        DisposeWorld();
        _scope.Dispose();
        GC.SuppressFinalize(this);
    }
}
