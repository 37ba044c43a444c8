using System.Diagnostics;

namespace Tessel.Engine;

/// <summary>
/// Frame timing of one host. The fixed step runs at <see cref="FixedDeltaTime"/> (default 0.02 s,
/// 50 per second) from an accumulator; a frame longer than <see cref="MaximumDeltaTime"/> is
/// counted as that long, so a stall does not trigger a burst of catch-up fixed steps.
/// </summary>
public sealed class FrameTime
{
    private readonly Stopwatch realtime = Stopwatch.StartNew();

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

    internal double FixedAccumulator { get; set; }

    public double RealtimeSinceStartup => realtime.Elapsed.TotalSeconds;
}

/// <summary>Frame timing of the current host, for code that has no host at hand.</summary>
public static class Time
{
    public static float DeltaTime => EngineHost.Current.Time.InFixedStep ? EngineHost.Current.Time.FixedDeltaTime : EngineHost.Current.Time.DeltaTime;
    public static double Now => EngineHost.Current.Time.Time;
    public static long FrameCount => EngineHost.Current.Time.FrameCount;
    public static float FixedDeltaTime => EngineHost.Current.Time.FixedDeltaTime;
    public static double RealtimeSinceStartup => EngineHost.Current.Time.RealtimeSinceStartup;
}
