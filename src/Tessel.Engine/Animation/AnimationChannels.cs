namespace Tessel.Engine;

/// <summary>
/// The properties one animated object's clips drive, each bound once to its component, with the
/// value it had before any clip touched it. A frame mixes into them layer by layer: within a layer
/// the states' values add by weight; a layer then covers what lies below it by its weight (the
/// first layer covers the rest values). Only properties some state drove this frame are written,
/// so a property no clip plays keeps whatever a script sets. Slots are made when a clip is bound,
/// never while sampling.
/// </summary>
internal sealed class AnimationChannels(GameObject root)
{
    private struct Slot
    {
        public Component? Target;
        public AnimatedProperty Property;
        public float Rest, Result, LayerSum, LayerWeight;
        public bool Touched;
    }

    private struct ObjectSlot
    {
        public Component? Target;
        public AnimatedProperty Property;
        public object? Result, Best;
        public float BestWeight;
        public bool Touched;
    }

    private Slot[] slots = new Slot[8];
    private ObjectSlot[] objectSlots = new ObjectSlot[2];
    private int slotCount, objectSlotCount;
    private readonly Dictionary<CurveBinding, int> floatIndex = [];
    private readonly Dictionary<CurveBinding, int> objectIndex = [];
    private readonly Dictionary<AnimationClip, ClipSlots> clips = [];

    /// <summary>The slot of each curve of a clip, -1 where the property is not found on this object.</summary>
    internal sealed record ClipSlots(int[] Floats, int[] Objects, int Version);

    /// <summary>The slots of a clip's curves; again when the clip's curves changed since.</summary>
    public ClipSlots Bind(AnimationClip clip)
    {
        if (clips.TryGetValue(clip, out var known) && known.Version == clip.Version) return known;
        var floats = new int[clip.Curves.Count];
        for (var i = 0; i < floats.Length; i++) floats[i] = FloatSlot(clip.Curves[i].Binding);
        var objects = new int[clip.ObjectCurves.Count];
        for (var i = 0; i < objects.Length; i++) objects[i] = ObjectSlotOf(clip.ObjectCurves[i].Binding);
        return clips[clip] = new ClipSlots(floats, objects, clip.Version);
    }

    /// <summary>Forgets every binding: the next sample finds components again (after children or components were added).</summary>
    public void Rebind()
    {
        clips.Clear();
        floatIndex.Clear();
        objectIndex.Clear();
        slotCount = objectSlotCount = 0;
    }

    private int FloatSlot(CurveBinding b)
    {
        if (floatIndex.TryGetValue(b, out var at)) return at;
        at = -1;
        var targets = root.Host.AnimationTargets;
        if (targets.TryGet(b.Component, b.Property, out var p) && !p.IsObject && Find(b.Path, p.ComponentType) is { } c)
        {
            if (slotCount == slots.Length) Array.Resize(ref slots, slots.Length * 2);
            at = slotCount++;
            var rest = p.Get!(c);
            // Bound mid-frame (while sampling): the mix of this frame starts from the rest value too.
            slots[at] = new Slot { Target = c, Property = p, Rest = rest, Result = rest };
        }
        else root.Host.Log.Warning($"Animation {root.Name} has no property {b} to drive");
        floatIndex[b] = at;
        return at;
    }

    private int ObjectSlotOf(CurveBinding b)
    {
        if (objectIndex.TryGetValue(b, out var at)) return at;
        at = -1;
        var targets = root.Host.AnimationTargets;
        if (targets.TryGet(b.Component, b.Property, out var p) && p.IsObject && Find(b.Path, p.ComponentType) is { } c)
        {
            if (objectSlotCount == objectSlots.Length) Array.Resize(ref objectSlots, objectSlots.Length * 2);
            at = objectSlotCount++;
            objectSlots[at] = new ObjectSlot { Target = c, Property = p };
        }
        else root.Host.Log.Warning($"Animation {root.Name} has no object property {b} to drive");
        objectIndex[b] = at;
        return at;
    }

    private Component? Find(string path, Type type)
    {
        var obj = path.Length == 0 ? root : root.FindChild(path);
        if (obj is null) return null;
        return type == typeof(Transform) ? obj.Transform : obj.GetComponent(type);
    }

    public void BeginFrame()
    {
        for (var i = 0; i < slotCount; i++)
        {
            ref var s = ref slots[i];
            s.Result = s.Rest;
            s.Touched = false;
        }
        for (var i = 0; i < objectSlotCount; i++) objectSlots[i].Touched = false;
    }

    public void BeginLayer()
    {
        for (var i = 0; i < slotCount; i++) slots[i].LayerSum = slots[i].LayerWeight = 0;
        for (var i = 0; i < objectSlotCount; i++)
        {
            objectSlots[i].BestWeight = 0;
            objectSlots[i].Best = null;
        }
    }

    /// <summary>Adds one state's sample of <paramref name="clip"/> at <paramref name="time"/> seconds, by <paramref name="weight"/>.</summary>
    public void Sample(AnimationClip clip, ClipSlots bound, float time, float weight)
    {
        if (weight <= 0) return;
        var curves = clip.Curves;
        for (var i = 0; i < bound.Floats.Length && i < curves.Count; i++)
        {
            var at = bound.Floats[i];
            if (at < 0) continue;
            ref var s = ref slots[at];
            s.LayerSum += curves[i].Curve.Evaluate(time) * weight;
            s.LayerWeight += weight;
        }
        var objects = clip.ObjectCurves;
        for (var i = 0; i < bound.Objects.Length && i < objects.Count; i++)
        {
            var at = bound.Objects[i];
            if (at < 0) continue;
            ref var s = ref objectSlots[at];
            // Objects do not mix: the heaviest state's key shows.
            if (weight > s.BestWeight)
            {
                s.BestWeight = weight;
                s.Best = objects[i].Evaluate(time);
            }
        }
    }

    public void EndLayer(float layerWeight)
    {
        if (layerWeight <= 0) return;
        for (var i = 0; i < slotCount; i++)
        {
            ref var s = ref slots[i];
            if (s.LayerWeight <= 0) continue;
            // States whose weights add to less than one leave the rest of the lower value showing.
            var mean = s.LayerSum / s.LayerWeight;
            var cover = System.Math.Min(1f, s.LayerWeight) * System.Math.Min(1f, layerWeight);
            s.Result = cover >= 1 ? mean : s.Result + (mean - s.Result) * cover;
            s.Touched = true;
        }
        for (var i = 0; i < objectSlotCount; i++)
        {
            ref var s = ref objectSlots[i];
            if (s.BestWeight <= 0 || layerWeight < 0.5f && s.Touched) continue;
            s.Result = s.Best;
            s.Touched = true;
        }
    }

    public void Apply()
    {
        for (var i = 0; i < slotCount; i++)
        {
            ref var s = ref slots[i];
            if (s.Touched && s.Target is { IsDestroyed: false } c) s.Property.Set!(c, s.Result);
        }
        for (var i = 0; i < objectSlotCount; i++)
        {
            ref var s = ref objectSlots[i];
            if (s.Touched && s.Target is { IsDestroyed: false } c) s.Property.SetObject!(c, s.Result);
        }
    }
}
