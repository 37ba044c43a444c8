using System.Diagnostics;

namespace Tessel.Engine;

/// <summary>The machine's monotonic clock. Waiting sleeps until the deadline, then yields for the last millisecond.</summary>
public sealed class SystemClock : IClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    private readonly HashSet<Timer> pending = [];

    /// <summary>Receives exceptions that escaped a delayed action.</summary>
    public Action<Exception>? UnhandledError { get; set; }

    public TimeSpan Elapsed => watch.Elapsed;

    public void WaitUntil(TimeSpan deadline)
    {
        // Sleep in the coarse part: Sleep(n) overshoots by up to a scheduler tick, and a fixed
        // per-frame sleep drifts, so the last millisecond is spun.
        while (true)
        {
            var remaining = deadline - watch.Elapsed;
            if (remaining <= TimeSpan.Zero) return;
            if (remaining > TimeSpan.FromMilliseconds(2)) Thread.Sleep(remaining - TimeSpan.FromMilliseconds(1));
            else Thread.Yield();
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
