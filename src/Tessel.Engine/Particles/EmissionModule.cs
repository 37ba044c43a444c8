namespace Tessel.Engine;

/// <summary>
/// A number of particles at a time of the cycle, repeated <see cref="CycleCount"/> times (0: for
/// the rest of the cycle) every <see cref="RepeatInterval"/> seconds.
/// </summary>
public readonly record struct Burst(float Time, MinMaxCurve Count, int CycleCount = 1, float RepeatInterval = 0.01f)
{
    /// <summary>A burst of a fixed count.</summary>
    public Burst(float time, float count) : this(time, new MinMaxCurve(count)) { }

    /// <summary>The shortest repeat a burst keeps, so a zero interval cannot fire without end in one step.</summary>
    public const float MinimumInterval = 0.0001f;
}

/// <summary>How many particles a system emits: at a rate over time and in bursts.</summary>
public sealed class EmissionModule
{
    /// <summary>Bursts beyond this are refused.</summary>
    public const int MaxBursts = 16;

    private Burst[] bursts = [];

    internal EmissionModule() { }

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second, read over the cycle.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    public int BurstCount => bursts.Length;

    internal ReadOnlySpan<Burst> BurstSpan => bursts;

    public Burst[] GetBursts() => (Burst[])bursts.Clone();

    public void SetBursts(Burst[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > MaxBursts) throw new ArgumentException($"a system takes at most {MaxBursts} bursts");
        foreach (var b in value) Check(b);
        bursts = (Burst[])value.Clone();
        BurstsChanged?.Invoke();
    }

    public Burst GetBurst(int index) => bursts[index];

    public void SetBurst(int index, Burst burst)
    {
        Check(burst);
        bursts[index] = burst;
        BurstsChanged?.Invoke();
    }

    internal Action? BurstsChanged;

    // A burst whose time is not a number would neither fire nor end its cycles.
    private static void Check(Burst b)
    {
        if (!float.IsFinite(b.Time) || !float.IsFinite(b.RepeatInterval))
            throw new ArgumentException($"a burst's time and repeat interval must be finite numbers (time {b.Time}, interval {b.RepeatInterval})");
    }
}
