using System.Numerics;
using System.Text;

namespace Tessel.Engine;

/// <summary>Sizes of whole texts from a measure's advances, for layout's preferred sizes.</summary>
public static class TextMeasures
{
    /// <summary>
    /// The widest line's advance and the lines' height, times the font size. Lines break at '\n'
    /// only, as text is drawn.
    /// </summary>
    public static Vector2 Measure(this ITextMeasure measure, string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return Vector2.Zero;
        float widest = 0, line = 0;
        var lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                lines++;
                continue;
            }
            if (rune.Value != '\r') line += measure.Advance(rune.Value);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * fontSize, lines * measure.LineHeight * fontSize);
    }
}
