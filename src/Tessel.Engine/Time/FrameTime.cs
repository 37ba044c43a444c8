namespace Tessel.Engine;

/// <summary>
/// Frame timing of one host. The fixed step runs at <see cref="FixedDeltaTime"/> (default 0.02 s,
/// 50 per second) from an accumulator; a frame longer than <see cref="MaximumDeltaTime"/> is
/// counted as that long, so a stall does not trigger a burst of catch-up fixed steps.
/// </summary>
public sealed class FrameTime
{
    private readonly IClock clock;
    private readonly TimeSpan startedAt;

    internal FrameTime(IClock clock)
    {
        this.clock = clock;
        startedAt = clock.Elapsed;
    }

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double Time { get; internal set; }
    public long FrameCount { get; internal set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public long FixedStepCount { get; internal set; }

    /// <summary>True when the last frame was capped or needed more than one fixed step to catch up.</summary>
    public bool IsRunningSlowly { get; internal set; }

    /// <summary>Whether the frame being run is inside its fixed-step pass.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>The delta time of the step being run: the fixed step's inside it, the frame's otherwise.</summary>
    public float StepDeltaTime => InFixedStep ? FixedDeltaTime : DeltaTime;

    internal double FixedAccumulator { get; set; }

    /// <summary>Real seconds since the host started, on the host's clock.</summary>
    public double RealtimeSinceStartup => (clock.Elapsed - startedAt).TotalSeconds;
}
