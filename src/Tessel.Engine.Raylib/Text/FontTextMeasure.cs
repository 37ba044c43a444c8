using Tessel.Engine.Raylib.Fonts;

namespace Tessel.Engine.Raylib.Text;

/// <summary>
/// Advances from the fonts the window draws with (the first face that has the character, as the
/// glyph cache picks it), so a caret sits where the glyphs are drawn. Characters no face has fall
/// back to the engine's estimate, as the built-in font's cells are about that wide.
/// </summary>
internal sealed class FontTextMeasure(IReadOnlyList<FontFace> faces, LineMetrics metrics) : ITextMeasure
{
    private readonly Dictionary<int, float> advances = [];

    public float LineHeight => metrics.LineHeight;

    public float Advance(int codepoint)
    {
        if (advances.TryGetValue(codepoint, out var a)) return a;
        a = EstimatedTextMeasure.Instance.Advance(codepoint);
        foreach (var face in faces)
        {
            if (!face.Contains(codepoint)) continue;
            a = face.AdvanceUnits(face.Map.GlyphId(codepoint)) / (float)face.UnitsPerEm;
            break;
        }
        // Bounded: a chat of every character there is must not grow it without end.
        if (advances.Count > 8192) advances.Clear();
        return advances[codepoint] = a;
    }
}
