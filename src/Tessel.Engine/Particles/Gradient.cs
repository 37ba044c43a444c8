namespace Tessel.Engine;

/// <summary>A colour at a time (0 to 1) of a <see cref="Gradient"/>; its alpha is ignored there.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha at a time (0 to 1) of a <see cref="Gradient"/>.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// Colour over a fraction (0 to 1): colour keys and alpha keys blended linearly and held beyond
/// the ends. Without keys it is opaque white.
/// </summary>
public sealed class Gradient
{
    /// <summary>Keys beyond this are refused: a gradient is read per particle per frame.</summary>
    public const int MaxKeys = 8;

    private GradientColorKey[] colorKeys = [];
    private GradientAlphaKey[] alphaKeys = [];

    public GradientColorKey[] ColorKeys => (GradientColorKey[])colorKeys.Clone();
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])alphaKeys.Clone();

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        ArgumentNullException.ThrowIfNull(colors);
        ArgumentNullException.ThrowIfNull(alphas);
        if (colors.Length > MaxKeys || alphas.Length > MaxKeys)
            throw new ArgumentException($"a gradient takes at most {MaxKeys} colour and {MaxKeys} alpha keys");
        colorKeys = [.. colors.OrderBy(k => k.Time)];
        alphaKeys = [.. alphas.OrderBy(k => k.Time)];
    }

    /// <summary>Two colours blended from <paramref name="start"/> to <paramref name="end"/>, alpha included.</summary>
    public static Gradient Between(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys([new(start, 0), new(end, 1)], [new(start.A, 0), new(end.A, 1)]);
        return g;
    }

    public Color Evaluate(float time)
    {
        var r = 1f; var g = 1f; var b = 1f; var a = 1f;
        if (colorKeys.Length > 0)
        {
            var i = 0;
            while (i < colorKeys.Length - 1 && colorKeys[i + 1].Time < time) i++;
            var k0 = colorKeys[i];
            var k1 = colorKeys[System.Math.Min(i + 1, colorKeys.Length - 1)];
            var f = Fraction(k0.Time, k1.Time, time);
            r = k0.Color.R + (k1.Color.R - k0.Color.R) * f;
            g = k0.Color.G + (k1.Color.G - k0.Color.G) * f;
            b = k0.Color.B + (k1.Color.B - k0.Color.B) * f;
        }
        if (alphaKeys.Length > 0)
        {
            var i = 0;
            while (i < alphaKeys.Length - 1 && alphaKeys[i + 1].Time < time) i++;
            var k0 = alphaKeys[i];
            var k1 = alphaKeys[System.Math.Min(i + 1, alphaKeys.Length - 1)];
            a = k0.Alpha + (k1.Alpha - k0.Alpha) * Fraction(k0.Time, k1.Time, time);
        }
        return new Color(r, g, b, a);
    }

    // Where t lies between two key times, held at the ends.
    private static float Fraction(float t0, float t1, float t) => t1 <= t0 ? (t >= t1 ? 1f : 0f) : System.Math.Clamp((t - t0) / (t1 - t0), 0f, 1f);
}
