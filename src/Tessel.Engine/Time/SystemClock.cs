using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessel.Engine;

/// <summary>
/// The machine's monotonic clock. Waiting sleeps once, to the deadline itself: on Linux with an
/// absolute <c>clock_nanosleep</c> (it wakes within a few tens of microseconds of the deadline, and
/// costs what a plain sleep costs); elsewhere with a sleep rounded up to the millisecond, which wakes
/// a little late but never spins.
/// </summary>
public sealed partial class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly HashSet<Timer> pending = [];
    // Set once the absolute sleep has failed here (no libc symbol, a clock error): plain sleeps from then on.
    private bool monotonicUnavailable;

    /// <summary>Receives exceptions that escaped a delayed action.</summary>
    public Action<Exception>? UnhandledError { get; set; }

    public TimeSpan Elapsed => watch.Elapsed;

    public void WaitUntil(TimeSpan deadline)
    {
        // Checked again after each sleep: Sleep(n) may wake early on some systems. A fixed
        // per-frame sleep would drift, which is why the frame loop hands over absolute deadlines.
        TimeSpan remaining;
        while ((remaining = deadline - watch.Elapsed) > TimeSpan.Zero)
        {
            if (OperatingSystem.IsLinux() && !monotonicUnavailable && MonotonicSleep.Until(remaining, ref monotonicUnavailable)) continue;
            Thread.Sleep((int)System.Math.Ceiling(remaining.TotalMilliseconds));
        }
    }

    /// <summary>An absolute sleep on CLOCK_MONOTONIC: no rounding to milliseconds, no drift from being woken by a signal.</summary>
    private static partial class MonotonicSleep
    {
        private const int ClockMonotonic = 1;
        private const int TimerAbsTime = 1;
        private const int EIntr = 4;

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public nint Seconds;
            public nint Nanoseconds;
        }

        [LibraryImport("libc", EntryPoint = "clock_gettime")]
        private static partial int ClockGetTime(int clock, out TimeSpec time);

        [LibraryImport("libc", EntryPoint = "clock_nanosleep")]
        private static partial int ClockNanosleep(int clock, int flags, in TimeSpec request, nint remain);

        public static bool Until(TimeSpan remaining, ref bool unavailable)
        {
            try
            {
                if (ClockGetTime(ClockMonotonic, out var now) != 0) { unavailable = true; return false; }
                var ns = (long)now.Nanoseconds + remaining.Ticks * 100;
                var target = new TimeSpec { Seconds = now.Seconds + (nint)(ns / 1_000_000_000), Nanoseconds = (nint)(ns % 1_000_000_000) };
                int rc;
                while ((rc = ClockNanosleep(ClockMonotonic, TimerAbsTime, target, 0)) == EIntr) { }
                return rc == 0;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
        }
    }

    public IDisposable After(TimeSpan delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Timer? timer = null;
        var fired = 0;
        timer = new Timer(_ =>
        {
            if (Interlocked.Exchange(ref fired, 1) == 1) return;
            lock (pending) pending.Remove(timer!);
            timer!.Dispose();
            ClockErrors.Guard(action, UnhandledError);
        });
        // A timer that nothing references can be collected before it fires.
        lock (pending) pending.Add(timer);
        timer.Change(delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
        return new Cancel(() =>
        {
            if (Interlocked.Exchange(ref fired, 1) == 1) return;
            lock (pending) pending.Remove(timer);
            timer.Dispose();
        });
    }

    private sealed class Cancel(Action cancel) : IDisposable
    {
        public void Dispose() => cancel();
    }
}
