namespace Tessel.Engine;

/// <summary>
/// A curve of a value over a fraction (0 to 1) from a few keys, straight between them and level
/// beyond the first and the last: enough for sizes and rates over a particle's or a cycle's life.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] times;
    private readonly float[] values;

    /// <summary>Keys as time, value pairs; times are sorted here, so the order they come in does not matter.</summary>
    public ParticleCurve(ReadOnlySpan<float> timeValuePairs)
    {
        if (timeValuePairs.Length < 2 || timeValuePairs.Length % 2 != 0)
            throw new ArgumentException($"a curve needs time, value pairs; got {timeValuePairs.Length} numbers");
        var n = timeValuePairs.Length / 2;
        times = new float[n];
        values = new float[n];
        for (var i = 0; i < n; i++)
        {
            times[i] = timeValuePairs[2 * i];
            values[i] = timeValuePairs[2 * i + 1];
            if (!float.IsFinite(times[i]) || !float.IsFinite(values[i])) throw new ArgumentException("curve keys must be finite numbers");
        }
        Array.Sort(times, values);
    }

    /// <summary>A straight line from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static ParticleCurve Linear(float start, float end) => new([0, start, 1, end]);

    public int KeyCount => times.Length;

    public float Evaluate(float t)
    {
        if (t <= times[0]) return values[0];
        var last = times.Length - 1;
        if (t >= times[last]) return values[last];
        var i = 1;
        while (times[i] < t) i++;
        var span = times[i] - times[i - 1];
        var f = span <= 0 ? 1f : (t - times[i - 1]) / span;
        return values[i - 1] + (values[i] - values[i - 1]) * f;
    }
}
