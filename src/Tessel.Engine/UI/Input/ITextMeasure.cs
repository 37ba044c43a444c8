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
/// The advances of the sans font set the window picks by default (Droid Sans Fallback with DejaVu
/// Sans) for printable ASCII, one em for wide (CJK, full-width) characters, and an average for the
/// rest: so a click lands on the same character headless as in the window.
/// </summary>
public sealed class EstimatedTextMeasure : ITextMeasure
{
    public static readonly EstimatedTextMeasure Instance = new();

    // ' ' (32) to '~' (126), in ems.
    private static readonly float[] Ascii =
    [
        0.26f, 0.40f, 0.46f, 0.84f, 0.64f, 0.95f, 0.78f, 0.27f, 0.39f, 0.39f, 0.50f, 0.84f, 0.32f, 0.36f, 0.32f, 0.34f,
        0.64f, 0.64f, 0.64f, 0.64f, 0.64f, 0.64f, 0.64f, 0.64f, 0.64f, 0.64f, 0.34f, 0.34f, 0.84f, 0.84f, 0.84f, 0.53f,
        1.00f, 0.68f, 0.69f, 0.70f, 0.77f, 0.63f, 0.58f, 0.77f, 0.75f, 0.29f, 0.29f, 0.66f, 0.56f, 0.86f, 0.75f, 0.79f,
        0.60f, 0.79f, 0.69f, 0.63f, 0.61f, 0.73f, 0.68f, 0.99f, 0.69f, 0.61f, 0.69f, 0.39f, 0.34f, 0.39f, 0.84f, 0.50f,
        0.50f, 0.61f, 0.63f, 0.55f, 0.63f, 0.62f, 0.35f, 0.63f, 0.63f, 0.28f, 0.28f, 0.58f, 0.28f, 0.97f, 0.63f, 0.61f,
        0.63f, 0.63f, 0.41f, 0.52f, 0.39f, 0.63f, 0.59f, 0.82f, 0.59f, 0.59f, 0.52f, 0.64f, 0.34f, 0.64f, 0.84f,
    ];

    public float LineHeight => 1.31f;

    public float Advance(int cp)
    {
        if (cp is >= 32 and <= 126) return Ascii[cp - 32];
        return IsWide(cp) ? 1f : 0.6f;
    }

    /// <summary>East Asian wide and full-width ranges.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0x303E or >= 0x3041 and <= 0x33FF
            or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xA000 and <= 0xA4CF
            or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F
            or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}
