namespace Tessel.Engine.Raylib.Fonts;

/// <summary>
/// The fonts text is drawn with, in order: each character comes from the first font that has a
/// glyph for it (the Chinese font first, then a Latin font when the Chinese one lacks Latin
/// letters, as DroidSansFallback does), and Raylib's built-in font is the last resort.
/// </summary>
public sealed class FontSelection
{
    internal FontSelection(IReadOnlyList<string> fonts, bool hasChinese, string? warning)
    {
        Fonts = fonts;
        HasChinese = hasChinese;
        Warning = warning;
    }

    /// <summary>Font files (TTF, OTF, or TTC/OTC collections, of which the first member is used).</summary>
    public IReadOnlyList<string> Fonts { get; }

    /// <summary>True when one of <see cref="Fonts"/> has Chinese glyphs.</summary>
    public bool HasChinese { get; }

    /// <summary>What the user should fix, as one message naming the setting <c>font</c>; null when nothing is wrong.</summary>
    public string? Warning { get; }
}
