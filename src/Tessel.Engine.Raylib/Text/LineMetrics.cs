using Tessel.Engine.Raylib.Fonts;

namespace Tessel.Engine.Raylib.Text;

/// <summary>
/// Vertical metrics of a line in ems, from the primary font's 'hhea' table: the glyph box
/// (ascent plus descent) sits in the middle of a line box that adds the font's line gap.
/// </summary>
internal readonly record struct LineMetrics(float Ascent, float Descent, float LineGap)
{
    /// <summary>For Raylib's built-in font, whose 10-texel cell has its baseline under row 8.</summary>
    public static readonly LineMetrics BuiltIn = new(0.8f, 0.2f, 0.2f);

    public float LineHeight => Ascent + Descent + LineGap;

    public static LineMetrics From(FontFace face)
    {
        var em = (float)face.UnitsPerEm;
        return new LineMetrics(face.Ascent / em, -face.Descent / em, Math.Max(0, face.LineGap) / em);
    }
}
