namespace Engine;

public sealed class HostOptions
{
    /// <summary>Seconds per frame of a headless host.</summary>
    public float FixedDelta { get; set; } = 1f / 30f;
    public int Seed { get; set; }
    /// <summary>Where the preference store and logs live; null keeps the default user data folder.</summary>
    public string? DataDirectory { get; set; }
    /// <summary>Also write the log to the console.</summary>
    public bool ConsoleLog { get; set; }
}

/// <summary>
/// Runs a world without a window, one fixed delta per frame, on the calling thread. Tests and benchmarks own one each.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    readonly World.CurrentScope _scope;
    bool _disposed;

    public HeadlessHost(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        World = new World(Options.Seed);
        if (Options.DataDirectory is not null) World.Application.PersistentDataPath = Options.DataDirectory;
        LogSink = new MemoryLogSink();
        World.Logger.AddSink(LogSink);
        if (Options.ConsoleLog) World.Logger.AddSink(new ConsoleLogSink());
        _scope = World.MakeCurrent();
    }

    public HostOptions Options { get; }
    public World World { get; }
    public MemoryLogSink LogSink { get; }
    public long Frame => World.Time.FrameCount;

    public void Step()
    {
        World.Step(Options.FixedDelta);
        InstallContext();
    }

    /// <summary>
    /// Installs the world's synchronization context on the calling thread, so that awaits started from here on resume
    /// at an update step. A test runner may swap in its own context for a test's body after the host was made
    /// (xunit does); stepping installs it again.
    /// </summary>
    public void InstallContext()
    {
        if (SynchronizationContext.Current != World.SyncContext) SynchronizationContext.SetSynchronizationContext(World.SyncContext);
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Options.FixedDelta - 1e-4f);
        RunFrames(frames);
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

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
        _scope.Dispose();
    }
}
