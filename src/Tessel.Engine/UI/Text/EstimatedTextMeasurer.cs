using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tessel.Engine;

/// <summary>
/// A measure without fonts, for headless runs: wide (East Asian) characters advance one em, the
/// rest 0.55 em, and a line is 1.2 em high, close to the window's common sans fonts.
/// </summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public const float NarrowAdvance = 0.55f;
    public const float LineHeight = 1.2f;

    public static readonly EstimatedTextMeasurer Instance = new();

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
            if (rune.Value == '\r') continue;
            line += IsWide(rune) ? 1f : NarrowAdvance;
        }
        widest = MathF.Max(widest, line);
        return new Vector2(widest * fontSize, lines * LineHeight * fontSize);
    }

    private static bool IsWide(Rune r)
    {
        var v = r.Value;
        return v is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6
            or >= 0x20000 and <= 0x3FFFD
            || Rune.GetUnicodeCategory(r) == UnicodeCategory.OtherSymbol && v >= 0x1F300;
    }
}
