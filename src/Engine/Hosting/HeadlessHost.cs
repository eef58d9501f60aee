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
/// Runs a world without a window, one fixed delta per frame, on the calling thread, keeping its log in memory.
/// Tests and benchmarks own one each.
/// </summary>
public sealed class HeadlessHost : HostBase
{
    public HeadlessHost(HostOptions? options = null)
        : base((options ??= new HostOptions()).Seed, options.DataDirectory, options.ConsoleLog)
    {
        Options = options;
        World.Logger.AddSink(LogSink);
    }

    public HostOptions Options { get; }
    public MemoryLogSink LogSink { get; } = new();
    public override long Frame => World.Time.FrameCount;

    public override void Step()
    {
        World.Step(Options.FixedDelta);
        InstallContext();
    }

    public void RunSeconds(float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / Options.FixedDelta - 1e-4f);
        RunFrames(frames);
    }
}
