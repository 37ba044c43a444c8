namespace Tessel.Engine;

/// <summary>How a <see cref="MinMaxGradient"/> gives its colour.</summary>
public enum ParticleSystemGradientMode
{
    Color = 0,
    Gradient = 1,
    TwoColors = 2,
}

/// <summary>A colour a particle system draws when it needs one: one colour, a random blend of two, or a gradient read at a fraction.</summary>
public readonly record struct MinMaxGradient
{
    public MinMaxGradient(Color color) : this(ParticleSystemGradientMode.Color, color, color, null) { }

    public MinMaxGradient(Color min, Color max) : this(ParticleSystemGradientMode.TwoColors, min, max, null) { }

    public MinMaxGradient(Gradient gradient) : this(ParticleSystemGradientMode.Gradient, Color.White, Color.White, gradient) { }

    private MinMaxGradient(ParticleSystemGradientMode mode, Color min, Color max, Gradient? gradient)
    {
        Mode = mode;
        ColorMin = min;
        ColorMax = max;
        Gradient = gradient;
    }

    public ParticleSystemGradientMode Mode { get; }
    public Color ColorMin { get; }
    public Color ColorMax { get; }
    public Gradient? Gradient { get; }

    /// <summary>The colour of a one-colour gradient (the upper of two).</summary>
    public Color Color => ColorMax;

    public Color Evaluate(float time, float random)
    {
        switch (Mode)
        {
            case ParticleSystemGradientMode.TwoColors:
                var a = ColorMin;
                var b = ColorMax;
                return new Color(a.R + (b.R - a.R) * random, a.G + (b.G - a.G) * random, a.B + (b.B - a.B) * random, a.A + (b.A - a.A) * random);
            case ParticleSystemGradientMode.Gradient:
                return Gradient?.Evaluate(time) ?? Color.White;
            default:
                return ColorMax;
        }
    }

    public static implicit operator MinMaxGradient(Color color) => new(color);
}
