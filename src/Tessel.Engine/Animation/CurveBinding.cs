namespace Tessel.Engine;

/// <summary>
/// What a curve drives: the object at <see cref="Path"/> below the animated one ("" for itself,
/// "Arm/Hand" for a grandchild), the component of the registered name <see cref="Component"/> on
/// it, and the property <see cref="Property"/> of that component ("localPosition.x", "color.a").
/// </summary>
public readonly record struct CurveBinding(string Path, string Component, string Property)
{
    public override string ToString() => $"{(Path.Length == 0 ? "." : Path)}:{Component}.{Property}";
}

/// <summary>A float curve and what it drives.</summary>
public sealed record FloatCurve(CurveBinding Binding, AnimationCurve Curve);

/// <summary>One key of an object curve: from <see cref="Time"/> on, the property holds <see cref="Value"/>.</summary>
public readonly record struct ObjectKeyframe(float Time, object? Value);

/// <summary>A stepped curve of object values (sprites), in time order, and what it drives.</summary>
public sealed class ObjectCurve
{
    public ObjectCurve(CurveBinding binding, IEnumerable<ObjectKeyframe> keys)
    {
        Binding = binding;
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public CurveBinding Binding { get; }
    public ObjectKeyframe[] Keys { get; }

    /// <summary>The value of the last key at or before <paramref name="time"/> (the first key's before it).</summary>
    public object? Evaluate(float time)
    {
        if (Keys.Length == 0) return null;
        var at = 0;
        for (var i = 1; i < Keys.Length && Keys[i].Time <= time; i++) at = i;
        return Keys[at].Value;
    }
}
