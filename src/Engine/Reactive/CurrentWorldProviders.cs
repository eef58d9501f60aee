/*
 * Forwards R3's process-wide defaults to the world current at each call, so the shared instances
 * hold no world themselves.
 */
using R3;

namespace Engine.Reactive;

internal sealed class CurrentWorldFrameProvider : FrameProvider
{
    public static readonly CurrentWorldFrameProvider Instance = new();
    public override long GetFrameCount() => World.Current.Time.FrameCount;
    public override void Register(IFrameRunnerWorkItem callback) => World.Current.ReactiveFrames.Register(callback);
}

internal sealed class CurrentWorldTimeProvider : TimeProvider
{
    public static readonly CurrentWorldTimeProvider Instance = new();
    /// <summary>
    /// Must equal the frequency of LoopTimeProvider, whose timestamps pass through unconverted.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => World.Current.ReactiveTime.GetTimestamp();
    public override DateTimeOffset GetUtcNow() => World.Current.ReactiveTime.GetUtcNow();
    /// <summary>
    /// The timer stays with the world current at creation, even if another becomes current later.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        => World.Current.ReactiveTime.CreateTimer(callback, state, dueTime, period);
}
