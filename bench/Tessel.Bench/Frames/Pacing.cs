/*
 * Measures how well different waits hold a 30 fps schedule and what they cost in CPU. Each
 * contender allocates one timestamp slot per frame and passes the array with its loop to Measure,
 * which runs the loop and derives rate, intervals and lateness from the filled slots. At least two
 * frames are needed, since the figures come from differences between stamps.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine;

namespace Tessel.Bench.Frames;

/// <summary>
/// Frame pacing contenders, each run on the calling thread for a number of 30 fps frames. CPU is the
/// calling thread's own (CLOCK_THREAD_CPUTIME_ID), so nothing else in the process counts.
/// </summary>
internal static partial class Pacing
{
    /// <summary>
    /// P50 and P99 are frame intervals in milliseconds, LateP99 is milliseconds behind schedule,
    /// and a CpuPercent of 100 means one core busy throughout.
    /// </summary>
    public readonly record struct Result(double Fps, double P50, double P99, double LateP99, double CpuPercent);

    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1.0 / 30);

    /// <summary>The engine's loop, windowless but paced (an empty host: what pacing itself costs).</summary>
    public static Result FrameLoop(int frames)
    {
        using var host = new EngineHost(new EngineOptions { Log = Log.Quiet() });
        var stamps = new long[frames];
        // Frame numbers start at 1, hence the n - 1 below; FrameLimit keeps them within the array.
        var loop = new FrameLoop(host, presenter: null, headless: false)
        {
            FrameLimit = frames,
            AfterFrame = n => stamps[n - 1] = Stopwatch.GetTimestamp(),
        };
        return Measure(stamps, () => loop.Run());
    }

    /// <summary>The engine's clock alone: SystemClock.WaitUntil to each frame's deadline, no frame work.</summary>
    public static Result ClockAlone(int frames)
    {
        var stamps = new long[frames];
        var clock = new SystemClock();
        return Measure(stamps, () =>
        {
            var deadline = clock.Elapsed;
            for (var i = 0; i < frames; i++)
            {
                // Stepping from the previous deadline, not from the wake-up time, keeps one late
                // frame from delaying all later ones.
                deadline += FrameTime;
                clock.WaitUntil(deadline);
                stamps[i] = Stopwatch.GetTimestamp();
            }
        });
    }

    /// <summary>The reference: one Thread.Sleep to each frame's deadline.</summary>
    public static Result PlainSleep(int frames)
    {
        var stamps = new long[frames];
        return Measure(stamps, () =>
        {
            var watch = Stopwatch.StartNew();
            var deadline = TimeSpan.Zero;
            for (var i = 0; i < frames; i++)
            {
                deadline += FrameTime;
                var remaining = deadline - watch.Elapsed;
                // A late frame skips the sleep, since Thread.Sleep rejects most negative spans and
                // takes -1 ms as an endless wait.
                if (remaining > TimeSpan.Zero) Thread.Sleep(remaining);
                stamps[i] = Stopwatch.GetTimestamp();
            }
        });
    }

    /// <summary>The clock's wait before this change: sleep to a millisecond before the deadline, then yield.</summary>
    public static Result SleepThenYield(int frames)
    {
        var stamps = new long[frames];
        return Measure(stamps, () =>
        {
            var watch = Stopwatch.StartNew();
            var deadline = TimeSpan.Zero;
            for (var i = 0; i < frames; i++)
            {
                deadline += FrameTime;
                while (true)
                {
                    var remaining = deadline - watch.Elapsed;
                    if (remaining <= TimeSpan.Zero) break;
                    // With 33.3 ms left this sleeps about 32.3 ms, then measures again; from 2 ms
                    // down it only yields.
                    if (remaining > TimeSpan.FromMilliseconds(2)) Thread.Sleep(remaining - TimeSpan.FromMilliseconds(1));
                    else Thread.Yield();
                }
                stamps[i] = Stopwatch.GetTimestamp();
            }
        });
    }

    /// <summary>
    /// The action must fill every stamp and do its work on the calling thread, or its CPU time is
    /// missed.
    /// </summary>
    private static Result Measure(long[] stamps, Action run)
    {
        var cpu0 = ThreadCpu();
        var t0 = Stopwatch.GetTimestamp();
        run();
        var wall = Stopwatch.GetElapsedTime(t0);
        var cpu = ThreadCpu() - cpu0;
        var intervals = new double[stamps.Length - 1];
        var late = new double[stamps.Length];
        var ticksPerMs = Stopwatch.Frequency / 1000.0;
        for (var i = 1; i < stamps.Length; i++) intervals[i - 1] = (stamps[i] - stamps[i - 1]) / ticksPerMs;
        // Lateness against the ideal schedule from the first frame.
        for (var i = 0; i < stamps.Length; i++) late[i] = (stamps[i] - stamps[0]) / ticksPerMs - i * FrameTime.TotalMilliseconds;
        // Percentile needs ascending input. The stamps themselves stay in time order, which the
        // fps line relies on.
        Array.Sort(intervals);
        Array.Sort(late);
        // 150 stamps bound 149 intervals, so the count is one less than the frames.
        var fps = (stamps.Length - 1) / ((stamps[^1] - stamps[0]) / (double)Stopwatch.Frequency);
        return new Result(fps, Percentile(intervals, 0.5), Percentile(intervals, 0.99), Percentile(late, 0.99), cpu.TotalSeconds / wall.TotalSeconds * 100);
    }

    /// <summary>
    /// Takes the nearest rank without interpolation: for 149 values, 0.99 * 148 = 146.52 picks
    /// index 147.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[(int)System.Math.Min(sorted.Length - 1, System.Math.Round(p * (sorted.Length - 1)))];

    /// <summary>
    /// Field order and widths must match the native timespec, which libc fills directly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public nint Seconds; public nint Nanoseconds; }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    internal static TimeSpan ThreadCpu()
    {
        const int ClockThreadCpuTime = 3;
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) throw new InvalidOperationException("clock_gettime(CLOCK_THREAD_CPUTIME_ID) failed");
        // A tick is 100 ns, so 1 s and 250 ns become 10,000,002 ticks, the remainder dropped.
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }
}
