namespace Engine;

/// <summary>The world's clock. Scaled time drives delays, tweens and physics; unscaled time ignores the scale.</summary>
public sealed class TimeState
{
    /// <summary>
    /// Seconds of tolerance when float time summed frame by frame is compared with a set length (a tween's delay and
    /// duration, an animator's exit time), so 54 frames of 1/30 s reach 1.8 s in the 54th frame, as a wait does.
    /// </summary>
    internal const float AccumulationMargin = 1e-5f;

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>The largest scaled delta one frame may advance (the step cap bounds physics further).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world started, at the start of this frame.</summary>
    public double TimeAsDouble { get; private set; }
    public double UnscaledTimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    /// <summary>Scaled time of the running fixed step.</summary>
    public double FixedTimeAsDouble { get; private set; }
    public long FrameCount { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        float scale = TimeScale > 0f ? TimeScale : 0f;
        DeltaTime = MathF.Min(unscaledDelta * scale, MaximumDeltaTime);
        TimeAsDouble += DeltaTime;
    }

    internal void BeginFixedStep() => FixedTimeAsDouble += FixedDeltaTime;
}

/// <summary>Static facade over the current world's clock.</summary>
public static class Time
{
    static TimeState S => World.Current.Time;

    /// <summary>Scaled delta of this frame; inside the fixed phase, the fixed delta.</summary>
    public static float DeltaTime => World.Current.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeSinceStart => S.Time;
    public static double TimeAsDouble => S.TimeAsDouble;
    public static float UnscaledTime => S.UnscaledTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static long FrameCount => S.FrameCount;
}
