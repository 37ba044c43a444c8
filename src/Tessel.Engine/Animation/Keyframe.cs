namespace Tessel.Engine;

/// <summary>One key of a curve: a value at a time, with the slopes on its two sides (value per second).</summary>
public struct Keyframe(float time, float value, float inTangent, float outTangent)
{
    public Keyframe(float time, float value) : this(time, value, 0, 0) { }

    public float Time = time;
    public float Value = value;
    public float InTangent = inTangent;
    public float OutTangent = outTangent;

    public override readonly string ToString() => $"({Time}, {Value}, in {InTangent}, out {OutTangent})";
}
