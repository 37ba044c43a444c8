namespace Tessel.Shell.Update;

/// <summary>
/// Delays between attempts of a download that keeps failing: none before the first attempt, then
/// a base delay doubling up to a cap, each drawn between half and all of its value so that many
/// failing files do not retry in step. The installer retries without limit; this only paces it.
/// </summary>
public sealed class RetryPolicy(TimeSpan baseDelay, TimeSpan maxDelay)
{
    public static RetryPolicy Default { get; } = new(TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(10));

    public TimeSpan BaseDelay { get; } = baseDelay;
    public TimeSpan MaxDelay { get; } = maxDelay;

    /// <summary>The delay before the attempt that follows <paramref name="failures"/> failed ones (0: the first attempt).</summary>
    public TimeSpan DelayAfter(int failures)
    {
        if (failures <= 0) return TimeSpan.Zero;
        var cap = MaxDelay.TotalMilliseconds;
        var full = Math.Min(cap, BaseDelay.TotalMilliseconds * Math.Pow(2, Math.Min(failures - 1, 30)));
        return TimeSpan.FromMilliseconds(full * (0.5 + Random.Shared.NextDouble() * 0.5));
    }
}
