namespace Tessel.Engine;

/// <summary>
/// A clock that moves only when told. Delayed actions run on the thread that advances the clock,
/// in the order of their due times, when the clock passes them. Safe to use from any thread.
/// </summary>
public sealed class ManualClock : IClock
{
    private readonly object gate = new();
    private readonly List<Entry> due = [];
    private TimeSpan now;
    private long sequence;

    /// <summary>Receives exceptions that escaped a delayed action.</summary>
    public Action<Exception>? UnhandledError { get; set; }

    public TimeSpan Elapsed
    {
        get { lock (gate) return now; }
    }

    /// <summary>Delayed actions not yet run.</summary>
    public int PendingCount
    {
        get { lock (gate) return due.Count; }
    }

    /// <summary>Moves the clock to the deadline (never back), running what falls due on the way.</summary>
    public void WaitUntil(TimeSpan deadline)
    {
        TimeSpan step;
        lock (gate) step = deadline - now;
        if (step > TimeSpan.Zero) Advance(step);
    }

    /// <summary>Moves the clock forward, running each delayed action that falls due, at its due time.</summary>
    public void Advance(TimeSpan step)
    {
        if (step < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(step), "a clock does not go back");
        TimeSpan target;
        lock (gate) target = now + step;
        while (true)
        {
            Entry? next = null;
            lock (gate)
            {
                foreach (var e in due)
                    if (e.Due <= target && (next is null || e.Due < next.Due || e.Due == next.Due && e.Order < next.Order)) next = e;
                if (next is null)
                {
                    now = target;
                    return;
                }
                due.Remove(next);
                if (next.Due > now) now = next.Due;
            }
            // Outside the lock: the action may schedule more (a retry's own retry).
            ClockErrors.Guard(next.Action, UnhandledError);
        }
    }

    public IDisposable After(TimeSpan delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Entry entry;
        lock (gate)
        {
            entry = new Entry(now + (delay < TimeSpan.Zero ? TimeSpan.Zero : delay), sequence++, action);
            due.Add(entry);
        }
        return new Cancel(this, entry);
    }

    private sealed record Entry(TimeSpan Due, long Order, Action Action);

    private sealed class Cancel(ManualClock clock, Entry entry) : IDisposable
    {
        public void Dispose()
        {
            lock (clock.gate) clock.due.Remove(entry);
        }
    }
}
