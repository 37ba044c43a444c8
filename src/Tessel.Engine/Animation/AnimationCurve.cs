namespace Tessel.Engine;

/// <summary>
/// A float over time through keys: cubic Hermite between neighbours, using the out tangent of the
/// left key and the in tangent of the right one; an infinite tangent holds the left value up to
/// the next key (a stepped curve). Before the first key and after the last the curve holds the
/// end values: wrapping is the clip's business, not the curve's.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;
    private int count;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.Length == 0 ? new Keyframe[2] : (Keyframe[])keys.Clone();
        count = keys.Length;
        Array.Sort(this.keys, 0, count, KeyOrder.Instance);
    }

    public int Length => count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), $"key {index} of a curve of {count}");
            return keys[index];
        }
    }

    public Keyframe[] Keys
    {
        get => keys.AsSpan(0, count).ToArray();
        set
        {
            keys = value.Length == 0 ? new Keyframe[2] : (Keyframe[])value.Clone();
            count = value.Length;
            Array.Sort(keys, 0, count, KeyOrder.Instance);
        }
    }

    /// <summary>The time of the last key (0 for an empty curve).</summary>
    public float EndTime => count == 0 ? 0 : keys[count - 1].Time;

    /// <summary>Adds a key in time order; a key at a time already taken is refused (-1), else its index.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException("a key's time must be a finite number");
        var at = 0;
        while (at < count && keys[at].Time < key.Time) at++;
        if (at < count && keys[at].Time == key.Time) return -1;
        if (count == keys.Length) Array.Resize(ref keys, keys.Length * 2);
        Array.Copy(keys, at, keys, at + 1, count - at);
        keys[at] = key;
        count++;
        return at;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces key <paramref name="index"/>; the curve stays in time order. Returns the key's new index, -1 when its time is taken.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        _ = this[index];
        var old = keys[index];
        RemoveKey(index);
        var at = AddKey(key);
        if (at < 0) AddKey(old);
        return at;
    }

    public void RemoveKey(int index)
    {
        _ = this[index];
        Array.Copy(keys, index + 1, keys, index, count - index - 1);
        count--;
    }

    public float Evaluate(float time)
    {
        if (count == 0) return 0;
        if (count == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[count - 1].Time) return keys[count - 1].Value;
        // Binary search: clips of long recordings have hundreds of keys.
        int lo = 0, hi = count - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        return Hermite(keys[lo], keys[hi], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var span = b.Time - a.Time;
        if (span <= 0) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var t = (time - a.Time) / span;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = 2 * t3 - 3 * t2 + 1;
        var h10 = t3 - 2 * t2 + t;
        var h01 = -2 * t3 + 3 * t2;
        var h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }

    /// <summary>One value for all time.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>A straight line between two keys (tangents set to the slope).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0, slope), new Keyframe(timeEnd, valueEnd, slope, 0));
    }

    /// <summary>Starts and ends at rest (zero tangents): a smooth step between the two values.</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        timeStart == timeEnd
            ? new AnimationCurve(new Keyframe(timeStart, valueStart))
            : new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    private sealed class KeyOrder : IComparer<Keyframe>
    {
        public static readonly KeyOrder Instance = new();
        public int Compare(Keyframe x, Keyframe y) => x.Time.CompareTo(y.Time);
    }
}
