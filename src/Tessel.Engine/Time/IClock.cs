namespace Tessel.Engine;

/// <summary>
/// The passing of real time, as one seam: frame pacing, the real-time reading of
/// <see cref="FrameTime"/> and every delayed retry run on it. The player uses
/// <see cref="SystemClock"/>; tests use <see cref="ManualClock"/> and decide when time passes.
/// </summary>
public interface IClock
{
    /// <summary>Monotonic time since the clock started.</summary>
    TimeSpan Elapsed { get; }

    /// <summary>Returns once <see cref="Elapsed"/> has reached <paramref name="deadline"/> (at once if it has).</summary>
    void WaitUntil(TimeSpan deadline);

    /// <summary>
    /// Runs <paramref name="action"/> once, on some thread, when <paramref name="delay"/> has passed
    /// on this clock. An exception escaping the action goes to <see cref="ClockErrors"/>: handle
    /// your own failures inside the action, the clock only keeps the process alive.
    /// </summary>
    IDisposable After(TimeSpan delay, Action action);
}

/// <summary>Where a clock reports an exception that escaped a delayed action.</summary>
public static class ClockErrors
{
    /// <summary>Runs <paramref name="action"/>; an exception is handed to <paramref name="report"/> (or standard error).</summary>
    public static void Guard(Action action, Action<Exception>? report)
    {
        try { action(); }
        catch (Exception e)
        {
            if (report is not null) report(e);
            else Console.Error.WriteLine("delayed action failed: " + e);
        }
    }
}
