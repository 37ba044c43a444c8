using System.Text;
using Tessel.Engine.Raylib.Fonts;

namespace Tessel.Engine.Raylib.Text;

/// <summary>
/// Measures text from the window's fonts as the text renderer places it: each character advances
/// by its first covering font's advance width, lines are the primary font's line height apart.
/// It reads font tables only, so layout can ask before any glyph is rasterised.
/// </summary>
internal sealed class FontMetricsMeasurer(IReadOnlyList<FontFace> faces, LineMetrics metrics) : AdvanceTextMeasurer
{
    // Raylib's built-in font, for characters no font covers: about half an em.
    private const float BuiltInAdvance = 0.5f;
    private const int MaxCached = 1 << 16;

    private readonly Dictionary<int, float> advances = [];

    protected override float LineHeight => metrics.LineHeight;

    protected override float Advance(Rune rune)
    {
        if (advances.TryGetValue(rune.Value, out var a)) return a;
        a = BuiltInAdvance;
        for (var i = 0; i < faces.Count; i++)
        {
            var id = faces[i].Map.GlyphId(rune.Value);
            if (id == 0) continue;
            a = faces[i].AdvanceUnits(id) / (float)faces[i].UnitsPerEm;
            break;
        }
        if (advances.Count >= MaxCached) advances.Clear();
        advances[rune.Value] = a;
        return a;
    }
}
