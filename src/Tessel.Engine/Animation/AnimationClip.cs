namespace Tessel.Engine;

/// <summary>
/// Curves over time for the properties of an object and its children, with events at given times.
/// Made in code (and from Lua) or read from a clip file (docs/animation-format.md). A clip holds
/// no playback state; any number of animations and animators play one clip at once.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<FloatCurve> curves = [];
    private readonly List<ObjectCurve> objectCurves = [];
    private readonly List<AnimationEvent> events = [];
    private float? length;

    public AnimationClip(string name = "") : base(name) { }

    public override AssetType Type => AssetType.AnimationClip;

    /// <summary>Seconds; the latest key of any curve unless set.</summary>
    public float Length
    {
        get
        {
            if (length is { } l) return l;
            var end = 0f;
            foreach (var c in curves) end = System.Math.Max(end, c.Curve.EndTime);
            foreach (var c in objectCurves) if (c.Keys.Length > 0) end = System.Math.Max(end, c.Keys[^1].Time);
            return end;
        }
        set => length = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentException("a clip's length is a finite number of seconds, 0 or more");
    }

    /// <summary>Samples per second the clip was made at (kept for the scripts; sampling is continuous).</summary>
    public float FrameRate { get; set; } = 60;

    public WrapMode WrapMode { get; set; }

    /// <summary>True when the clip drives nothing.</summary>
    public bool Empty => curves.Count == 0 && objectCurves.Count == 0;

    public IReadOnlyList<FloatCurve> Curves => curves;

    /// <summary>Counts changes to the curves, so players bound to an older set bind again.</summary>
    internal int Version { get; private set; }
    public IReadOnlyList<ObjectCurve> ObjectCurves => objectCurves;

    /// <summary>The clip's events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => events;

    /// <summary>Sets the curve of a property; null removes it. A second curve for the same property replaces the first.</summary>
    public void SetCurve(string path, string component, string property, AnimationCurve? curve)
    {
        var binding = new CurveBinding(path ?? "", component, property);
        curves.RemoveAll(c => c.Binding == binding);
        if (curve is not null) curves.Add(new FloatCurve(binding, curve));
        Version++;
    }

    /// <summary>Sets the stepped object curve of a property (a sprite's); null removes it.</summary>
    public void SetObjectCurve(string path, string component, string property, IEnumerable<ObjectKeyframe>? keys)
    {
        var binding = new CurveBinding(path ?? "", component, property);
        objectCurves.RemoveAll(c => c.Binding == binding);
        if (keys is not null) objectCurves.Add(new ObjectCurve(binding, keys));
        Version++;
    }

    public void AddEvent(AnimationEvent e)
    {
        if (!float.IsFinite(e.Time) || e.Time < 0) throw new ArgumentException("an event's time is a finite number of seconds, 0 or more");
        if (string.IsNullOrEmpty(e.FunctionName)) throw new ArgumentException("an event needs a function name");
        var at = events.Count;
        while (at > 0 && events[at - 1].Time > e.Time) at--;
        events.Insert(at, e);
    }

    public void ClearCurves()
    {
        curves.Clear();
        objectCurves.Clear();
        Version++;
    }
}
