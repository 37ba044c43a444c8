namespace Tessel.Engine;

/// <summary>How a <see cref="MinMaxCurve"/> gives its value.</summary>
public enum ParticleSystemCurveMode
{
    Constant = 0,
    Curve = 1,
    TwoConstants = 3,
}

/// <summary>
/// A number a particle system draws when it needs one: a constant, a random value between two
/// constants, or a curve (times a multiplier) read at a fraction of a cycle or of a life.
/// </summary>
public readonly record struct MinMaxCurve
{
    public MinMaxCurve(float constant) : this(ParticleSystemCurveMode.Constant, constant, constant, null, 1f) { }

    public MinMaxCurve(float min, float max) : this(ParticleSystemCurveMode.TwoConstants, min, max, null, 1f) { }

    public MinMaxCurve(float multiplier, ParticleCurve curve) : this(ParticleSystemCurveMode.Curve, 0, 0, curve, multiplier) { }

    private MinMaxCurve(ParticleSystemCurveMode mode, float min, float max, ParticleCurve? curve, float multiplier)
    {
        // A NaN lifetime would never end and a NaN burst time never fire nor stop firing: refused here, once.
        if (!float.IsFinite(min) || !float.IsFinite(max) || !float.IsFinite(multiplier))
            throw new ArgumentException("a curve's constants and multiplier must be finite numbers");
        Mode = mode;
        ConstantMin = min;
        ConstantMax = max;
        Curve = curve;
        CurveMultiplier = multiplier;
    }

    public ParticleSystemCurveMode Mode { get; }
    public float ConstantMin { get; }
    public float ConstantMax { get; }
    public ParticleCurve? Curve { get; }
    public float CurveMultiplier { get; }

    /// <summary>The value of a constant curve (the upper bound of two constants).</summary>
    public float Constant => ConstantMax;

    /// <summary>The value at fraction <paramref name="time"/> (0 to 1), with <paramref name="random"/> (0 to 1) choosing between two constants.</summary>
    public float Evaluate(float time, float random) => Mode switch
    {
        ParticleSystemCurveMode.TwoConstants => ConstantMin + (ConstantMax - ConstantMin) * random,
        ParticleSystemCurveMode.Curve => Curve is null ? 0f : Curve.Evaluate(time) * CurveMultiplier,
        _ => ConstantMax,
    };

    public static implicit operator MinMaxCurve(float constant) => new(constant);
}
