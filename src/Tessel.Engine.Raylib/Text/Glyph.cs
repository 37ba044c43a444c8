using Raylib_cs;

namespace Tessel.Engine.Raylib.Text;

internal enum GlyphTexture : byte
{
    /// <summary>Nothing to draw: a space, an empty glyph, or a character no font has.</summary>
    None,
    /// <summary>The glyph atlas of the TrueType fonts.</summary>
    Atlas,
    /// <summary>Raylib's built-in bitmap font, the last resort.</summary>
    BuiltIn,
}

/// <summary>
/// A drawable glyph. Positions and advances are in ems so one entry serves every font size that
/// draws from the same rasterisation; <see cref="Scale"/> turns source texels into ems.
/// </summary>
internal readonly record struct Glyph(GlyphTexture Texture, Rectangle Source, float Left, float Top, float Scale, float Advance)
{
    public static Glyph Missing => new(GlyphTexture.None, default, 0, 0, 0, 0);

    public static Glyph Blank(float advance) => new(GlyphTexture.None, default, 0, 0, 0, advance);
}
