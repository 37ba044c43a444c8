using System.Numerics;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// A measure that sums each character's advance (in ems) along a line: the widest line and the
/// lines' height, times the font size. Lines break at '\n' only, as text is drawn.
/// </summary>
public abstract class AdvanceTextMeasurer : ITextMeasurer
{
    /// <summary>The distance between lines, in ems.</summary>
    protected abstract float LineHeight { get; }

    /// <summary>How far a character moves the pen, in ems.</summary>
    protected abstract float Advance(Rune rune);

    public Vector2 Measure(string text, float fontSize)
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
            if (rune.Value != '\r') line += Advance(rune);
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * fontSize, lines * LineHeight * fontSize);
    }
}
