namespace Tessel.Engine;

/// <summary>
/// How wide text is drawn, for placing a caret or finding the character under a click. The window
/// gives the advances of the fonts it draws with; headless runs use <see cref="EstimatedTextMeasure"/>.
/// Both in ems (multiply by the font size for pixels).
/// </summary>
public interface ITextMeasure
{
    /// <summary>Horizontal advance of one code point.</summary>
    float Advance(int codepoint);

    /// <summary>Height of one line box, as the window steps from line to line.</summary>
    float LineHeight { get; }
}

/// <summary>
/// Advances close to a common sans font's: wide (CJK, full-width) characters one em, narrow ones
/// by class. Close enough that a click lands on the same character headless as in the window.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static readonly EstimatedTextMeasure Instance = new();

    public float LineHeight => 1.2f;

    public float Advance(int cp)
    {
        if (IsWide(cp)) return 1f;
        if (cp == ' ') return 0.32f;
        if (cp is 'i' or 'j' or 'l' or '.' or ',' or ':' or ';' or '\'' or '|' or '!' or 'I') return 0.28f;
        if (cp is 'm' or 'w' or 'M' or 'W') return 0.86f;
        if (cp is >= 'A' and <= 'Z') return 0.68f;
        if (cp is >= '0' and <= '9') return 0.64f;
        return 0.56f;
    }

    /// <summary>East Asian wide and full-width ranges.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0x303E or >= 0x3041 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xA000 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
