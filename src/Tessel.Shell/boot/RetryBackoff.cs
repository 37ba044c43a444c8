namespace Tessel.Shell;

/// <summary>
/// Delays between attempts of a download that keeps failing: none before the first attempt, then
/// a base delay doubling up to a cap, each drawn between half and all of its value so that many
/// failing files do not retry in step. The installer retries without limit; this only paces it.
/// </summary>
public static class RetryBackoff
{
    /// <summary>Delay before the first retry. Tests shorten it.</summary>
    public static TimeSpan BaseDelay { get; set; } = TimeSpan.FromSeconds(0.5);

    public static TimeSpan MaxDelay { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The delay before the attempt that follows <paramref name="failures"/> failed ones (0: the first attempt).</summary>
    public static TimeSpan DelayAfter(int failures)
    {
        if (failures <= 0) return TimeSpan.Zero;
        var cap = MaxDelay.TotalMilliseconds;
        var full = System.Math.Min(cap, BaseDelay.TotalMilliseconds * System.Math.Pow(2, System.Math.Min(failures - 1, 30)));
        return TimeSpan.FromMilliseconds(full * (0.5 + Random.Shared.NextDouble() * 0.5));
    }
}

/// <summary>Runs work on the thread pool after a pause, without holding a thread meanwhile.</summary>
internal static class Later
{
    public static void Run(TimeSpan delay, Action action) =>
        _ = Task.Delay(delay).ContinueWith(_ => action(), System.Threading.Tasks.TaskScheduler.Default);
}
